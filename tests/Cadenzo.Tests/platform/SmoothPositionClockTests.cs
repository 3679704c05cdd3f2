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
    /// A device that reports its position once per period: the value is a whole number of periods,
    /// delivered with jitter in timing; during a stall no report arrives while the audio runs on.
    /// </summary>
    private sealed class SteppedDevice : IRawPositionSource
    {
        private readonly Func<double> _now;
        private readonly double _stepMs;
        private readonly double _jitterMs;
        private readonly Random _random;
        private readonly List<(double From, double To)> _stalls = new();
        private double _startedAt = double.NaN;
        private double _pausedAtMs;
        private long _nextStep = 1;
        private double _nextReportAt;

        private readonly double _rate;

        /// <param name="rate">The device's clock against the monotonic one (1.0002: 200 ppm fast).</param>
        public SteppedDevice(Func<double> now, double stepMs, double jitterMs, int seed, double rate = 1.0)
        {
            _rate = rate;
            _now = now;
            _stepMs = stepMs;
            _jitterMs = jitterMs;
            _random = new Random(seed);
        }

        public double RawMs { get; private set; }

        public bool IsRunning { get; private set; }

        /// <summary>The position really heard now.</summary>
        public double TrueMs => IsRunning ? _pausedAtMs + ((_now() - _startedAt) * 1000.0 * _rate) : _pausedAtMs;

        public double PositionMs
        {
            get
            {
                if (IsRunning)
                {
                    double t = _now();
                    while (t >= _nextReportAt)
                    {
                        bool stalled = _stalls.Any(s => _nextReportAt >= s.From && _nextReportAt < s.To);
                        if (!stalled)
                        {
                            // After a stall the device reports how far it really got.
                            RawMs = _pausedAtMs + (_nextStep * _stepMs);
                        }
                        _nextStep++;
                        ScheduleNext();
                    }
                }
                return RawMs;
            }
        }

        public void StallBetween(double from, double to) => _stalls.Add((from, to));

        public void Start()
        {
            _startedAt = _now();
            IsRunning = true;
            _nextStep = 1;
            ScheduleNext();
        }

        public void Pause()
        {
            // Once stopped, the device reports exactly how far it played.
            _pausedAtMs = TrueMs;
            RawMs = _pausedAtMs;
            IsRunning = false;
        }

        public void Stop()
        {
            _pausedAtMs = 0;
            RawMs = 0;
            IsRunning = false;
        }

        private void ScheduleNext() =>
            _nextReportAt = _startedAt + ((_nextStep * _stepMs / _rate) + ((_random.NextDouble() * 2 - 1) * _jitterMs)) / 1000.0;
    }

    [Theory]
    [InlineData(10.0, 1, 1.0)]
    [InlineData(25.0, 2, 1.0)]
    [InlineData(10.0, 3, 1.0002)]
    [InlineData(25.0, 4, 0.9998)]
    public void TracksTheTruePositionWithinOneMillisecondAndNeverStepsBack(double stepMs, int seed, double deviceRate)
    {
        double now = 1.0;
        var device = new SteppedDevice(() => now, stepMs, jitterMs: 2.0, seed, deviceRate);
        device.StallBetween(now + 10.0, now + 10.1);
        var clock = new SmoothPositionClock(device, () => now);
        var random = new Random(seed + 100);
        var errors = new List<double>();
        double previous = double.MinValue;

        device.Start();
        double start = now;
        while (now - start < 30.0)
        {
            double position = clock.PositionMs;
            Assert.True(position >= previous, $"stepped back from {previous} to {position} at {now - start:0.000} s");
            previous = position;
            if (now - start > 0.5)
            {
                errors.Add(Math.Abs(position - device.TrueMs));
            }
            // About 240 readings a second, not exactly evenly spaced.
            now += (1.0 / 240.0) + ((random.NextDouble() - 0.5) * 0.0005);
        }

        errors.Sort();
        double p99 = errors[(int)(errors.Count * 0.99)];
        _output.WriteLine($"step {stepMs} ms, rate {deviceRate}: median {errors[errors.Count / 2]:0.000} ms, p99 {p99:0.000} ms, worst {errors[^1]:0.000} ms");
        Assert.True(p99 <= 1.0, $"99th percentile error {p99:0.000} ms");
        Assert.True(errors[^1] < clock.ResyncThresholdMs, $"worst error {errors[^1]:0.000} ms");
    }

    [Fact]
    public void StandsStillWhilePausedAndResumesWithoutGoingBack()
    {
        double now = 0;
        var device = new SteppedDevice(() => now, 20.0, jitterMs: 1.0, seed: 5);
        var clock = new SmoothPositionClock(device, () => now);
        Assert.Equal(0, clock.PositionMs);
        device.Start();
        double last = 0;
        for (; now < 2.0; now += 0.004)
        {
            last = clock.PositionMs;
        }
        device.Pause();
        double frozen = clock.PositionMs;
        Assert.True(frozen >= last);
        for (int i = 0; i < 100; i++)
        {
            now += 0.01;
            Assert.Equal(frozen, clock.PositionMs);
        }
        device.Start();
        var errors = new List<double>();
        double previous = frozen;
        for (double until = now + 2.0; now < until; now += 0.004)
        {
            double p = clock.PositionMs;
            Assert.True(p >= previous);
            previous = p;
            errors.Add(Math.Abs(p - device.TrueMs));
        }
        Assert.True(errors.Skip(errors.Count / 2).Max() < 2.0, "error after resuming: " + errors.Max());
        Assert.InRange(previous, 3900, 4100);
    }

    [Fact]
    public void AStopBackToZeroIsFollowed()
    {
        double now = 0;
        var device = new SteppedDevice(() => now, 10.0, jitterMs: 0.5, seed: 6);
        var clock = new SmoothPositionClock(device, () => now);
        device.Start();
        for (; now < 1.0; now += 0.005)
        {
            _ = clock.PositionMs;
        }
        Assert.True(clock.PositionMs > 900);
        device.Stop();
        Assert.Equal(0, clock.PositionMs);
        device.Start();
        now += 0.5;
        Assert.InRange(clock.PositionMs, 0, 520);
    }

    [Fact]
    public void ADeviceThatStopsReportingDoesNotRunAwayForEver()
    {
        double now = 0;
        var device = new SteppedDevice(() => now, 10.0, jitterMs: 0.5, seed: 7);
        device.StallBetween(1.0, 100.0);
        var clock = new SmoothPositionClock(device, () => now);
        device.Start();
        for (; now < 5.0; now += 0.005)
        {
            _ = clock.PositionMs;
        }
        Assert.InRange(clock.PositionMs, 1000, 1000 + SmoothPositionClock.MaxExtrapolationMs + 15);
    }
}
