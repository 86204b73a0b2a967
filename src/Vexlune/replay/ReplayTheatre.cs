using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;

namespace Vexlune.Replay;

/// <summary>
/// A kept run played in the window over the player's game, which waits, untouched, at the very frame it
/// was left at. A run begun from the main menu has its moments on the menu played through at once, out of
/// sight (a run starts from its own scene's load, never from the session before it); the run then plays
/// at its own pace (or two or four times faster) with the replay's badge over it, until its end menu has
/// been up a moment or the player leaves: a tap anywhere but the speed control, the back key (Escape, a
/// gamepad's east button). The arrows and the D-pad change the speed, as Enter does.
/// </summary>
internal sealed class ReplayTheatre : IHostCover, IInputSink, IDisposable
{
    /// <summary>Seconds the end menu of the run stays up before the theatre closes by itself.</summary>
    private const double Linger = 2.5;

    private static readonly int[] Speeds = [1, 2, 4];

    private readonly ReplayStage stage;
    private readonly ReplayOverlay overlay;
    private int speedIndex;
    private double lingered;
    private bool pressed;
    private bool pressOnSpeed;
    private bool leaving;
    private bool closed;

    /// <summary>A theatre whose stage has played up to the run's first frame.</summary>
    public ReplayTheatre(ReplayStage stage)
    {
        this.stage = stage ?? throw new ArgumentNullException(nameof(stage));
        overlay = new ReplayOverlay(stage.Engine);
        stage.RunThrough(stage.Run.StartFrame);
    }

    public bool Covering => !closed;

    public IInputSink Input => this;

    public Engine Stage => stage.Engine;

    public Engine? Overlay => overlay.Stage;

    public int Speed => Speeds[speedIndex];

    /// <summary>The replay's figures as it plays: its score climbs as the run's did.</summary>
    internal ReplayStage Replay => stage;

    public event Action? Closed;

    public void Pass(double seconds)
    {
        if (closed)
            return;
        if (leaving)
        {
            Close();
            return;
        }
        if (!stage.Finished)
        {
            // At most a few frames a pass for each step of speed: a slow window catches up, never races.
            stage.Play(seconds * Speed, 4 * Speed);
        }
        else
        {
            lingered += seconds;
            if (lingered >= Linger)
            {
                Close();
                return;
            }
        }
        overlay.Show(Speed);
    }

    public void Deliver(InputEvent e)
    {
        switch (e.Action)
        {
            case InputAction.Down:
                pressed = true;
                pressOnSpeed = overlay.OnSpeed(e.Position);
                break;
            case InputAction.Up when pressed:
                pressed = false;
                if (pressOnSpeed && overlay.OnSpeed(e.Position))
                    speedIndex = (speedIndex + 1) % Speeds.Length;
                else
                    leaving = true;
                break;
            case InputAction.Back:
                leaving = true;
                break;
            case InputAction.Submit:
                speedIndex = (speedIndex + 1) % Speeds.Length;
                break;
            case InputAction.FocusRight or InputAction.FocusNext or InputAction.FocusUp:
                speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);
                break;
            case InputAction.FocusLeft or InputAction.FocusPrevious or InputAction.FocusDown:
                speedIndex = Math.Max(speedIndex - 1, 0);
                break;
        }
    }

    public void CancelPress() => pressed = false;

    private void Close()
    {
        if (closed)
            return;
        closed = true;
        Dispose();
        Closed?.Invoke();
    }

    public void Dispose()
    {
        closed = true;
        stage.Dispose();
        overlay.Dispose();
    }
}
