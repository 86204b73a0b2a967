using Vexlune.Platform;
using Vexlune.Platform.Scene;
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
        }
        wasRunning = running;
        bool caught = game.isCircleCatched;
        if (caught && !wasCaught && running)
            Catches++;
        wasCaught = caught;
        bool end = game.EndMenu_Panel.IsAlive() && game.EndMenu_Panel.ActiveInHierarchy;
        if (end && !endShown && StartFrame >= 0)
        {
            (LastScore, LastEndFrame) = (game.FinalScore, frame);
            RunEnded?.Invoke(frame, game.FinalScore, Catches);
            if (engine.Prefs.GetInt(PreferenceKeys.HighScore) > BestBefore)
                NewBest?.Invoke(frame, game.FinalScore, Catches);
        }
        endShown = end;
    }
}
