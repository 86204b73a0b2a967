using Vexlune.Platform.Audio;
using Vexlune.Platform.Input;
using Vexlune.Replay;
using Vexlune.Scenes;

namespace Vexlune.Tests;

public class ReplaySoundTests
{
    private const int MaxPasses = 100_000;

    /// <summary>A replay being watched over the session's own game, as the host loop runs it, and what it is heard to play.</summary>
    private sealed class Watching
    {
        public readonly ReplayTheatre Theatre;
        public readonly FramedSound Heard;
        public readonly HashSet<int> GameVoices = [];

        /// <summary>What reached the device while the session before the run was played through out of sight.</summary>
        public readonly List<AudioEvent> OutOfSight = [];

        private readonly KeptSession session;

        public Watching(KeptSession session)
        {
            this.session = session;
            IReadOnlyList<AudioEvent> events = session.Rig.Audio.Events;
            foreach (AudioEvent e in events)
                GameVoices.Add(e.Voice);
            int before = events.Count;
            session.Shelf.Watch();
            Theatre = session.Shelf.TakeWish(session.Rig.Host.Loop) ?? throw new InvalidOperationException(session.Shelf.Problem);
            for (int i = before; i < events.Count; i++)
                OutOfSight.Add(events[i]);
            Heard = new FramedSound(session.Rig.Audio, Theatre.Replay.Loop);
        }

        /// <summary>Passes of the loop until the condition holds or the replay closed; false if it never held.</summary>
        public bool Until(Func<bool> condition)
        {
            for (int pass = 0; pass < MaxPasses && Theatre.Covering; pass++)
            {
                if (condition())
                    return true;
                session.Rig.Host.Step();
            }
            return condition();
        }

        public bool IsReplays(int voice) => !GameVoices.Contains(voice);
    }

    /// <summary>
    /// The session's sound as a replay of its run should be heard: from the frame after the run began, the
    /// loops then playing (the music) starting there, the sounds already under way (the click of the tap that
    /// began the run) left out, as the replay is heard only from its first frame played at its own pace.
    /// </summary>
    private static List<(long Frame, AudioEventKind Kind, string Clip, float Volume, bool Loop)> AsHeardFromTheStart(KeptSession session, long start, long end)
    {
        var loops = new Dictionary<int, AudioEvent>();
        var heard = new HashSet<int>();
        var expected = new List<(long, AudioEventKind, string, float, bool)>();
        // The kept run counts its frames from its scene's load; the session counts on from its launch.
        long offset = session.KeptEndedAt - session.Kept.EndFrame;
        foreach ((long sessionFrame, AudioEvent e) in session.Sound.Events)
        {
            long frame = sessionFrame - offset;
            if (frame <= start)
            {
                if (e.Kind == AudioEventKind.Played && e.Loop)
                    loops[e.Voice] = e;
                else if (e.Kind is AudioEventKind.Played or AudioEventKind.Stopped or AudioEventKind.Ended)
                    loops.Remove(e.Voice);
                continue;
            }
            if (frame > end)
                break;
            if (expected.Count == 0)
            {
                foreach (AudioEvent loop in loops.Values)
                    expected.Add((start + 1, AudioEventKind.Played, loop.Clip, loop.Volume, true));
            }
            if (e.Kind == AudioEventKind.Played)
                heard.Add(e.Voice);
            if (e.Kind is not (AudioEventKind.VoiceCreated or AudioEventKind.VoiceReleased) && (heard.Contains(e.Voice) || loops.ContainsKey(e.Voice)))
                expected.Add((frame, e.Kind, e.Clip, e.Volume, e.Loop));
        }
        return expected;
    }

    [Fact]
    public void A_replay_is_heard_as_its_run_was_played_frame_by_frame_at_any_speed_while_the_game_waits_silent()
    {
        using var session = new KeptSession();
        BestRun run = session.Kept;
        var watching = new Watching(session);
        // Out of sight, voices are made and let go, and nothing is heard.
        Assert.Contains(watching.OutOfSight, e => e.Kind == AudioEventKind.VoiceCreated);
        Assert.All(watching.OutOfSight, e => Assert.True(e.Kind is AudioEventKind.VoiceCreated or AudioEventKind.VoiceReleased, $"{e.Kind} {e.Clip}"));
        int gameEventsBefore = session.Rig.Audio.Events.Count;
        // The second half at four times the speed: several frames a pass, their sounds as they fire.
        int passes = 0;
        Assert.False(watching.Until(() =>
        {
            if (++passes == (run.EndFrame - run.StartFrame) / 2)
                watching.Theatre.Deliver(new InputEvent(InputAction.FocusRight, default));
            return false;
        }));

        var expected = AsHeardFromTheStart(session, run.StartFrame, run.EndFrame);
        Assert.Contains(expected, e => e.Clip == "music" && e.Kind == AudioEventKind.Played);
        Assert.Contains(expected, e => e.Clip == "hold");
        Assert.Contains(expected, e => e.Clip == "catch");
        var replayed = new List<(long, AudioEventKind, string, float, bool)>();
        foreach ((long frame, AudioEvent e) in watching.Heard.Events)
        {
            if (frame > run.StartFrame && frame <= run.EndFrame && watching.IsReplays(e.Voice) && e.Kind is not (AudioEventKind.VoiceCreated or AudioEventKind.VoiceReleased))
                replayed.Add((frame, e.Kind, e.Clip, e.Volume, e.Loop));
        }
        Assert.Equal(expected, replayed);

        // Meanwhile the game's own sounds were held, none started; and they go on as they were after.
        var game = new List<AudioEvent>();
        for (int i = gameEventsBefore; i < session.Rig.Audio.Events.Count; i++)
        {
            if (!watching.IsReplays(session.Rig.Audio.Events[i].Voice))
                game.Add(session.Rig.Audio.Events[i]);
        }
        Assert.DoesNotContain(game, e => e.Kind == AudioEventKind.Played);
        Assert.Contains(game, e => e.Kind == AudioEventKind.Paused && e.Clip == "music");
        session.Rig.Host.Step();
        AssertTheGameSoundsAsItDid(session, watching);
    }

    [Theory]
    [InlineData(1.0 / 144, 1)]
    [InlineData(1.0 / 50, 1)]
    [InlineData(1.0 / 30, 4)]
    public void A_replay_keeps_to_real_time_whatever_the_windows_frame_so_its_sounds_come_when_they_came(double pass, int speed)
    {
        const double Seconds = 2;
        using var session = new KeptSession();
        var watching = new Watching(session);
        while (watching.Theatre.Speed < speed)
            watching.Theatre.Deliver(new InputEvent(InputAction.FocusRight, default));
        session.Rig.Host.FrameTime = pass;
        double start = watching.Theatre.Replay.Loop.HostTime;
        for (int i = 0; i < Math.Round(Seconds / pass); i++)
            session.Rig.Host.Step();
        Assert.False(watching.Theatre.Replay.Finished);
        // The session's frames last 1/60 s: the replay is at most the one frame it is playing ahead.
        Assert.InRange(watching.Theatre.Replay.Loop.HostTime - start, Seconds * speed - 1e-9, Seconds * speed + 1.0 / 60);
    }

    [Fact]
    public void Minimised_the_replay_holds_its_sounds_and_leaving_mid_hold_stops_them_all_at_once()
    {
        var window = new MinimisableWindow();
        using var session = new KeptSession(surface: window);
        int voices = session.Rig.Audio.VoiceCount;
        var watching = new Watching(session);
        int hold = -1;
        Assert.True(watching.Until(() =>
        {
            foreach ((long _, AudioEvent e) in watching.Heard.Events)
            {
                if (e.Kind == AudioEventKind.Played && e.Clip == "hold")
                    hold = e.Voice;
            }
            return hold >= 0;
        }), "the replay never held");
        Assert.True(session.Rig.Audio.IsPlaying(hold));

        window.Minimised = true;
        session.Rig.Host.Step();
        Assert.True(session.Rig.Audio.IsPaused(hold));
        double heldAt = session.Rig.Audio.PositionOf(hold);
        window.Minimised = false;
        session.Rig.Host.Step();
        Assert.True(session.Rig.Audio.IsPlaying(hold));
        Assert.True(session.Rig.Audio.PositionOf(hold) > heldAt);

        watching.Theatre.Deliver(new InputEvent(InputAction.Back, default));
        session.Rig.Host.Step();
        Assert.False(watching.Theatre.Covering);
        Assert.False(session.Rig.Audio.IsPlaying(hold));
        Assert.Equal(voices, session.Rig.Audio.VoiceCount);
        session.Rig.Host.Step();
        AssertTheGameSoundsAsItDid(session, watching);
    }

    /// <summary>The game's music plays on, unpaused, and no sound of the replay is left on the device.</summary>
    private static void AssertTheGameSoundsAsItDid(KeptSession session, Watching watching)
    {
        int tune = -1;
        foreach (AudioEvent e in session.Rig.Audio.Events)
        {
            if (!watching.IsReplays(e.Voice) && e.Kind == AudioEventKind.Played && e.Clip == "music")
                tune = e.Voice;
        }
        Assert.True(session.Rig.Audio.IsPlaying(tune), "the game's music did not come back");
        foreach (AudioEvent e in session.Rig.Audio.Events)
        {
            if (watching.IsReplays(e.Voice))
                Assert.False(session.Rig.Audio.IsPlaying(e.Voice), $"the replay's {e.Clip} still sounds");
        }
    }

    [Theory]
    [InlineData(1, 0, 1, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 1, 1, true)]
    public void A_replay_follows_the_players_switches_and_mute_as_they_are_now_and_changes_none(int keptSound, int sound, int music, bool muted)
    {
        using var session = new KeptSession(sound: keptSound);
        BestRun run = session.Kept;
        // The player switched since the run was kept, or runs muted (no device, as --mute leaves the game).
        session.Rig.Engine.Prefs.SetInt(PreferenceKeys.Sound, sound);
        session.Rig.Engine.Prefs.SetInt(PreferenceKeys.Music, music);
        session.Rig.Frames(2);
        if (muted)
            session.Rig.Engine.Audio.UseBackend(new SilentAudioBackend());
        IReadOnlyDictionary<string, int> prefs = session.Rig.Engine.Prefs.Snapshot();

        var watching = new Watching(session);
        watching.Theatre.Deliver(new InputEvent(InputAction.FocusRight, default));
        int highest = 0, voicesOfTheReplay = 0;
        watching.Until(() =>
        {
            highest = Math.Max(highest, watching.Theatre.Replay.Observer.LastScore);
            voicesOfTheReplay = Math.Max(voicesOfTheReplay, watching.Theatre.Stage.Audio.VoiceCount);
            return false;
        });
        Assert.False(watching.Theatre.Covering, "the replay never ended");
        Assert.Equal(run.Score, highest);

        int effects = 0, tunes = 0;
        foreach ((long _, AudioEvent e) in watching.Heard.Events)
        {
            if (e.Kind == AudioEventKind.Played && watching.IsReplays(e.Voice))
            {
                if (e.Clip == "music")
                    tunes++;
                else
                    effects++;
            }
        }
        if (muted)
        {
            Assert.Equal(0, voicesOfTheReplay);
        }
        else
        {
            Assert.Equal(sound == 1, effects > 0);
            Assert.Equal(music == 1 ? 1 : 0, tunes);
        }
        Assert.Equal(prefs, session.Rig.Engine.Prefs.Snapshot());
    }
}
