namespace Vexlune.Platform.Services.ServicesCheck;

/// <summary>What the host knows about its surroundings, for the app-services check.</summary>
/// <param name="DataFolder">The data folder the run asked for, or null for a run that keeps everything in memory.</param>
/// <param name="AudioAvailable">An audio device was opened.</param>
/// <param name="AudioMuted">Sound was turned off on purpose (--mute), so a missing device does not matter.</param>
/// <param name="Headless">The run has no window on purpose, so a missing display does not matter.</param>
/// <param name="DisplayAvailable">A window could be opened.</param>
public sealed record HostFacts(string? DataFolder, bool AudioAvailable, bool AudioMuted, bool Headless, bool DisplayAvailable)
{
    /// <summary>A run with no window and no sound, as tests and the headless host make it.</summary>
    public static HostFacts HeadlessRun(string? dataFolder) => new(dataFolder, AudioAvailable: false, AudioMuted: true, Headless: true, DisplayAvailable: false);
}
