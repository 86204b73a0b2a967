using Vexlune.Platform.Audio;
using Vexlune.Platform.Hosting;

namespace Vexlune.Tests;

/// <summary>What a recording backend heard, each event with the frame of a host loop it came in.</summary>
internal sealed class FramedSound
{
    private readonly RecordingAudioBackend audio;
    private int seen;

    public FramedSound(RecordingAudioBackend audio, HostLoop loop)
    {
        this.audio = audio;
        seen = audio.Events.Count;
        loop.AfterFrame += () =>
        {
            for (; seen < audio.Events.Count; seen++)
                Events.Add((loop.Frame - 1, audio.Events[seen]));
        };
    }

    public List<(long Frame, AudioEvent Event)> Events { get; } = [];

    /// <summary>What was heard in frames <paramref name="from"/> to <paramref name="to"/>: plays, stops, pauses, volumes and ends, by clip.</summary>
    public List<(long Frame, AudioEventKind Kind, string Clip, float Volume, bool Loop)> Heard(long from, long to)
    {
        var heard = new List<(long, AudioEventKind, string, float, bool)>();
        foreach ((long frame, AudioEvent e) in Events)
        {
            if (frame >= from && frame <= to && e.Kind is not (AudioEventKind.VoiceCreated or AudioEventKind.VoiceReleased))
                heard.Add((frame, e.Kind, e.Clip, e.Volume, e.Loop));
        }
        return heard;
    }
}
