namespace Vexlune.Platform.Services.ServicesCheck;

/// <summary>How the app-services check ended: everything the game needs is there, or the first thing that is not.</summary>
public enum ServicesStatus : byte
{
    Available,

    /// <summary>The data folder could not be created or written, even after trying to create it.</summary>
    DataFolderNotWritable,

    /// <summary>A windowed run without a display.</summary>
    NoDisplay,

    /// <summary>No audio device, and sound was not turned off on purpose.</summary>
    NoAudioDevice,
}
