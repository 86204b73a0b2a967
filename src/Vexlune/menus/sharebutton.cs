using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Sharing;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// Shares a recommendation with the store link. On a phone it starts the system's send intent; the
/// desktop has no share sheet, so the text goes on the clipboard and a short notice says so.
/// </summary>
public sealed class sharebutton : Component
{
    public SoundSource buttonSound;

    /// <summary>The store's host; the path and the query are the store's own.</summary>
    public string StoreHost = "";

    /// <summary>The desktop's "copied" notice, shown after the text reached the clipboard.</summary>
    public SceneObject? CopiedNotice;

    public const string Subject = "Vexlune";

    public const string CopiedText = "Link copied to the clipboard";

    public const string Description =
        "Aim and tap on screen to advance through circles, and it is very comfortable. There are easy to challenging difficulties. Download and give us a review of Vexlune. ";

    protected override void OnStarted() => buttonSound = GetComponent<SoundSource>()!;

    public void ShareGame()
    {
        buttonSound.PlayIfSoundOn(Prefs);
        string text = Description + StoreLink.For(StoreHost, App.ApplicationId);
        if (App.IsPhone)
        {
            StartSendIntent(Engine.Sharing.Bridge, text);
            return;
        }
        if (Engine.Sharing.Share(Subject, text))
            Notice.Show(CopiedNotice, CopiedText);
    }

    private static void StartSendIntent(PhoneBridge bridge, string text)
    {
        string actionSend = bridge.ReadStatic<string>(PhoneBridge.IntentClass, "ACTION_SEND");
        string extraSubject = bridge.ReadStatic<string>(PhoneBridge.IntentClass, "EXTRA_SUBJECT");
        string extraText = bridge.ReadStatic<string>(PhoneBridge.IntentClass, "EXTRA_TEXT");
        PhoneObject intent = bridge.Create(PhoneBridge.IntentClass);
        intent.Call("setAction", actionSend);
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", extraSubject, Subject);
        intent.Call("putExtra", extraText, text);
        PhoneObject activity = bridge.ReadStatic<PhoneObject>(PhoneBridge.HostActivityClass, PhoneBridge.CurrentActivityField);
        activity.Call("startActivity", intent);
    }
}
