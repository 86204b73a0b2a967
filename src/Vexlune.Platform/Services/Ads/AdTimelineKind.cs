namespace Vexlune.Platform.Services.Ads;

/// <summary>What happens at one point of the network's timeline.</summary>
internal enum AdTimelineKind : byte
{
    LoadFinished,
    Opened,
    PlaybackStarted,
    CountdownDone,
    Closed,
    LeftApplication,
}
