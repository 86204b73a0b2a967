using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>Opens the game's store page with the platform's opener; says so on the menu when it cannot.</summary>
public sealed class rate : Component
{
    public SoundSource buttonSound;

    /// <summary>The store's host; the path and the query are the store's own.</summary>
    public string StoreHost = "";

    /// <summary>The menu's notice, shown when no opener took the link (the log tells why).</summary>
    public SceneObject? FailedNotice;

    public const string FailedText = "Couldn't open the store page";

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void Rate()
    {
        buttonSound.PlayIfSoundOn(Prefs);
        if (!App.OpenUrl(StoreLink.For(StoreHost, App.ApplicationId)))
            Notice.Show(FailedNotice, FailedText);
    }
}
