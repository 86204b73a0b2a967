using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// The host loop with no window: a fixed frame time, a seeded random and a given data folder. Tests drive
/// it frame by frame and press straight into the engine's input; scripts and recordings go through the
/// loop's options as they do for a run of the command line.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    /// <param name="surface">What the loop runs on: nothing at all unless a test stands in for a window.</param>
    public HeadlessHost(EngineOptions? options = null, double frameTime = DefaultFrameTime, HostOptions? host = null, IHostSurface? surface = null)
    {
        if (!(frameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be positive");
        Engine = new Engine(new GameServices(options), options);
        Loop = new HostLoop(Engine, surface ?? NullSurface.Instance, host) { FixedFrameTime = frameTime };
        Loop.BeforeFrame += () => BeforeFrame?.Invoke(this);
        Loop.AfterFrame += () => AfterFrame?.Invoke(this);
    }

    public Engine Engine { get; }

    public HostLoop Loop { get; }

    /// <summary>Seconds every frame lasts, unless a script gives a frame its own time.</summary>
    public double FrameTime
    {
        get => Loop.FixedFrameTime!.Value;
        set => Loop.FixedFrameTime = value;
    }

    /// <summary>Frames run so far; the next frame to run has this index (the first is frame 0).</summary>
    public long Frame => Loop.Frame;

    /// <summary>Seconds of host time so far: every step adds its frame time, frames run or not.</summary>
    public double HostTime => Loop.HostTime;

    /// <summary>The centre of the canvas, in input coordinates.</summary>
    public Vector2 Centre => Engine.CanvasSize / 2;

    /// <summary>The loop's input: what reaches the game or the advert card, and the recorder.</summary>
    public IInputSink Input => Loop.Input;

    public void Press(Vector2? at = null) => Deliver(new InputEvent(InputAction.Down, at ?? Centre));

    public void Release(Vector2? at = null) => Deliver(new InputEvent(InputAction.Up, at ?? Centre));

    public void Back() => Deliver(new InputEvent(InputAction.Back, Centre));

    /// <summary>A navigation command of the keyboard or the gamepad (move the focus, press the focused button).</summary>
    public void Navigate(InputAction command) => Deliver(new InputEvent(command, Centre));

    /// <summary>
    /// Hands an event straight to the game for its next frame, as the loop's relay would without an advert
    /// up: navigation commands to the buttons' queue, the rest to the pointer. Nothing is recorded; input
    /// meant for the recorder or the advert card goes through <see cref="Input"/>.
    /// </summary>
    public void Deliver(InputEvent e) => InputRelay.ToGame(Engine.Input, Engine.Ui.Navigation, e);

    /// <summary>
    /// Runs one pass of the loop. While an advert covers the game, a step runs no frame: host time moves on
    /// by the frame time (the advert's countdown with it) and the frame index stays; on a surface that is
    /// hidden a step runs no pass at all, as the loop waits in the background.
    /// </summary>
    public void Step() => Loop.Turn();

    /// <summary>Called before each frame that runs (none runs while an advert covers the game).</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public event Action<HeadlessHost>? AfterFrame;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Engine.App.QuitRequested; i++)
            Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (Engine.App.QuitRequested)
                return condition();
            Step();
        }
        return condition();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    public void Dispose() => Engine.Dispose();
}
