using System.Buffers.Binary;
using Vexlune.Platform;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Storage;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Replay;

/// <summary>
/// Follows a session from outside the game, after each frame: when a run begins, how many catches it
/// makes, and when its end menu comes up with what score. The session that keeps a run and the replay
/// that checks it watch through the same eyes, so their figures can be compared.
/// </summary>
internal sealed class RunObserver(Engine engine)
{
    private bool wasRunning;
    private bool wasCaught;
    private bool endShown;

    /// <summary>How often, in frames of a run, the ball's place is folded into the path as well as at every catch.</summary>
    internal const int PathEvery = 30;

    /// <summary>
    /// A fingerprint of the current (or last) run's ball path: its place and turn, as raw bits, at every
    /// catch, every <see cref="PathEvery"/> frames of the run, and when the end menu came up. The score and
    /// the catches survive a small change of play; this does not.
    /// </summary>
    public ulong Path { get; private set; }

    /// <summary>The frame in which the current (or last) run began; -1 before the first.</summary>
    public long StartFrame { get; private set; } = -1;

    /// <summary>Catches of the current (or last) run.</summary>
    public int Catches { get; private set; }

    /// <summary>The best score as it stood when the current run began.</summary>
    public int BestBefore { get; private set; }

    /// <summary>The score the last run's end menu showed; -1 before any.</summary>
    public int LastScore { get; private set; } = -1;

    /// <summary>The frame in which the last run's end menu came up; -1 before any.</summary>
    public long LastEndFrame { get; private set; } = -1;

    /// <summary>A run's end menu came up: the frame, the score and the catches.</summary>
    public event Action<long, int, int>? RunEnded;

    /// <summary>A run's end menu came up and the run raised the best score (an assisted run keeps a best of its own, and never raises it).</summary>
    public event Action<long, int, int>? NewBest;

    /// <summary>After frame <paramref name="frame"/> ran.</summary>
    public void FrameRan(long frame)
    {
        if (Gamecontroller.Instance is not { } game || !game.IsAlive())
            return;
        bool running = game.gameRunning;
        if (running && !wasRunning)
        {
            StartFrame = frame;
            Catches = 0;
            BestBefore = engine.Prefs.GetInt(PreferenceKeys.HighScore);
            endShown = false;
            Path = 0;
        }
        wasRunning = running;
        bool caught = game.isCircleCatched;
        if (caught && !wasCaught && running)
        {
            Catches++;
            Fold(game, Catches);
        }
        else if (running && (frame - StartFrame) % PathEvery == 0)
        {
            Fold(game, frame - StartFrame);
        }
        wasCaught = caught;
        bool end = game.EndMenu_Panel.IsAlive() && game.EndMenu_Panel.ActiveInHierarchy;
        if (end && !endShown && StartFrame >= 0)
        {
            Fold(game, -1);
            (LastScore, LastEndFrame) = (game.FinalScore, frame);
            RunEnded?.Invoke(frame, game.FinalScore, Catches);
            if (engine.Prefs.GetInt(PreferenceKeys.HighScore) > BestBefore)
                NewBest?.Invoke(frame, game.FinalScore, Catches);
        }
        endShown = end;
    }

    /// <summary>Folds the ball's place and turn, with what marks the moment, into <see cref="Path"/>.</summary>
    private void Fold(Gamecontroller game, long mark)
    {
        if (!game.player.IsAlive())
            return;
        Span<byte> bytes = stackalloc byte[20];
        System.Numerics.Vector2 at = game.player.Position;
        BinaryPrimitives.WriteInt64LittleEndian(bytes, mark);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[8..], at.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[12..], at.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[16..], game.player.Rotation);
        Path = Checksum64.Of(bytes, Path);
    }
}
