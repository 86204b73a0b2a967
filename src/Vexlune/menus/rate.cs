using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>Opens the game's store page with the platform's opener.</summary>
public sealed class rate : Component
{
    public SoundSource buttonSound;

    /// <summary>The store's host; the path and the query are the store's own.</summary>
    public string StoreHost = "";

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void Rate()
    {
        if (Prefs.GetInt("Sound") == 1)
            buttonSound.Play();
        App.OpenUrl(StoreLink.For(StoreHost, App.ApplicationId));
    }
}
