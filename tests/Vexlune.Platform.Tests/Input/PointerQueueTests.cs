/*
 * Plays short scripts of presses, releases, moves, back keys and cancels into a headless host and
 * checks what the game sees in each frame. Arrivals are delivered first, then one Step runs the
 * frame, and Seen turns the pointer's flags into letters to compare. Edges that do not fit in a
 * frame wait in the queue for later ones, so a script needs enough frames to empty it.
 */
using System.Numerics;
using System.Text;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Tests;

/// <summary>The pointer's queue, frame by frame: at most one edge a frame, nothing lost, nothing stuck, and what a cancel keeps.</summary>
public class PointerQueueTests
{
    /// <summary>
    /// In "d|u d||u" the second frame takes only the release (R), the press waits for the empty
    /// third frame (PH), and the last release gives R. A cancel also drops a queued release, and
    /// one that comes before any frame saw the press shows nothing at all. A back press can share a
    /// frame with a pointer edge, but not with another back press.
    /// </summary>
    public static TheoryData<string, string, string> Sequences => new()
    {
        // What arrives before each frame (one frame between bars: d down, u up, m move, b back, c cancel),
        // then what each frame saw (P pressed, H held, R released, C cancelled, B back, - nothing).
        { "a press and its cancel before a frame", "d c", "-" },
        { "a release on its way when the press is cancelled", "d|u c|d", "PH C PH" },
        { "a press and a release in one frame", "d u|", "PH R" },
        { "a release and the next press in one frame", "d|u d||u", "PH R PH R" },
        { "a move in a frame with no edge", "d|m|m|u|d|u", "PH H H R PH R" },
        { "a move with the pointer up", "m|d|u", "- PH R" },
        { "a cancel keeps the back key and drops the press", "b d c|d", "B PH" },
        { "two back presses take a frame each", "b b|d", "B PHB" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_frame_takes_one_edge_in_order_and_the_queue_runs_dry(string name, string arrivals, string seen)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow(0);
        PointerInput input = host.Engine.Input;
        var frames = new List<string>();
        float x = 100;
        // Empty parts are kept here, because an empty part is a frame in which nothing arrives;
        // the inner split drops them so that such a frame has no arrivals.
        foreach (string frame in arrivals.Split('|'))
        {
            foreach (string what in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (what)
                {
                    case "d":
                        host.Press(new Vector2(x, 500));
                        break;
                    case "u":
                        host.Release(new Vector2(x, 500));
                        break;
                    case "m":
                        // Steps x on by 10 before use, so each move really changes the position.
                        host.Deliver(new InputEvent(InputAction.Move, new Vector2(x += 10, 500)));
                        break;
                    case "b":
                        host.Back();
                        break;
                    case "c":
                        // Called on the input directly, so it acts at once on whatever the script
                        // has queued so far.
                        input.CancelPress();
                        break;
                    default:
                        // A mistyped letter in the table fails the test instead of passing as no
                        // arrival.
                        throw new ArgumentOutOfRangeException(nameof(arrivals), what, name);
                }
            }
            host.Step();
            frames.Add(Seen(input));
        }
        Assert.Equal(seen, string.Join(' ', frames));
        // Matching frames alone would not show an edge still waiting after the last one.
        Assert.Equal(0, input.Backlog);
    }

    [Fact]
    public void A_move_with_no_edge_in_its_frame_moves_the_pointer_there()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow(0);
        host.Press(new Vector2(10, 20));
        host.Step();
        host.Deliver(new InputEvent(InputAction.Move, new Vector2(30, 40)));
        host.Step();
        Assert.Equal(new Vector2(30, 40), host.Engine.Input.Position);
        Assert.True(host.Engine.Input.Held);
    }

    /// <summary>
    /// Must be read after Step and before the next one, since the flags describe one frame. The
    /// letters have a fixed order, so a pressed and held pointer always reads PH.
    /// </summary>
    private static string Seen(PointerInput input)
    {
        var text = new StringBuilder();
        if (input.Pressed)
            text.Append('P');
        if (input.Held)
            text.Append('H');
        if (input.Released)
            text.Append('R');
        if (input.Cancelled)
            text.Append('C');
        if (input.BackPressed)
            text.Append('B');
        return text.Length == 0 ? "-" : text.ToString();
    }
}
