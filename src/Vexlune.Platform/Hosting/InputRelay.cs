using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Hands the input of each coming frame to the engine and, when a recording is being made, to the
/// recorder, so that what is recorded is exactly what the game received.
/// </summary>
public sealed class InputRelay : IInputSink
{
    private readonly PointerInput input;
    private readonly InputRecorder? recorder;

    public InputRelay(PointerInput input, InputRecorder? recorder = null)
    {
        this.input = input ?? throw new ArgumentNullException(nameof(input));
        this.recorder = recorder;
    }

    /// <summary>The index of the frame the input is for (the first frame is 0).</summary>
    public long Frame { get; set; }

    public void Deliver(InputEvent e)
    {
        input.Enqueue(e);
        recorder?.Event(Frame, e);
    }

    public void CancelPress()
    {
        input.CancelPress();
        recorder?.Cancel(Frame);
    }

    /// <summary>The frame ran for <paramref name="seconds"/>; the next input is for the frame after it.</summary>
    public void FrameRan(double seconds)
    {
        recorder?.FrameTime(Frame, seconds);
        Frame++;
    }
}
