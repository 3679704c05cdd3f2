/*
 * Measures how closely SmoothPositionClock turns a device position that moves in coarse, jittery
 * steps into a smooth one. Everything runs on simulated time: SteppedDevice plays the audio
 * device, and ClockSimulation.Run advances the time, reads the clock, calls its sampler if one is
 * given and returns the error figures. The same SimTime must feed both the device and the clock,
 * or the errors would mean nothing. Fixed seeds keep each run repeatable.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Platform;

public sealed class SmoothPositionClockTests
{
    private readonly ITestOutputHelper _output;

    public SmoothPositionClockTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// Two step sizes times five read rates give ten cases, each with its own seed. The rate is
    /// chosen before the seed is raised, so odd seeds run slow: the first case is 30 Hz, 10 ms,
    /// 0.999, seed 1.
    /// </summary>
    public static IEnumerable<object[]> ReadRatesAndSteps()
    {
        int seed = 1;
        foreach (double step in new[] { 10.0, 25.0 })
        {
            foreach (double hz in new[] { 30.0, 42.0, 60.0, 144.0, 240.0 })
            {
                // Half the cases run a device 0.1 % fast, half 0.1 % slow.
                yield return new object[] { hz, step, seed % 2 == 0 ? 1.001 : 0.999, seed++ };
            }
        }
    }

    [Theory]
    [MemberData(nameof(ReadRatesAndSteps))]
    public void With_the_sampler_the_error_is_small_at_any_read_rate_and_never_steps_back(double readHz, double stepMs, double rate, int seed)
    {
        // A 100 ms device stall at 10 s and a 100 ms frame at 20 s are part of every run.
        var setup = new ClockSimulation.Setup(readHz, stepMs, Rate: rate, Seed: seed);
        var time = new SimTime { Now = 1.0 };
        var device = new SteppedDevice(time, stepMs, setup.JitterMs, seed, rate);
        // The clock sees only the device's reported position and the time; the true position stays
        // with the simulation for comparison.
        var clock = new SmoothPositionClock(device, time.Seconds);

        var e = ClockSimulation.Run(setup, time, device, () => clock.PositionMs, clock.Sample);

        _output.WriteLine($"{readHz} Hz, {stepMs} ms steps, rate {rate}: median {e.MedianMs:0.000}, p99 {e.P99Ms:0.000}, max {e.MaxMs:0.000} (at {e.MaxAtSeconds:0.000} s), bias {e.MeanBiasMs:0.000} ms");
        // The stall and the long frame are included in these limits, so the clock has to bridge
        // them without ever running back.
        Assert.Equal(0, e.BackwardSteps);
        Assert.True(e.P99Ms <= 1.0, $"p99 {e.P99Ms:0.000} ms");
        Assert.True(e.MaxMs <= 2.0, $"max {e.MaxMs:0.000} ms");
        Assert.InRange(e.MeanBiasMs, -0.3, 0.3);
        // The tolerance is tighter than the 0.1 % deviation: at 1.001 the range is 1.0007 to
        // 1.0013, so a clock that simply assumed 1 would fail. It has to learn the device's real
        // rate.
        Assert.InRange(clock.Rate, rate - 0.0003, rate + 0.0003);
    }

    // A stream played slower or faster: its position is song time, running at the rate times real time.
    [Theory]
    [InlineData(0.75, 60.0, 10.0, 21)]
    [InlineData(1.25, 144.0, 25.0, 22)]
    [InlineData(0.5, 30.0, 10.0, 23)]
    public void Told_the_playback_rate_it_follows_a_stream_at_that_rate_as_closely(double rate, double readHz, double stepMs, int seed)
    {
        var setup = new ClockSimulation.Setup(readHz, stepMs, Rate: rate, Seed: seed);
        var time = new SimTime { Now = 1.0 };
        var device = new SteppedDevice(time, stepMs, setup.JitterMs, seed, rate);
        // The device runs at the same rate as the one announced here, so the clock starts from the
        // right slope instead of finding a large difference from normal speed by itself.
        var clock = new SmoothPositionClock(device, time.Seconds) { ExpectedRate = rate };

        var e = ClockSimulation.Run(setup, time, device, () => clock.PositionMs, clock.Sample);

        _output.WriteLine($"rate {rate}: median {e.MedianMs:0.000}, p99 {e.P99Ms:0.000}, max {e.MaxMs:0.000}, bias {e.MeanBiasMs:0.000} ms, slope {clock.Rate:0.00000}");
        Assert.Equal(0, e.BackwardSteps);
        Assert.True(e.P99Ms <= 1.0, $"p99 {e.P99Ms:0.000} ms");
        Assert.True(e.MaxMs <= 2.0, $"max {e.MaxMs:0.000} ms");
        Assert.InRange(clock.Rate, rate - 0.0003, rate + 0.0003);
    }

    [Fact]
    public void Read_often_enough_it_needs_no_sampler()
    {
        var setup = new ClockSimulation.Setup(240, 10, Rate: 1.001, Seed: 11);
        var time = new SimTime { Now = 1.0 };
        var device = new SteppedDevice(time, 10, setup.JitterMs, 11, 1.001);
        var clock = new SmoothPositionClock(device, time.Seconds);

        // With null for the sampler, the 240 reads a second of PositionMs are all the clock gets
        // to observe the device.
        var e = ClockSimulation.Run(setup, time, device, () => clock.PositionMs, null);

        Assert.Equal(0, e.BackwardSteps);
        Assert.True(e.P99Ms <= 1.0, $"p99 {e.P99Ms:0.000} ms");
    }

    /// <summary>One reading 46 ms off at 3 s; the device pauses at 5 s for a second, seeks ahead at 10 s and back at 15 s.</summary>
    [Theory]
    [InlineData(60.0, 25.0)]
    [InlineData(30.0, 10.0)]
    public void A_glitch_is_ignored_and_after_a_resume_or_a_seek_it_is_within_two_ms_in_100_ms(double readHz, double stepMs)
    {
        // Both built-in disturbances are moved outside the 20 s run, so that only the events
        // scripted in Act disturb the clock.
        var setup = new ClockSimulation.Setup(readHz, stepMs, Seconds: 20, Seed: 3) { DeviceStallAt = -1, ReadHitchAt = 100 };
        var time = new SimTime { Now = 1.0 };
        var device = new SteppedDevice(time, stepMs, setup.JitterMs, 3);
        var clock = new SmoothPositionClock(device, time.Seconds);
        double frozen = -1;
        var pausedReads = new List<double>();
        double lastChange = 0;
        int stage = 0;
        // Plays the script by time since the start. The stage moves on once per event, so none is
        // repeated: 0 running, 1 paused, 2 resumed, 3 after the seek ahead, 4 after the seek back.
        void Act(double since)
        {
            if (since >= 3 && since < 3.02)
            {
                device.GlitchOnceMs = 46;
            }
            if (stage == 0 && since >= 5)
            {
                device.Pause();
                // Sampling at once lets the clock notice the pause before its next read, which
                // would otherwise carry on past the frozen position.
                clock.Sample();
                stage++;
            }
            else if (stage == 1 && since >= 6)
            {
                // Takes the first reading made during the pause as the reference for all others;
                // Counts must have collected at least one by now.
                frozen = pausedReads[0];
                device.Start();
                clock.Sample();
                lastChange = since;
                stage++;
            }
            else if (stage == 2 && since >= 10)
            {
                // No sample follows the seeks, unlike the pause and the resume: the clock has to
                // discover the jump from its ordinary readings.
                device.Seek(device.TrueMs + 30_000);
                lastChange = since;
                stage++;
            }
            else if (stage == 3 && since >= 15)
            {
                device.Seek(1000);
                lastChange = since;
                stage++;
            }
        }
        // Decides whether a reading enters the error figures, and collects the paused readings on
        // the side. The pause itself is left out, as are the first 100 ms after each change, which
        // is the time allowed for settling.
        bool Counts(double since)
        {
            if (stage == 1)
            {
                pausedReads.Add(clock.PositionMs);
            }
            return stage != 1 && since - lastChange >= 0.1;
        }

        var e = ClockSimulation.Run(setup, time, device, () => clock.PositionMs, clock.Sample, Act, Counts);

        // Exact equality is intended: a paused clock must not creep at all.
        Assert.All(pausedReads, p => Assert.Equal(frozen, p));
        Assert.True(e.MaxMs <= 2.0, $"max {e.MaxMs:0.000} ms");
        // Only the seek back goes back.
        Assert.Equal(1, e.BackwardSteps);
        // The seek at 15 s goes to 1000 ms and about 5 s of play follow, so the end lies near
        // 6000. Had the seek been missed, it would be far above that.
        Assert.InRange(clock.PositionMs, 5000, 6100);
    }

    [Fact]
    public void A_device_that_stops_reporting_is_followed_a_little_then_held()
    {
        var time = new SimTime();
        var device = new SteppedDevice(time, 10.0, jitterMs: 0.5, seed: 7);
        // The device starts at 0 and stops reporting at 1.0 s, so its last position is about 1000
        // ms. The stall outlasts the loop below.
        device.StallBetween(1.0, 100.0);
        var clock = new SmoothPositionClock(device, time.Seconds);
        device.Start();
        for (; time.Now < 5.0; time.Now += 0.005)
        {
            // Reading every 5 ms is what moves the clock along; the value itself is not needed
            // until the end.
            _ = clock.PositionMs;
        }
        // Four seconds of unchecked extrapolation would end near 5000. The upper bound instead
        // allows the clock's own limit plus a small margin, and the lower bound shows that it does
        // not fall back either.
        Assert.InRange(clock.PositionMs, 1000, 1000 + SmoothPositionClock.MaxExtrapolationMs + 15);
    }
}
