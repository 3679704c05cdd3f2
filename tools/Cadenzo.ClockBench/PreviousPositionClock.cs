namespace Cadenzo.ClockBench;

/// <summary>
/// The song clock as it was before it modelled the device with a fitted line: a step filter fed only by
/// the game's reads. Kept here so the benchmark can print its figures beside the current clock's.
/// </summary>
public sealed class PreviousPositionClock
{
    /// <summary>Gain of the step filter once settled.</summary>
    public const double MinGain = 0.04;

    /// <summary>How long the position keeps running with no step from the device before it waits for one.</summary>
    public const double MaxExtrapolationMs = 250;

    /// <summary>A raw position this far behind what was reported is a seek (or a stop), not jitter.</summary>
    public const double SeekBackThresholdMs = 200;

    private readonly IRawPositionSource _source;
    private readonly Func<double> _seconds;

    private bool _anchored;
    private double _anchorMs;
    private double _anchorTime;
    private double _lastRaw;
    private double _lastSampleTime;
    private double _lastRawChangeTime;
    private double _smallestStepMs = double.MaxValue;
    private double _reported;
    private bool _hasReported;
    private int _measurements;

    public PreviousPositionClock(IRawPositionSource source, Func<double>? seconds = null, double resyncThresholdMs = 8)
    {
        _source = source;
        _seconds = seconds ?? MonotonicClock.Seconds;
        ResyncThresholdMs = resyncThresholdMs;
    }

    public double ResyncThresholdMs { get; }

    /// <summary>Number of hard re-synchronisations so far (start, resume and seeks included).</summary>
    public int Resyncs { get; private set; }

    /// <summary>Reads the source and answers the smoothed position in milliseconds.</summary>
    public double PositionMs
    {
        get
        {
            double now = _seconds();
            double raw = _source.PositionMs;
            if (_hasReported && raw < _reported - SeekBackThresholdMs)
            {
                Reset();
            }
            if (!_source.IsRunning)
            {
                Freeze(raw);
                return Report(_hasReported ? Math.Max(_reported, raw) : raw, monotonic: false);
            }
            if (!_anchored)
            {
                // Starting or resuming: the device has just begun at its raw position (or where we
                // stood when it paused, whichever is later).
                Anchor(_hasReported ? Math.Max(_reported, raw) : raw, now);
                _lastRaw = raw;
                _lastRawChangeTime = now;
                _lastSampleTime = now;
                _measurements = 1;
                return Report(_anchorMs, monotonic: true);
            }
            if (raw != _lastRaw)
            {
                Measure(raw, now);
            }
            _lastSampleTime = now;
            return Report(Estimate(now), monotonic: true);
        }
    }

    /// <summary>Forgets every reading, so the next position may be anywhere (after a stop or a seek).</summary>
    public void Reset()
    {
        _anchored = false;
        _hasReported = false;
        _measurements = 0;
        _smallestStepMs = double.MaxValue;
    }

    private void Measure(double raw, double now)
    {
        double step = raw - _lastRaw;
        if (step > 0 && step < _smallestStepMs)
        {
            _smallestStepMs = step;
        }
        // The step happened at some moment since the previous reading (and within one device period):
        // take the middle of that window as the moment the device stood at exactly `raw`.
        double windowMs = (now - _lastSampleTime) * 1000.0;
        if (_smallestStepMs < double.MaxValue)
        {
            windowMs = Math.Min(windowMs, _smallestStepMs);
        }
        double measured = raw + (windowMs / 2);
        double error = measured - Estimate(now);
        _lastRaw = raw;
        _lastRawChangeTime = now;
        if (Math.Abs(error) > ResyncThresholdMs)
        {
            Anchor(measured, now);
            _measurements = 1;
            return;
        }
        _measurements++;
        double gain = Math.Max(MinGain, 1.0 / _measurements);
        Anchor(Estimate(now) + (gain * error), now, counted: false);
    }

    private double Estimate(double now)
    {
        double runFor = Math.Min(now - _anchorTime, (_lastRawChangeTime - _anchorTime) + (MaxExtrapolationMs / 1000.0));
        return _anchorMs + (Math.Max(0, runFor) * 1000.0);
    }

    private void Anchor(double positionMs, double now, bool counted = true)
    {
        if (counted)
        {
            Resyncs++;
        }
        _anchorMs = positionMs;
        _anchorTime = now;
        _anchored = true;
    }

    private void Freeze(double raw)
    {
        _anchored = false;
        _lastRaw = raw;
    }

    private double Report(double value, bool monotonic)
    {
        if (monotonic && _hasReported && value < _reported)
        {
            value = _reported;
        }
        _reported = value;
        _hasReported = true;
        return value;
    }
}
