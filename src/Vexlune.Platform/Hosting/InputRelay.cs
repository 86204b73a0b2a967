using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// Hands the input of each coming pass to whoever takes it, the game or, while an advert covers it, the
/// advert card, and to the recorder when a recording is being made, so that what is recorded is exactly
/// what was received. The keyboard's and the gamepad's navigation commands go to the UI's navigation
/// queue, everything else to the pointer's. It keeps the one frame index of the run: the frames the game ran. A press belongs
/// to whoever it began on: its moves and its release follow it there, even across an advert's going up
/// or away, so neither side sees half a press.
/// </summary>
public sealed class InputRelay : IInputSink
{
    private readonly PointerInput game;
    private readonly NavigationInput navigation;
    private readonly IInputSink card;
    private readonly InputRecorder? recorder;
    private readonly InputRecorder? tape;
    private bool held;
    private bool pressOnCard;

    public InputRelay(PointerInput game, NavigationInput navigation, IInputSink card, InputRecorder? recorder = null, InputRecorder? tape = null)
    {
        this.tape = tape;
        this.game = game ?? throw new ArgumentNullException(nameof(game));
        this.navigation = navigation ?? throw new ArgumentNullException(nameof(navigation));
        this.card = card ?? throw new ArgumentNullException(nameof(card));
        this.recorder = recorder;
    }

    /// <summary>Frames the game ran so far: the index of the frame the input is for (the first is 0).</summary>
    public long Frame { get; private set; }

    /// <summary>Set by the loop for a pass an advert covers: the card takes what begins in it.</summary>
    internal bool Covered { get; set; }

    public void Deliver(InputEvent e)
    {
        recorder?.Event(Frame, e);
        tape?.Event(Frame, e);
        bool toCard;
        switch (e.Action)
        {
            case InputAction.Down:
                toCard = Covered;
                held = true;
                pressOnCard = toCard;
                break;
            case InputAction.Up:
                toCard = held ? pressOnCard : Covered;
                held = false;
                break;
            case InputAction.Move:
                toCard = held ? pressOnCard : Covered;
                break;
            default:
                toCard = Covered;
                break;
        }
        if (toCard)
            card.Deliver(e);
        else
            ToGame(game, navigation, e);
    }

    /// <summary>Input for the game: navigation commands to the buttons' queue, the rest to the pointer's.</summary>
    internal static void ToGame(PointerInput game, NavigationInput navigation, InputEvent e)
    {
        if (NavigationInput.Carries(e.Action))
            navigation.Enqueue(e);
        else
            game.Enqueue(e);
    }

    public void CancelPress()
    {
        held = false;
        game.CancelPress();
        card.CancelPress();
        recorder?.Cancel(Frame);
        tape?.Cancel(Frame);
    }

    /// <summary>The game's frame ran for <paramref name="seconds"/>; the next input is for the frame after it.</summary>
    internal void FrameRan(double seconds)
    {
        recorder?.FrameTime(Frame, seconds);
        tape?.FrameTime(Frame, seconds);
        Frame++;
    }

    /// <summary>A pass an advert covered lasted <paramref name="seconds"/>; the game's next frame is still to come.</summary>
    internal void CoveredPassRan(double seconds)
    {
        recorder?.Covered(Frame, seconds);
        tape?.Covered(Frame, seconds);
    }
}
