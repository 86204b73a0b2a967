using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services.Ads;

namespace Vexlune.Platform.Tests;

/// <summary>The advert card through the host loop: what closes it, and how a recording of it replays.</summary>
public class AdvertCardTests
{
    private const string AppId = "ca-app-pub-1234567890123456~1234567890";

    /// <summary>The centre of the card's close button, in input coordinates (y down).</summary>
    private static readonly Vector2 CloseButton = new(648, 72);

    /// <summary>A window as the loop sees it: devices that do, on each pass, what the test says.</summary>
    private sealed class TestSurface : IHostSurface
    {
        public Action<PointerTracker>? NextInput;
        public Action? EveryPass;
        public int LivePasses;

        public bool Interactive => true;

        public bool CloseRequested => false;

        public bool Hidden => false;

        public void WaitWhileHidden()
        {
        }

        public void GatherInput(PointerTracker pointer, bool live)
        {
            EveryPass?.Invoke();
            if (!live)
                return;
            LivePasses++;
            Action<PointerTracker>? input = NextInput;
            NextInput = null;
            input?.Invoke(pointer);
        }

        public void Present(in HostPass pass)
        {
        }

        public void Finish()
        {
        }
    }

    /// <summary>Shows an interstitial in the frame it is asked to, and keeps what the game saw, frame by frame.</summary>
    private sealed class Game : Component
    {
        public readonly List<string> Seen = [];
        public long ShowAtFrame = -1;
        public double Value;
        private InterstitialSlot? slot;

        protected override void OnStarted()
        {
            AdNetwork ads = Owner.Engine.Ads!;
            ads.Initialise(AppId);
            slot = ads.CreateInterstitial(AdNetwork.SampleInterstitialUnitId);
            slot.Opened += (_, _) => Post("opened");
            slot.Closed += (_, _) => Post("closed");
            slot.Load(AdTargeting.Empty);
        }

        protected override void OnFrame()
        {
            // Depends on every frame's length, on when presses land and on the random.
            Value = Value * 1.0001 + Clock.FrameTime;
            if (Input.Pressed)
            {
                Value += Random.Value() * Input.Position.X;
                Seen.Add($"press @{Clock.FrameCount}");
            }
            if (Input.Released)
                Value -= Random.Range(0, 1000) * Input.Position.Y;
            if (Clock.FrameCount == ShowAtFrame)
                slot!.Show();
        }

        private void Post(string what) => Owner.Engine.Dispatcher.Post(() => Seen.Add($"{what} @{Owner.Engine.Clock.FrameCount}"));
    }

    private sealed class Run : IDisposable
    {
        public readonly Engine Engine;
        public readonly HostLoop Loop;
        public readonly Game Game = new() { ShowAtFrame = 20 };

        public Run(bool closesItself, IHostSurface surface, HostOptions? options = null)
        {
            Engine = new Engine(new EngineOptions { Seed = 5, Ads = new AdNetworkSettings { LoadLatency = 0.1, AutoClose = closesItself } });
            Engine.Scenes.Register("s", e => e.CreateObject("game").Add(Game));
            Engine.Scenes.LoadNow(0);
            Loop = new HostLoop(Engine, surface, options ?? new HostOptions { FixedFrameTime = 1.0 / 60 });
        }

        public bool Showing => Engine.Ads!.IsShowing;

        public void UntilShowing()
        {
            for (int i = 0; i < 100 && !Showing; i++)
                Loop.Pass();
            Assert.True(Showing, "the interstitial never showed");
            Loop.Pass(); // the first pass it covers
        }

        public void Dispose() => Engine.Dispose();
    }

    public static TheoryData<string, bool> Gestures => new()
    {
        // a click whose press and release land inside one frame (a touchpad tap)
        { "click", true },
        { "enter", true },
        { "space", true },
        { "back", true },
        { "submit", true }, // the pad's south button while a focus shows; the × is the card's one button
        { "focus-next", false }, // the card has no focus to move, and the game does not get it later either
        { "click beside the button", false },
        { "click at the centre", false }, // where a key's press lands, but a click is no key
        { "click on the bars", false }, // a press on the field for the game, never the card's ×
    };

    private static Action<PointerTracker> Gesture(string name) => name switch
    {
        "click" => p => Click(p, CloseButton),
        "enter" => p => Press(p, PressKey.Enter),
        "space" => p => Press(p, PressKey.Space),
        "back" => p => p.Back(),
        "submit" => p => p.Navigate(InputAction.Submit),
        "focus-next" => p => p.Navigate(InputAction.FocusNext),
        "click beside the button" => p => Click(p, CloseButton + new Vector2(-120, 0)),
        "click at the centre" => p => Click(p, new Vector2(360, 640)),
        "click on the bars" => p =>
        {
            p.MouseDown(new Vector2(-60, 72), onBars: true);
            p.MouseUp(new Vector2(-60, 72));
        }
        ,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    private static void Click(PointerTracker p, Vector2 at)
    {
        p.MouseDown(at, onBars: false);
        p.MouseUp(at);
    }

    private static void Press(PointerTracker p, PressKey key)
    {
        p.KeyDown(key);
        p.KeyUp(key);
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_card_closes_on_its_gestures_once_closing_is_allowed_and_the_game_never_sees_them(string gesture, bool closes)
    {
        var surface = new TestSurface();
        using var run = new Run(closesItself: false, surface);
        run.UntilShowing();
        long frame = run.Loop.Frame;

        surface.NextInput = Gesture(gesture);
        run.Loop.Pass();
        Assert.True(run.Showing, "closed before the countdown allowed it");

        while (!run.Engine.Ads!.Card.CanClose)
            run.Loop.Pass();
        surface.NextInput = Gesture(gesture);
        run.Loop.Pass();
        Assert.Equal(!closes, run.Showing);
        Assert.Equal(frame, run.Loop.Frame); // the game ran no frame under the card
        Assert.Equal(0, run.Engine.Ui.Navigation.Backlog);
        Assert.Equal(0, run.Engine.Input.Backlog);

        if (closes)
        {
            for (int i = 0; i < 5; i++)
                run.Loop.Pass();
            Assert.Equal(frame + 5, run.Loop.Frame);
            Assert.DoesNotContain(run.Game.Seen, s => s.StartsWith("press", StringComparison.Ordinal));
            Assert.Contains($"closed @{frame + 1}", run.Game.Seen);
        }
    }

    [Fact]
    public void A_press_begun_on_the_game_is_released_to_the_game_even_when_an_advert_came_up_meanwhile()
    {
        var surface = new TestSurface();
        using var run = new Run(closesItself: false, surface);
        run.Game.ShowAtFrame = -1;
        for (int i = 0; i < 10; i++)
            run.Loop.Pass();
        surface.NextInput = p => p.MouseDown(CloseButton, onBars: false);
        run.Loop.Pass();
        run.Game.ShowAtFrame = run.Engine.Clock.FrameCount + 1;
        run.UntilShowing();
        while (!run.Engine.Ads!.Card.CanClose)
            run.Loop.Pass();

        surface.NextInput = p => p.MouseUp(CloseButton); // over the close button, but the press was the game's
        run.Loop.Pass();
        Assert.True(run.Showing);
        Assert.True(run.Engine.Input.Held); // the game has not seen the release yet: no frame ran
        while (run.Showing)
        {
            surface.NextInput = p => p.Back();
            run.Loop.Pass();
        }
        run.Loop.Pass();
        Assert.True(run.Engine.Input.Released);
        Assert.False(run.Engine.Input.Held);
    }

    /// <summary>
    /// Records a session with real-looking frame times in which the advert closes by a click on the card, or
    /// on its own; returns the recording and the game's end state.
    /// </summary>
    private static (string Recording, string End) Record(bool closesItself)
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, new Vector2(720, 1280));
        var surface = new TestSurface();
        var jitter = new Random(3);
        using var run = new Run(closesItself, surface, new HostOptions { Recorder = recorder });
        surface.EveryPass = () => run.Loop.FixedFrameTime = 1.0 / 60 + jitter.NextDouble() * 0.008;
        int covered = 0;
        while (run.Loop.Frame < 120)
        {
            if (run.Loop.Frame == 8 && !run.Loop.Covered)
                surface.NextInput = p => p.KeyDown(PressKey.Space);
            if (run.Loop.Frame == 12)
                surface.NextInput = p => p.KeyUp(PressKey.Space);
            if (run.Loop.Covered && !closesItself)
            {
                covered++;
                if (covered is 40 or 120)
                    surface.NextInput = Gesture("back"); // refused: the countdown still runs
                else if (covered == 280)
                    surface.NextInput = Gesture("click");
            }
            run.Loop.Pass();
        }
        recorder.Flush();
        Assert.Contains("closed", string.Join(' ', run.Game.Seen));
        return (text.ToString(), End(run));
    }

    private static string End(Run run) =>
        $"{run.Game.Value:R} {run.Loop.HostTime:R} {run.Engine.Random.Value():R} {string.Join(", ", run.Game.Seen)}";

    [Theory]
    [InlineData(false, true)] // closed by hand in a window, replayed headless, where adverts close themselves
    [InlineData(false, false)]
    [InlineData(true, false)] // closed on its own headless, replayed in a window, where nobody closes it
    [InlineData(true, true)]
    public void A_recorded_advert_replays_exactly_however_it_was_closed(bool recordedClosesItself, bool replayClosesItself)
    {
        (string recording, string original) = Record(recordedClosesItself);
        Assert.Contains(" advert ", recording, StringComparison.Ordinal);
        Assert.Equal(!recordedClosesItself, recording.Contains(" up 648 72", StringComparison.Ordinal));

        var surface = new TestSurface();
        InputScript script = InputScript.Parse(recording, new Vector2(720, 1280));
        using var replay = new Run(replayClosesItself, surface, new HostOptions { Script = script, FixedFrameTime = 0.05 });
        for (int pass = 0; pass < 1000 && replay.Loop.Frame < 120; pass++)
            replay.Loop.Pass();
        Assert.Equal(original, End(replay));
        Assert.Equal(0, surface.LivePasses);
    }

    [Fact]
    public void A_replay_that_ends_while_a_hand_closed_advert_is_up_leaves_adverts_closing_themselves_again()
    {
        (string recording, _) = Record(closesItself: false);
        // The recording cut off while its advert was up (the player quit there, say), well before the click that closed it.
        int at = 0;
        for (int pass = 0; pass < 100; pass++)
            at = recording.IndexOf(" advert ", at + 1, StringComparison.Ordinal);
        string script = recording[..(recording.IndexOf('\n', at) + 1)];

        var surface = new TestSurface();
        using var replay = new Run(closesItself: true, surface, new HostOptions { Script = InputScript.Parse(script, new Vector2(720, 1280)), FixedFrameTime = 0.05 });
        replay.UntilShowing();
        for (int pass = 0; pass < 1000 && replay.Showing; pass++)
            replay.Loop.Pass(); // nobody touches it
        Assert.False(replay.Showing);
        Assert.Contains("closed", string.Join(' ', replay.Game.Seen));

        InterstitialSlot another = replay.Engine.Ads!.CreateInterstitial(AdNetwork.SampleInterstitialUnitId);
        another.Load(AdTargeting.Empty);
        for (int pass = 0; pass < 100 && !another.IsReady; pass++)
            replay.Loop.Pass();
        another.Show();
        replay.Loop.Pass();
        Assert.True(replay.Showing);
        for (int pass = 0; pass < 400 && replay.Showing; pass++)
            replay.Loop.Pass();
        Assert.False(replay.Showing);
    }

    [Fact]
    public void An_advert_the_script_did_not_record_is_left_to_whoever_is_there()
    {
        var surface = new TestSurface();
        using var run = new Run(closesItself: false, surface, new HostOptions { Script = InputScript.Parse("500 down\n", new Vector2(720, 1280)), FixedFrameTime = 0.1 });
        run.UntilShowing();
        Assert.Equal(1, surface.LivePasses); // the card takes the devices while the script waits for frame 500
        while (!run.Engine.Ads!.Card.CanClose)
            run.Loop.Pass();
        surface.NextInput = Gesture("click");
        run.Loop.Pass();
        Assert.False(run.Showing);
    }
}
