using Vexlune.Platform.Services;
using Vexlune.Scenes;

namespace Vexlune.Cli;

/// <summary>What the command line asked for, read and checked.</summary>
public sealed record GameSettings
{
    public string? DataDir { get; init; }

    /// <summary>The seed asked for; null lets the run pick one (and log it).</summary>
    public int? Seed { get; init; }

    public bool Headless { get; init; }

    /// <summary>The frame time a headless run takes when none is given.</summary>
    public const double DefaultFrameTime = 1.0 / 60.0;

    public double FrameTime { get; init; } = DefaultFrameTime;

    /// <summary>True when --frame-time was given: a window then runs every frame at that length too.</summary>
    public bool FrameTimeGiven { get; init; }

    public long? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Input { get; init; }

    public string? Record { get; init; }

    /// <summary>An existing file named by --record or --screenshot may be replaced (never one of the game's own).</summary>
    public bool Force { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public bool Mute { get; init; }

    /// <summary>Every log line on standard output in a window too, not only the warnings and errors.</summary>
    public bool Verbose { get; init; }

    public string? Scene { get; init; }

    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Seconds an advert takes to load; null keeps the network's default.</summary>
    public double? AdLatency { get; init; }

    /// <summary>Chance that an advert load fills; null keeps the network's default.</summary>
    public double? AdFill { get; init; }

    /// <summary>Serve interstitials on the desktop as well (the phone kinds always have them).</summary>
    public bool AdInterstitials { get; init; }

    /// <summary>A death on the desktop offers the continue as a phone does: as often as a video is ready, "No thanks" from 5.</summary>
    public bool PhoneContinues { get; init; }

    /// <summary>The address the availability check asks whether the network is there.</summary>
    public string ProbeUrl { get; init; } = GameScenes.DefaultProbeUrl;

    /// <summary>A player inside the game holds and releases (an attract mode in a window, a tool headless).</summary>
    public bool Autoplay { get; init; }

    /// <summary>A recording to play (a kept run or any <c>--record</c> file), with nothing of the player's data read or written.</summary>
    public string? Replay { get; init; }

    /// <summary>Write the kept best run to this file and quit.</summary>
    public string? ExportBest { get; init; }

    /// <summary>Chance that the autoplayer fumbles a shot (long tool runs want deaths too).</summary>
    public double AutoplayMistakes { get; init; }
}
