/*
 * One test takes a GuestAudioBackend through its whole life over a recording host that already
 * loops a voice of its own. Before GoLive the guest's plays, pauses and volumes stay with the
 * guest; afterwards its calls reach the host. Each step builds on the state left by the one
 * before, so their order matters.
 */
using Vexlune.Platform.Audio;

namespace Vexlune.Platform.Tests;

public class GuestAudioBackendTests
{
    private static readonly SoundClip Tune = new("tune", new float[4410], 44100);
    private static readonly SoundClip Click = new("click", new float[441], 44100);

    [Fact]
    public void Quiet_it_plays_nothing_then_starts_its_loops_as_left_and_ends_only_its_own_voices()
    {
        using var host = new RecordingAudioBackend();
        int hosts = host.CreateVoice(Tune);
        host.Play(hosts, 1f, loop: true);
        var guest = new GuestAudioBackend(host);

        int tune = guest.CreateVoice(Tune);
        int click = guest.CreateVoice(Click);
        guest.Play(tune, 0.5f, loop: true);
        guest.SetPaused(tune, true);
        guest.SetPaused(tune, false);
        guest.SetVolume(tune, 0.3f);
        guest.Play(click, 1f, loop: false);
        guest.Update(5);
        Assert.True(guest.IsPlaying(tune));
        Assert.False(guest.IsPlaying(click)); // over as it starts: nobody heard it
        // This one event is the host's own Play above, made before the guest existed.
        Assert.Equal(1, host.Count(AudioEventKind.Played));
        Assert.Equal(0, host.Time);

        guest.GoLive();
        Assert.True(host.IsPlaying(tune));
        Assert.Equal(0.3f, host.VolumeOf(tune));
        Assert.False(host.IsPlaying(click));
        guest.Play(click, 1f, loop: false);
        Assert.True(host.IsPlaying(click));
        guest.Update(0.5);
        Assert.Equal(0.5, host.Time);

        guest.ReleaseVoice(hosts); // not its own: left alone
        guest.Dispose();
        Assert.False(host.IsPlaying(tune));
        // The voice left is the host's own: Dispose removed both of the guest's.
        Assert.Equal(1, host.VoiceCount);
        Assert.True(host.IsPlaying(hosts));
        Assert.Equal(-1, guest.CreateVoice(Click));
    }
}
