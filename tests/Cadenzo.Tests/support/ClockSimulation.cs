namespace Cadenzo.Tests.Support;

/// <summary>Simulated seconds shared by a device and the clock that reads it.</summary>
public sealed class SimTime
{
    public double Now;

    public double Seconds() => Now;
}

/// <summary>
/// An audio device that reports its position once per period: the value is a whole number of periods
/// since it started, delivered with jitter in timing; during a stall no report arrives while the audio
/// runs on. Its own clock may run a little fast or slow against the monotonic one.
/// </summary>
public sealed class SteppedDevice : IRawPositionSource
{
    private readonly SimTime _time;
    private readonly double _stepMs;
    private readonly double _jitterMs;
    private readonly double _rate;
    private readonly Random _random;
    private readonly List<(double From, double To)> _stalls = new();
    private double _startedAt;
    private double _baseMs;
    private long _nextStep = 1;
    private double _nextReportAt;

    /// <param name="rate">The device's clock against the monotonic one (1.001: 0.1 % fast).</param>
    public SteppedDevice(SimTime time, double stepMs, double jitterMs, int seed, double rate = 1.0)
    {
        _time = time;
        _stepMs = stepMs;
        _jitterMs = jitterMs;
        _rate = rate;
        _random = new Random(seed);
    }

    public double RawMs { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>The position really heard now.</summary>
    public double TrueMs => IsRunning ? _baseMs + ((_time.Now - _startedAt) * 1000.0 * _rate) : _baseMs;

    /// <summary>Added to the next reading only, as a device whose counters are read mid-update.</summary>
    public double GlitchOnceMs { get; set; }

    public double PositionMs
    {
        get
        {
            if (GlitchOnceMs != 0)
            {
                double glitch = GlitchOnceMs;
                GlitchOnceMs = 0;
                return RawMs + glitch;
            }
            if (IsRunning)
            {
                while (_time.Now >= _nextReportAt)
                {
                    bool stalled = false;
                    foreach (var s in _stalls)
                    {
                        stalled |= _nextReportAt >= s.From && _nextReportAt < s.To;
                    }
                    if (!stalled)
                    {
                        // After a stall the device reports how far it really got.
                        RawMs = _baseMs + (_nextStep * _stepMs);
                    }
                    _nextStep++;
                    ScheduleNext();
                }
            }
            return RawMs;
        }
    }

    /// <summary>No report arrives between these two simulated moments (seconds).</summary>
    public void StallBetween(double from, double to) => _stalls.Add((from, to));

    public void Start()
    {
        _startedAt = _time.Now;
        IsRunning = true;
        _nextStep = 1;
        ScheduleNext();
    }

    public void Pause()
    {
        // Once stopped, the device reports exactly how far it played.
        _baseMs = TrueMs;
        RawMs = _baseMs;
        IsRunning = false;
    }

    /// <summary>Jumps to a position and plays on from there.</summary>
    public void Seek(double ms)
    {
        bool running = IsRunning;
        IsRunning = false;
        _baseMs = ms;
        RawMs = ms;
        if (running)
        {
            Start();
        }
    }

    private void ScheduleNext() =>
        _nextReportAt = _startedAt + (((_nextStep * _stepMs / _rate) + (((_random.NextDouble() * 2) - 1) * _jitterMs)) / 1000.0);
}

/// <summary>What a clock showed over a run, against the device's true position.</summary>
public sealed record ClockErrors(double MedianMs, double P99Ms, double MaxMs, double MeanBiasMs, int BackwardSteps, int Reads, double MaxAtSeconds)
{
    public static ClockErrors From(List<double> signed, List<double> at, int backward)
    {
        var abs = signed.Select(Math.Abs).OrderBy(e => e).ToList();
        int worst = 0;
        for (int i = 1; i < signed.Count; i++)
        {
            if (Math.Abs(signed[i]) > Math.Abs(signed[worst]))
            {
                worst = i;
            }
        }
        return new ClockErrors(abs[abs.Count / 2], abs[(int)(abs.Count * 0.99)], abs[^1], signed.Average(), backward, signed.Count, at[worst]);
    }
}

/// <summary>
/// Runs a clock against a stepped device in simulated time: the game reads it at a frame rate (with a
/// little frame jitter and one long frame), a sampler (when given) samples it about once a millisecond,
/// and the device stalls once. Errors are taken at the game's reads, from 100 ms after the start.
/// </summary>
public static class ClockSimulation
{
    public sealed record Setup(double ReadHz, double StepMs, double JitterMs = 2, double Rate = 1.0, double Seconds = 30, int Seed = 1)
    {
        /// <summary>When the device stops reporting for 100 ms (seconds after the start; negative: never).</summary>
        public double DeviceStallAt { get; init; } = 10;

        /// <summary>When one frame lasts 100 ms (no read in between).</summary>
        public double ReadHitchAt { get; init; } = 20;
    }

    /// <param name="read">The game's read of the clock.</param>
    /// <param name="sample">The sampler's call, or null when only the game's reads sample the device.</param>
    /// <param name="act">Called before every read with the seconds since the start (pause, seek, resume the device).</param>
    public static ClockErrors Run(Setup setup, SimTime time, SteppedDevice device, Func<double> read, Action? sample, Action<double>? act = null, Func<double, bool>? counts = null)
    {
        var random = new Random(setup.Seed + 1000);
        double start = time.Now;
        if (setup.DeviceStallAt >= 0)
        {
            device.StallBetween(start + setup.DeviceStallAt, start + setup.DeviceStallAt + 0.1);
        }
        device.Start();
        sample?.Invoke();
        double nextRead = start;
        double nextSample = start + 0.001;
        double end = start + setup.Seconds;
        double previous = double.MinValue;
        int backward = 0;
        var signed = new List<double>();
        var at = new List<double>();
        bool hitchDone = false;
        while (time.Now < end)
        {
            if (sample != null && nextSample < nextRead)
            {
                time.Now = nextSample;
                sample();
                // A sampler thread sleeping a millisecond wakes a little late, now and then a few ms late.
                nextSample += 0.001 + (random.NextDouble() * 0.00025) + (random.Next(200) == 0 ? 0.003 : 0);
                continue;
            }
            time.Now = nextRead;
            double since = time.Now - start;
            act?.Invoke(since);
            double shown = read();
            if (shown < previous)
            {
                backward++;
            }
            previous = shown;
            if (since >= 0.1 && (counts == null || counts(since)))
            {
                signed.Add(shown - device.TrueMs);
                at.Add(since);
            }
            double frame = (1.0 / setup.ReadHz) + ((random.NextDouble() - 0.5) * 0.0005);
            if (!hitchDone && since >= setup.ReadHitchAt)
            {
                hitchDone = true;
                frame = 0.1;
            }
            nextRead += frame;
        }
        return ClockErrors.From(signed, at, backward);
    }
}
