namespace Cadenzo.Platform;

/// <summary>
/// A smooth, monotonic playback position from a raw device position that moves in steps of a device
/// period (10 to 25 ms, with jitter). Each sample that sees the raw value change records a step: the
/// new value, at the middle of the time window in which it changed, weighted by how narrow that window
/// was. A weighted straight line through the steps of the last <see cref="WindowSeconds"/>, its slope
/// held close to real time, models the device against the monotonic clock, and a read answers that line
/// at the moment of the read. So the error depends on how often the device is sampled, not on how often
/// the game reads: a player that samples on its own (about once a millisecond) gives the same position
/// at 30 and at 240 frames a second.
/// A raw value that the line cannot explain twice in a row (a seek, audio that froze) starts a new line
/// there; a single one is taken for a glitch of the device's counters and ignored. A device
/// that stops reporting is followed for <see cref="MaxExtrapolationMs"/>, then held. While playing the
/// position never goes back; paused, it stands still; <see cref="Reset"/> forgets everything.
/// Not thread-safe: a caller that samples from another thread serialises the calls.
/// </summary>
public sealed class SmoothPositionClock
{
    /// <summary>How far back the steps that shape the line reach.</summary>
    public const double WindowSeconds = 4.0;

    /// <summary>How long the position keeps running with no step from the device before it waits for one.</summary>
    public const double MaxExtrapolationMs = 250;

    /// <summary>A raw value this far outside what the line allows is a seek or a freeze, not jitter.</summary>
    public const double ResyncThresholdMs = 20;

    /// <summary>A raw position this far behind what was shown is a seek back (or a stop): the position may go back.</summary>
    public const double SeekBackThresholdMs = 200;

    // Device clocks run within a fraction of a per cent of real time: the slope is drawn towards 1 ms per
    // ms with this spread, so a short line (just after a start) is not tilted by the jitter of a few steps.
    private const double NominalRate = 1000.0;
    private const double RateSpread = 1.5;
    private const double RatePrior = 1.0 / (RateSpread * RateSpread);

    // Timing spread of one step beyond its window (device jitter), in ms.
    private const double StepJitterMs = 1.2;

    private const int Capacity = 1024;

    private readonly IRawPositionSource _source;
    private readonly Func<double> _seconds;

    // Steps of the current line: time (s since _origin), position (ms), weight (1/ms²); a ring.
    private readonly double[] _x = new double[Capacity];
    private readonly double[] _y = new double[Capacity];
    private readonly double[] _w = new double[Capacity];
    private int _first;
    private int _count;

    private bool _open;
    private double _origin;
    private double _lastRaw;
    private double _lastSampleTime;
    private double _lastStepTime;
    private double _lineX;
    private double _lineY;
    private double _lineRate = NominalRate;
    private double _expected = NominalRate;
    private double _reported;
    private bool _hasReported;
    private double _smallestStepMs = double.MaxValue;
    private bool _suspect;

    public SmoothPositionClock(IRawPositionSource source, Func<double>? seconds = null)
    {
        _source = source;
        _seconds = seconds ?? MonotonicClock.Seconds;
    }

    /// <summary>Number of times a new line was started (start, resume and seeks included).</summary>
    public int Resyncs { get; private set; }

    /// <summary>The line's slope against real time (1 = the device runs exactly on time).</summary>
    public double Rate => _lineRate / NominalRate;

    /// <summary>
    /// The playback rate the source runs at (song ms per real ms): the slope is drawn towards it
    /// instead of real time. A change starts a new line at the next sample, from where the clock stood.
    /// </summary>
    public double ExpectedRate
    {
        get => _expected / NominalRate;
        set
        {
            double expected = (double.IsFinite(value) && value > 0 ? value : 1.0) * NominalRate;
            if (expected != _expected)
            {
                _expected = expected;
                _open = false;
            }
        }
    }

    /// <summary>Samples the source and answers the smoothed position in milliseconds.</summary>
    public double PositionMs
    {
        get
        {
            double now = _seconds();
            Sample(now);
            if (!_open)
            {
                return Report(_hasReported ? Math.Max(_reported, _lastRaw) : _lastRaw);
            }
            double until = Math.Min(now, _lastStepTime + (MaxExtrapolationMs / 1000.0));
            return Report(Math.Max(Line(until), _hasReported ? _reported : double.MinValue));
        }
    }

    /// <summary>Reads the source now and learns from it; a sampler calls this often, between the game's reads.</summary>
    public void Sample() => Sample(_seconds());

    /// <summary>Forgets every reading, so the next position may be anywhere (after a stop or a seek).</summary>
    public void Reset()
    {
        _open = false;
        _hasReported = false;
        _count = 0;
        _first = 0;
    }

    private void Sample(double now)
    {
        double raw = _source.PositionMs;
        if (!_source.IsRunning)
        {
            _open = false;
            _lastRaw = raw;
            _lastSampleTime = now;
            return;
        }
        if (_hasReported && raw < _reported - SeekBackThresholdMs)
        {
            _hasReported = false;
            _open = false;
        }
        if (!_open)
        {
            // Starting or resuming: the device begins at its raw position, or where we stood when it
            // paused, whichever is later.
            Open(_hasReported ? Math.Max(_reported, raw) : raw, now, now);
            _lastRaw = raw;
            _lastSampleTime = now;
            return;
        }
        if (raw == _lastRaw)
        {
            _lastSampleTime = now;
            return;
        }
        double from = _lastSampleTime;
        double stepMs = raw - _lastRaw;
        // Steps under 2 ms are counter noise, not the device period.
        if (stepMs >= 2 && stepMs < _smallestStepMs)
        {
            _smallestStepMs = stepMs;
        }
        _lastRaw = raw;
        _lastSampleTime = now;
        _lastStepTime = now;
        // The next step would have come within one device period, so the window is no wider than that.
        double widthMs = Math.Min((now - from) * 1000.0, _smallestStepMs);
        double at = now - (widthMs / 2000.0);
        // The step happened somewhere in (from, now]: the line must reach raw within that window. One
        // value that does not fit may be a glitch of the device's counters; a second in a row is a seek.
        if (raw < Line(from) - ResyncThresholdMs || raw > Line(now) + ResyncThresholdMs)
        {
            if (_suspect)
            {
                _suspect = false;
                Open(raw, at, now);
            }
            else
            {
                _suspect = true;
            }
            return;
        }
        _suspect = false;
        Add(at, raw, 1.0 / ((widthMs * widthMs / 12.0) + (StepJitterMs * StepJitterMs)));
        Fit(now);
    }

    /// <summary>Starts a new line through one position, held at <paramref name="at"/>.</summary>
    private void Open(double positionMs, double at, double now)
    {
        Resyncs++;
        _open = true;
        _suspect = false;
        _origin = now;
        _count = 0;
        _first = 0;
        _lastStepTime = now;
        Add(at, positionMs, 1.0 / (StepJitterMs * StepJitterMs));
        _lineX = at - now;
        _lineY = positionMs;
        _lineRate = _expected;
    }

    private void Add(double time, double positionMs, double weight)
    {
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        int i = (_first + _count) % Capacity;
        _x[i] = time - _origin;
        _y[i] = positionMs;
        _w[i] = weight;
        _count++;
    }

    /// <summary>Weighted least squares over the window, the slope drawn towards real time.</summary>
    private void Fit(double now)
    {
        double oldest = now - _origin - WindowSeconds;
        while (_count > 1 && _x[_first] < oldest)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        double sw = 0;
        double sx = 0;
        double sy = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = (_first + k) % Capacity;
            sw += _w[i];
            sx += _w[i] * _x[i];
            sy += _w[i] * _y[i];
        }
        double mx = sx / sw;
        double my = sy / sw;
        double sxx = 0;
        double sxy = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = (_first + k) % Capacity;
            double dx = _x[i] - mx;
            sxx += _w[i] * dx * dx;
            sxy += _w[i] * dx * (_y[i] - my);
        }
        _lineX = mx;
        _lineY = my;
        _lineRate = (sxy + (RatePrior * _expected)) / (sxx + RatePrior);
    }

    private double Line(double time) => _lineY + (_lineRate * (time - _origin - _lineX));

    private double Report(double value)
    {
        _reported = value;
        _hasReported = true;
        return value;
    }
}
