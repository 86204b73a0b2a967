using Vexlune.Platform.Audio;

namespace Vexlune.Platform.Tests;

/// <summary>
/// The pacer against simulated devices on a simulated clock: each asks for a period of frames at a time.
/// One that waits by itself asks when its buffer has room (its own clock, which may drift from the
/// system's); one that never waits asks again as soon as the last period is handed over.
/// </summary>
public class DevicePacerTests
{
    private const int Rate = 48000;

    /// <summary>A device thread: asks, waits what the pacer says, hands the frames over, asks again.</summary>
    private sealed class Device(DevicePacer pacer, int period = 480)
    {
        public double Now;
        public long Frames;
        public long Calls;
        public int Waits;
        public bool EverPaced;

        /// <summary>One period; <paramref name="askAt"/> is when the device is ready for it (its buffer has room).</summary>
        public void Ask(double askAt, double mixCost)
        {
            Now = Math.Max(Now, askAt);
            double wait = pacer.SecondsToWait(period, Now);
            if (wait > 0)
                Waits++;
            Now += wait + mixCost;
            Frames += period;
            Calls++;
            EverPaced |= pacer.Pacing;
        }

        /// <summary>A device that never waits: the next ask comes right after the last.</summary>
        public void RunGreedy(double until, double mixCost = 50e-6)
        {
            while (Now < until)
                Ask(Now, mixCost);
        }

        /// <summary>A device playing at <paramref name="speed"/> times real time from <paramref name="from"/>, its buffer primed with <paramref name="prime"/> seconds.</summary>
        public void RunBlocking(double until, double speed, double prime, double from = 0, int lateEvery = 0)
        {
            long first = Frames;
            while (Now < until)
            {
                double played = (Frames - first) / (double)Rate - prime;
                double askAt = from + Math.Max(0, played) / speed;
                // Now and then the thread is scheduled late and then catches up: a burst of asks.
                if (lateEvery > 0 && Calls % lateEvery == 0)
                    askAt += 0.03;
                Ask(askAt, 20e-6);
            }
        }
    }

    [Theory]
    [InlineData(1.0, 0.03, 0, 480)] // 10 ms periods
    [InlineData(1.005, 0.03, 0, 480)] // a sound card clock 0.5 % fast
    [InlineData(0.995, 0.03, 0, 480)] // and 0.5 % slow
    [InlineData(1.0, 0.45, 0, 480)] // a large buffer filled at the start
    [InlineData(1.0001, 0.03, 50, 480)] // late wake-ups, and a drift that adds up over the two hours
    [InlineData(1.0, 0.45, 0, 12_000)] // a quarter of a second asked for at a time
    [InlineData(1.002, 0.03, 7, 48_000)] // a whole second at a time
    public void A_device_that_waits_by_itself_is_never_paced_however_long_it_plays(double speed, double prime, int lateEvery, int period)
    {
        var device = new Device(new DevicePacer(Rate), period);
        device.RunBlocking(until: 2 * 3600, speed, prime, lateEvery: lateEvery);
        Assert.Equal(0, device.Waits);
        Assert.False(device.EverPaced);
    }

    [Fact]
    public void A_device_that_never_waits_is_handed_sound_at_real_time_instead_of_flat_out()
    {
        var pacer = new DevicePacer(Rate);
        var device = new Device(pacer);
        device.RunGreedy(until: 0.05);
        Assert.True(pacer.Pacing); // found out within the first fraction of a second

        device.RunGreedy(until: 60);
        // Unpaced it would take 200 periods for each one played (50 us each); paced, a little over one,
        // after what it took before it was found out.
        double taken = device.Frames / (double)Rate;
        Assert.InRange(taken, device.Now, DevicePacer.PacedSpeed * device.Now + DevicePacer.SlackSeconds + DevicePacer.LeadSeconds + 0.02);
    }

    [Theory]
    [InlineData(480, 2.5)]
    // Half a second at a time, more than a paced device may run ahead: the little extra speed takes a few
    // seconds to make up a period's shortfall.
    [InlineData(24_000, 15)]
    public void A_device_is_paced_while_it_does_not_wait_and_let_go_when_it_waits_again(int period, double letGoSeconds)
    {
        var pacer = new DevicePacer(Rate);
        var device = new Device(pacer, period);
        device.RunBlocking(until: 30, speed: 1, prime: 0.03);
        Assert.False(device.EverPaced);

        // The sound server drops to a sink that takes everything (a headset unplugged, say).
        device.RunGreedy(until: 30.5);
        Assert.True(pacer.Pacing);
        long before = device.Frames;
        device.RunGreedy(until: 40);
        Assert.InRange((device.Frames - before) / (double)Rate / 9.5, 1, DevicePacer.PacedSpeed + 0.01);

        // And back to a device that plays in real time: soon no longer paced, and no more waits.
        int waits = device.Waits;
        device.RunBlocking(until: 40 + letGoSeconds, speed: 1, prime: 0.03, from: device.Now);
        Assert.False(pacer.Pacing);
        int waitsWhileLettingGo = device.Waits - waits;
        device.RunBlocking(until: 3600, speed: 1.001, prime: 0.03, from: device.Now);
        Assert.Equal(waits + waitsWhileLettingGo, device.Waits);
        Assert.False(pacer.Pacing);
    }
}
