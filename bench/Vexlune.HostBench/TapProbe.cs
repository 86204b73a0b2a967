/*
 * Plays one fixed script of fake clicks and space bar taps twice in a small window, 40 frames a
 * pass: first reading raylib's own input state alone, then with a MouseEdgeHook beside it. Each
 * frame reads the input, presents, and then makes the events the script has for that frame number,
 * so the two passes can be compared line by line. Findings gather in a list that is printed once
 * the window is closed.
 */
using System.Numerics;
using Raylib_cs;
using Vexlune.Desktop.Input;

namespace Vexlune.HostBench;

/// <summary>
/// What raylib lets a game see of a press and release that arrive between two frames. Events are made
/// with the X test extension right after a frame is presented, so raylib reads both in one poll.
/// </summary>
internal static class TapProbe
{
    /// <summary>
    /// Returns 2 when the fake input cannot be opened, before any window is made, and 0 once both
    /// passes have run, whatever they showed: the printed lines are the result, not the exit code.
    /// </summary>
    public static int Run()
    {
        if (!FakeInput.Open())
        {
            Console.Error.WriteLine("the tap probe needs an X display (run it under xvfb-run)");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(360, 640, "tap probe");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        Vector2 at = Raylib.GetWindowPosition();
        // The pointer goes to the middle of the 360 by 640 window, so the fake clicks land inside
        // it.
        FakeInput.MoveTo((int)at.X + 180, (int)at.Y + 320);

        MouseEdgeHook? hook = null;
        var log = new List<string>();
        // Allocated once outside the loops, since stack memory is released only when the method
        // returns; each drain overwrites it, and just the first `hooked` entries count.
        Span<bool> edges = stackalloc bool[MouseEdgeHook.Capacity];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                // A hook that cannot be made or installed does not stop the pass; it runs with
                // zero hooked edges and the log says so.
                hook = MouseEdgeHook.TryCreate();
                bool installed = hook?.Install() == true;
                log.Add($"-- with the window-system hook ({(installed ? "installed" : "not available")})");
            }
            else
            {
                log.Add("-- raylib's per-frame state only");
            }
            for (int frame = 0; frame < 40; frame++)
            {
                // Events made after frame n is presented are polled at the end of frame n + 1, so
                // the click of frame 5 shows in the line for frame 7 at the earliest.
                bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
                bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
                bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
                bool gestureTap = Raylib.IsGestureDetected(Gesture.Tap);
                int hooked = hook is { Installed: true } ? hook.Drain(edges) : 0;
                var keys = new List<int>();
                // Each call takes one key off raylib's queue and 0 means it is empty, so several
                // presses from one poll are all listed.
                for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                    keys.Add(k);
                bool spaceDown = Raylib.IsKeyDown(KeyboardKey.Space);
                bool spacePressed = Raylib.IsKeyPressed(KeyboardKey.Space);
                bool spaceReleased = Raylib.IsKeyReleased(KeyboardKey.Space);
                if (pressed || released || down || gestureTap || hooked > 0 || keys.Count > 0 || spaceDown || spacePressed || spaceReleased)
                {
                    string h = hooked == 0 ? "" : " hook: " + string.Join(",", edges[..hooked].ToArray().Select(e => e ? "press" : "release"));
                    log.Add($"frame {frame,2}: mouse pressed={pressed} released={released} down={down} tap-gesture={gestureTap}{h}; "
                        + $"space pressed={spacePressed} released={spaceReleased} down={spaceDown} queue=[{string.Join(",", keys)}]");
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.EndDrawing();
                // Events made now are read by the poll at the end of the next frame, both at once.
                switch (frame)
                {
                    case 5:
                        log.Add("   (a click inside one frame: press and release)");
                        FakeInput.Button(true);
                        FakeInput.Button(false);
                        break;
                    case 12:
                        log.Add("   (a press held over frames)");
                        FakeInput.Button(true);
                        break;
                    case 16:
                        FakeInput.Button(false);
                        break;
                    // This press only sets up the hold; the release and press that the log line
                    // announces come together at frame 25.
                    case 22:
                        log.Add("   (release then press inside one frame, while held)");
                        FakeInput.Button(true);
                        break;
                    case 25:
                        FakeInput.Button(false);
                        FakeInput.Button(true);
                        break;
                    // Leaves the button up, so the next pass starts from the same state.
                    case 28:
                        FakeInput.Button(false);
                        break;
                    case 32:
                        log.Add("   (a space bar tap inside one frame)");
                        FakeInput.Space(true);
                        FakeInput.Space(false);
                        break;
                }
            }
        }
        hook?.Dispose();
        Raylib.CloseWindow();
        foreach (string line in log)
            Console.WriteLine(line);
        return 0;
    }
}
