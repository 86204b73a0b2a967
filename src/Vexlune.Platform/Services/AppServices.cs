namespace Vexlune.Platform.Services;

/// <summary>What the game asks of the application around it: platform, identity, addresses, quitting.</summary>
public sealed class AppServices
{
    public const string DefaultProductName = "Vexlune";
    public const string DefaultApplicationId = "com.vexlune.game";

    public AppServices(GameLog log, IUrlOpener opener)
    {
        Log = log;
        Opener = opener;
    }

    public GameLog Log { get; }

    public IUrlOpener Opener { get; set; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public bool IsPhone => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>The package name, as a phone would report it.</summary>
    public string ApplicationId { get; set; } = DefaultApplicationId;

    public string ProductName { get; set; } = DefaultProductName;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run cleanly after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int QuitCount { get; private set; }

    public bool OpenUrl(string url) => Opener.Open(url);

    public void Quit()
    {
        QuitRequested = true;
        QuitCount++;
    }
}
