using System.Numerics;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Services.ServicesCheck;
using Vexlune.Platform.Services.Sharing;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform;

/// <summary>How a host sets up an engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Seed of the game's random; the same seed and the same input replay a run exactly.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Where preferences, the log and the notification schedule, and caches are kept
    /// (<see cref="DataFolders.ForThisMachine"/>, or <see cref="DataFolders.InOne"/> for one folder); null
    /// keeps everything in memory.
    /// </summary>
    public DataFolders? Folders { get; init; }

    /// <summary>Where log lines go besides the log file; null for none.</summary>
    public TextWriter? Console { get; init; }

    /// <summary>The least level of a log line <see cref="Console"/> gets; the log file keeps every line.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;

    /// <summary>Where a log file that cannot be opened or written is reported; null reports it with the other lines.</summary>
    public TextWriter? Errors { get; init; }

    /// <summary>Keep every log message in memory (tests read them).</summary>
    public bool KeepLogInMemory { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Logical size of the portrait play canvas in pixels.</summary>
    public Vector2 CanvasSize { get; init; } = new(720, 1280);

    /// <summary>Opens addresses; the desktop opener unless a host or test gives its own.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>How the advertising network stand-in behaves; null runs the engine without one.</summary>
    public AdNetworkSettings? Ads { get; init; } = new();

    /// <summary>The wall clock notifications are timed by; the system's unless a test gives its own.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>What the host knows for the app-services check; null assumes a headless, silent run.</summary>
    public HostFacts? HostFacts { get; init; }

    /// <summary>The clipboard sharing copies to; an in-process one unless the host gives the desktop's.</summary>
    public IClipboard? Clipboard { get; init; }
}
