/*
 * Exercises the audio system through a headless engine whose recording backend logs each voice
 * event, so pauses, endings and voice lifetimes are checked without a sound device. Most tests
 * build a Rig, which loads a scene holding a music source and a click source, then start sources,
 * step frames and compare what the backend recorded with what the sources report. Time moves only
 * when a test steps the host, so durations are counted in frames. The last test leaves the backend
 * out to cover an engine with no device.
 */
using Vexlune.Platform.Audio;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class AudioSystemTests
{
    /// <summary>
    /// 88200 samples at 44100 Hz last 2 s, so a run of more than 40 of the Rig's frames has to
    /// loop.
    /// </summary>
    private static readonly SoundClip Music = new("music", new float[44100 * 2], 44100);
    private static readonly SoundClip Click = new("click", new float[4410], 44100); // 0.1 s
    private static readonly SoundClip Chime = new("chime", new float[22050], 44100); // 0.5 s

    /// <summary>
    /// Music and Click are filled in by the scene builder, which LoadNow runs inside the
    /// constructor, so tests can use them at once. Scenes are loaded by registration order: 0 is
    /// "s", 1 is "empty".
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Each frame is 0.05 s; the frame counts in the tests below rely on this.
        /// </summary>
        public readonly HeadlessHost Host = new(frameTime: 1.0 / 20);
        public readonly RecordingAudioBackend Backend = new();
        public SoundSource Music = null!;
        public SoundSource Click = null!;

        public Rig()
        {
            Host.Engine.Audio.UseBackend(Backend);
            Host.Engine.Scenes.Register("s", e =>
            {
                SceneObject o = e.CreateObject("audio");
                Music = o.Add(new SoundSource { Clip = AudioSystemTests.Music, Loop = true });
                // Sits on its own object so it can be deactivated without touching the music. It
                // loops because its clip would otherwise end after two frames.
                Click = e.CreateObject("ui").Add(new SoundSource { Clip = AudioSystemTests.Click, IgnoresGlobalPause = true, Loop = true });
            });
            Host.Engine.Scenes.Register("empty", _ => { });
            Host.Engine.Scenes.LoadNow(0);
        }

        public AudioSystem Audio => Host.Engine.Audio;

        /// <summary>
        /// Reads the source's voice on each call, since a new clip gives the source a new voice.
        /// </summary>
        public bool Paused(SoundSource s) => Backend.IsPaused(s.Voice);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_global_pause_holds_every_source_but_those_that_ignore_it()
    {
        using var rig = new Rig();
        rig.Music.Play();
        rig.Click.Play();
        rig.Host.Step();

        rig.Audio.GlobalPause = true;
        Assert.True(rig.Paused(rig.Music));
        Assert.True(rig.Music.IsPlaying); // paused still counts as playing
        Assert.False(rig.Paused(rig.Click));
        double heldAt = rig.Backend.PositionOf(rig.Music.Voice);
        // Ten frames are 0.5 s, enough to move the position if the hold leaked.
        rig.Host.RunFrames(10);
        Assert.Equal(heldAt, rig.Backend.PositionOf(rig.Music.Voice));

        // Played while the pause is on: starts held, unless it ignores the pause.
        rig.Music.Play();
        rig.Click.Play();
        Assert.True(rig.Paused(rig.Music));
        Assert.False(rig.Paused(rig.Click));

        rig.Audio.GlobalPause = false;
        Assert.False(rig.Paused(rig.Music));
        // One resume in all: calling Play during the pause must not let the voice go briefly
        // before holding it again.
        Assert.Equal(1, rig.Backend.Count(AudioEventKind.Resumed, "music"));
        Assert.Equal(0, rig.Backend.Count(AudioEventKind.Paused, "click"));
    }

    [Fact]
    public void A_suspension_pauses_everything_and_lifting_it_restores_exactly_what_was()
    {
        using var rig = new Rig();
        rig.Music.Play();
        rig.Click.Play();
        rig.Audio.GlobalPause = true;

        rig.Audio.Suspended = true;
        Assert.True(rig.Paused(rig.Music));
        Assert.True(rig.Paused(rig.Click));
        var chimeSource = rig.Music.Owner.Add(new SoundSource { Clip = Chime, IgnoresGlobalPause = true });
        chimeSource.Play(); // even a source that ignores the game's pause starts held
        Assert.True(rig.Paused(chimeSource));

        rig.Audio.Suspended = false;
        Assert.True(rig.Paused(rig.Music)); // the game's pause is still on
        Assert.False(rig.Paused(rig.Click));
        Assert.False(rig.Paused(chimeSource));

        rig.Audio.GlobalPause = false;
        Assert.False(rig.Paused(rig.Music));
        // The music was already held when the suspension began, and stayed held when it lifted, so
        // neither step may send the backend a second pause.
        Assert.Equal(1, rig.Backend.Count(AudioEventKind.Paused, "music")); // never toggled twice
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_after_its_duration_of_unpaused_real_time()
    {
        using var rig = new Rig();
        var chime = rig.Music.Owner.Add(new SoundSource { Clip = Chime });
        chime.Play();
        rig.Host.RunFrames(4); // 0.2 s
        rig.Audio.GlobalPause = true;
        rig.Host.Engine.Clock.TimeScale = 0; // real time keeps going for audio
        // 1 s of paused frames, twice the clip's length, must not count towards its end.
        rig.Host.RunFrames(20);
        Assert.True(chime.IsPlaying);
        rig.Audio.GlobalPause = false;
        // 0.2 s + 5 × 0.05 s = 0.45 s heard, just short of the end. TimeScale is still 0 here, so
        // the clip finishes only if audio runs on unscaled time.
        rig.Host.RunFrames(5);
        Assert.True(chime.IsPlaying);
        rig.Host.Step(); // 0.5 s heard
        Assert.False(chime.IsPlaying);
        Assert.Equal(1, rig.Backend.Count(AudioEventKind.Ended, "chime"));

        rig.Music.Play();
        // 5 s, two and a half times round the 2 s clip.
        rig.Host.RunFrames(100);
        Assert.True(rig.Music.IsPlaying); // a loop goes round
    }

    [Fact]
    public void Disabling_stops_a_source_and_one_that_plays_when_enabled_starts_again()
    {
        using var rig = new Rig();
        // Setting this on a source that is already enabled does not start it; the count of two
        // plays at the end depends on that.
        rig.Music.PlayWhenEnabled = true;
        rig.Music.Enabled = false;
        Assert.False(rig.Music.IsPlaying);
        rig.Music.Enabled = true;
        Assert.True(rig.Music.IsPlaying);

        rig.Click.Play();
        rig.Click.Owner.SetActive(false);
        Assert.False(rig.Click.IsPlaying);
        rig.Click.Play(); // a disabled source does not play
        Assert.False(rig.Click.IsPlaying);
        // Click lacks PlayWhenEnabled, so neither the play that was cut off nor the one refused
        // while inactive comes back.
        rig.Click.Owner.SetActive(true);
        Assert.False(rig.Click.IsPlaying);

        rig.Music.Owner.SetActive(false);
        rig.Music.Owner.SetActive(true);
        Assert.True(rig.Music.IsPlaying);
        Assert.Equal(2, rig.Backend.Count(AudioEventKind.Played, "music")); // on each enable
    }

    [Fact]
    public void Each_source_has_one_voice_made_when_needed_remade_for_a_new_clip_and_released_with_it()
    {
        using var rig = new Rig();
        Assert.Equal(0, rig.Backend.VoiceCount);
        rig.Music.Play();
        rig.Music.Play();
        Assert.Equal(1, rig.Backend.Count(AudioEventKind.VoiceCreated, "music"));

        rig.Music.Clip = Chime;
        rig.Music.Play();
        Assert.Equal(1, rig.Backend.Count(AudioEventKind.VoiceReleased, "music"));
        Assert.Equal(1, rig.Backend.Count(AudioEventKind.VoiceCreated, "chime"));

        rig.Music.Volume = 0.5f;
        rig.Audio.MasterVolume = 0.5f;
        // Volumes are read after a frame has run; 0.5 × 0.5 is exactly 0.25 in a float, so no
        // tolerance is needed.
        rig.Host.Step();
        Assert.Equal(0.25f, rig.Backend.VolumeOf(rig.Music.Voice));

        rig.Click.Play();
        Assert.Equal(2, rig.Backend.VoiceCount);
        // Loading the empty scene drops both sources. Backend and audio system are counted
        // separately, so a voice kept by either one shows.
        rig.Host.Engine.Scenes.LoadNow(1);
        Assert.Equal(0, rig.Backend.VoiceCount);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_with_sources_playing_and_paused_allocate_nothing(bool asGuest)
    {
        using var rig = new Rig();
        if (asGuest)
        {
            // Heard on another engine's device, as a replay over the game is.
            var guest = new GuestAudioBackend(rig.Backend);
            guest.GoLive();
            // Replaces the backend before the first Play, while no source has a voice yet.
            rig.Audio.UseBackend(guest);
        }
        rig.Music.Play();
        rig.Click.Play();
        rig.Audio.GlobalPause = true;
        // Warm-up frames keep first-use allocations out of the measurement. Music is held and
        // Click is sounding, so both states are measured.
        rig.Host.RunFrames(10);
        Assert.Equal(0, ThreadAllocations.During(() => rig.Host.RunFrames(200)));
        // Guards against a hollow pass, where the sources had stopped and the frames had nothing
        // to do.
        Assert.True(rig.Music.IsPlaying && rig.Click.IsPlaying);
    }

    [Fact]
    public void Without_a_device_sources_stay_silent_and_nothing_fails()
    {
        using var host = new HeadlessHost();
        SoundSource? source = null;
        // PlayWhenEnabled makes the source try to play as the scene loads, with no backend ever
        // set.
        host.Engine.Scenes.Register("s", e => source = e.CreateObject("a").Add(new SoundSource { Clip = Chime, PlayWhenEnabled = true }));
        host.Engine.Scenes.LoadNow(0);
        host.Engine.Audio.GlobalPause = true;
        host.RunFrames(3);
        Assert.False(source!.IsPlaying);
        Assert.Equal(0, host.Engine.Audio.VoiceCount);
    }
}
