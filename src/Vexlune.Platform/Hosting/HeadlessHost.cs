using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Runs the engine with no window: a fixed frame time, a seeded random, scripted input and a given data
/// folder. Tests drive it frame by frame; the command line's --headless runs the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    private readonly SortedDictionary<long, List<InputEvent>> script = [];

    public HeadlessHost(EngineOptions? options = null, double frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "the frame time must be positive");
        Engine = new Engine(options);
        FrameTime = frameTime;
        adverts = new AdvertGate(Engine);
    }

    private readonly AdvertGate adverts;

    public Engine Engine { get; }

    /// <summary>Seconds every frame lasts, unless a script gives a frame its own time.</summary>
    public double FrameTime { get; set; }

    /// <summary>Frames run so far; the next frame to run has this index (the first is frame 0).</summary>
    public long Frame { get; private set; }

    /// <summary>Seconds of host time so far: every step adds its frame time, frames run or not.</summary>
    public double HostTime { get; private set; }

    /// <summary>The centre of the canvas, in input coordinates.</summary>
    public Vector2 Centre => Engine.CanvasSize / 2;

    private readonly Dictionary<long, double> frameTimes = [];

    /// <summary>Queues an event for the frame with the given index.</summary>
    public void At(long frame, InputEvent e)
    {
        if (!script.TryGetValue(frame, out List<InputEvent>? list))
            script[frame] = list = [];
        list.Add(e);
    }

    /// <summary>Gives one frame its own length (a recorded session's frame time).</summary>
    public void SetFrameTime(long frame, double seconds) => frameTimes[frame] = seconds;

    public void Press(Vector2? at = null) => Engine.Input.Enqueue(new InputEvent(InputAction.Down, at ?? Centre));

    public void Release(Vector2? at = null) => Engine.Input.Enqueue(new InputEvent(InputAction.Up, at ?? Centre));

    public void Back() => Engine.Input.Enqueue(new InputEvent(InputAction.Back, Centre));

    /// <summary>
    /// Runs one frame. While an advert covers the game, a step runs no frame: host time moves on by the
    /// frame time (the advert's countdown with it) and the frame index stays.
    /// </summary>
    public void Step()
    {
        if (!adverts.BeforeFrame(HostTime))
        {
            HostTime += FrameTime;
            return;
        }
        if (script.Remove(Frame, out List<InputEvent>? events))
        {
            foreach (InputEvent e in events)
                Engine.Input.Enqueue(e);
        }
        double dt = frameTimes.Remove(Frame, out double own) ? own : FrameTime;
        BeforeFrame?.Invoke(this);
        Engine.RunFrame(dt);
        HostTime += dt;
        Frame++;
        AfterFrame?.Invoke(this);
    }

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
