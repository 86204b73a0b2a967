using System.Buffers.Binary;
using System.Diagnostics;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Audio;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// The built game's sound as a device receives it: ALSA's file plugin writes down everything the game
/// hands its default device, in front of a null device, which never makes the writer wait.
/// </summary>
public class GameSoundTests
{
    private const int DeviceChannels = 2;

    [Fact]
    public void On_a_device_that_never_waits_the_game_paces_its_sound_and_the_sound_is_there()
    {
        string? reason = GameProcess.WindowedSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
        using var data = new TempFolder();
        var clock = Stopwatch.StartNew();
        (GameProcess.Result run, byte[] file) = GameProcess.RunHeard(data.Path, ["--autoplay", "--seed", "3", "--frames", "240"]);
        double wall = clock.Elapsed.TotalSeconds;
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.Contains(Vexlune.Desktop.RaylibAudioBackend.PacedMessage, StringComparison.Ordinal));

        int rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        Assert.Equal(DeviceChannels, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        // The device takes the float frames raylib opened it for (the plugin's header calls them integers).
        ReadOnlySpan<float> frames = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(file.AsSpan(44));
        double seconds = frames.Length / (double)DeviceChannels / rate;
        Assert.True(seconds >= 0.5, $"{seconds:0.###} s of sound reached the device");
        // Flat out, a null device takes hundreds of seconds of sound a second: a run of this length would
        // leave thousands. Before the game's mixer is in, raylib hands the device its own silence, flat out
        // for as long as the machine takes to get there, which the game does not rule. From the first sound
        // of the game's own on, the game paces it: real time a little sped up, plus what the pacer lets
        // through while it judges its first window, its slack and its lead.
        int first = 0;
        while (first < frames.Length && frames[first] == 0f)
            first++;
        double paced = (frames.Length - first) / (double)DeviceChannels / rate;
        double judging = DevicePacer.WindowSeconds + DevicePacer.SlackSeconds + DevicePacer.LeadSeconds;
        Assert.InRange(paced, 0.0, DevicePacer.PacedSpeed * wall + judging + 1.0);

        float loudest = 0f;
        for (int i = 0; i < frames.Length; i += DeviceChannels)
        {
            Assert.True(float.IsFinite(frames[i]) && MathF.Abs(frames[i]) <= 1f, $"sample {frames[i]} at frame {i / 2}");
            Assert.Equal(frames[i], frames[i + 1]); // the same mono mix in both channels
            loudest = MathF.Max(loudest, MathF.Abs(frames[i]));
        }
        Assert.True(loudest > 0.02f, "the game's music and sounds never reached the device");
    }
}
