namespace Cadenzo.Platform;

/// <summary>
/// Dates input that a backend only sees as states at each poll. Every change is put at the middle of
/// the interval between the poll that last saw the old state and the poll that saw the new one; each
/// frame then gets the pointer states with the time of their change. A press and release that both
/// happen between two frames still reach the game, held for one frame and released the next, each with
/// its own time. It also keeps how closely changes could be dated.
/// </summary>
public sealed class InputPollDating
{
    private const int Pointers = InputFrame.MaxPointers;

    // Per pointer: the state at the last poll, the state the last frame was given, and the changes
    // seen since then with their times.
    private readonly bool[] _seen = new bool[Pointers];
    private readonly bool[] _reported = new bool[Pointers];
    private readonly bool[] _pressed = new bool[Pointers];
    private readonly bool[] _released = new bool[Pointers];
    private readonly double[] _pressAt = new double[Pointers];
    private readonly double[] _releaseAt = new double[Pointers];

    // Time between polls, in 0.25 ms bins weighted by their length: a change at a random moment falls
    // in a gap with a chance in proportion to its length, and is dated to within half of it.
    private readonly double[] _gapTime = new double[1000];
    private double _gapTotal;
    private double _gapSquares;

    private Vector2 _position;
    private double _movedAt = double.NaN;
    private double _lastPoll = double.NaN;

    /// <summary>What one poll at <paramref name="now"/> (seconds) saw.</summary>
    public void Poll(double now, Vector2 position, ReadOnlySpan<bool> held)
    {
        double at = now;
        if (!double.IsNaN(_lastPoll))
        {
            double gap = Math.Max(0, now - _lastPoll);
            at = _lastPoll + (gap / 2);
            _gapTime[Math.Min(_gapTime.Length - 1, (int)(gap * 4000))] += gap;
            _gapTotal += gap;
            _gapSquares += gap * gap;
        }
        _lastPoll = now;
        if (position != _position)
        {
            _position = position;
            _movedAt = at;
        }
        for (int p = 0; p < Pointers && p < held.Length; p++)
        {
            if (held[p] == _seen[p])
            {
                continue;
            }
            _seen[p] = held[p];
            if (held[p] && !_pressed[p])
            {
                _pressed[p] = true;
                _pressAt[p] = at;
            }
            else if (!held[p])
            {
                _released[p] = true;
                _releaseAt[p] = at;
            }
        }
    }

    /// <summary>Writes the frame's pointer states, position and the times of their changes.</summary>
    public void WriteTo(InputFrame input)
    {
        input.PointerPosition = _position;
        input.PointerMovedTime = _movedAt;
        _movedAt = double.NaN;
        for (int p = 0; p < Pointers; p++)
        {
            bool held = _reported[p];
            double edge = double.NaN;
            if (!_reported[p] && _pressed[p])
            {
                // A press, even one already let go: held this frame, released the next.
                held = true;
                edge = _pressAt[p];
                _pressed[p] = false;
            }
            else if (_reported[p] && _released[p])
            {
                held = false;
                edge = _releaseAt[p];
                _released[p] = false;
            }
            else if (!_reported[p])
            {
                _released[p] = false;
            }
            _reported[p] = held;
            input.PointerHeld[p] = held;
            input.PointerEdgeTime[p] = edge;
        }
    }

    /// <summary>Mean error of a change at a random moment (ms).</summary>
    public double MeanErrorMs => _gapTotal > 0 ? _gapSquares / (4 * _gapTotal) * 1000 : 0;

    /// <summary>The error bound that 99 % of changes at random moments fall within (ms).</summary>
    public double P99ErrorMs
    {
        get
        {
            double seen = 0;
            int bin = 0;
            while (bin < _gapTime.Length - 1 && seen + _gapTime[bin] < 0.99 * _gapTotal)
            {
                seen += _gapTime[bin++];
            }
            return _gapTotal > 0 ? (bin + 1) / 4.0 / 2 : 0;
        }
    }

    /// <summary>Starts the dating figures afresh (after start-up, whose long frames say nothing about play).</summary>
    public void ResetFigures()
    {
        Array.Clear(_gapTime);
        _gapTotal = 0;
        _gapSquares = 0;
    }
}
