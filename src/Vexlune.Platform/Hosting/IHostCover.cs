namespace Vexlune.Platform.Hosting;

/// <summary>
/// Something that takes the whole window over the game for a while (a replay of another run): while it
/// covers, the game runs no frame and records nothing, the covering side takes every input of the pass,
/// and the surface draws its stage instead of the game. When it stops covering, the game goes on from the
/// very frame it was left at.
/// </summary>
public interface IHostCover
{
    /// <summary>True while it holds the window; the loop asks once a pass.</summary>
    bool Covering { get; }

    /// <summary>Where the pass's input goes while it covers.</summary>
    IInputSink Input { get; }

    /// <summary>The scene drawn instead of the game's.</summary>
    Engine Stage { get; }

    /// <summary>Drawn over the stage (its badges and controls); null for none.</summary>
    Engine? Overlay { get; }

    /// <summary>One pass of <paramref name="seconds"/> of real time, after its input was delivered.</summary>
    void Pass(double seconds);
}
