namespace Cadenzo.Analysis;

/// <summary>
/// The onset strength of a song, a hundred frames a second, computed as the samples stream in.
/// It is the SuperFlux onset function: spectral flux on a log-magnitude spectrogram grouped into
/// semitone bands, with the previous frame maximum-filtered across neighbouring bands so vibrato
/// and slides do not read as onsets (S. Böck and G. Widmer, "Maximum filter vibrato suppression for
/// onset detection", DAFx 2013). Only the last analysis window of PCM is kept; per frame it stores
/// the flux, the low-band flux, the level, a coarse twelve-band spectrum
/// and a chroma vector.
/// </summary>
public sealed class OnsetEnvelope
{
    public const int FramesPerSecond = 100;
    public const int CoarseBands = 12;

    private readonly int _size;
    private readonly double _hop;
    private readonly bool _decimate;
    private float _odd;
    private bool _hasOdd;
    private long _frames;
    private readonly float[] _window;
    private readonly float[] _ring;
    private readonly RealFft _fft;
    private readonly float[] _windowed;
    private readonly float[] _magnitude;
    // Bins are grouped into semitone bands in order, so band b sums bins _bandStart[b] .. _bandStart[b + 1] - 1.
    private readonly int[] _bandStart;
    private readonly int[] _coarseOfBand;
    private readonly int _bands;
    private readonly int _lowBands;
    private readonly float[] _energy;
    private float[] _previous;
    private float[] _current;
    private readonly float[] _coarse = new float[CoarseBands];
    private readonly int[] _pitchClassOfBand;
    private readonly float[] _chroma = new float[12];
    private int _filled;
    private bool _hasPrevious;

    private readonly List<float> _flux = new();
    private readonly List<float> _lowFlux = new();
    private readonly List<float> _level = new();
    private readonly List<float> _coarseFrames = new();
    private readonly List<float> _chromaFrames = new();

    public OnsetEnvelope(int sampleRate)
    {
        // 44.1 and 48 kHz input is halved (pairs averaged): onsets need nothing above 11 kHz, and
        // the transforms cost half as much.
        _decimate = sampleRate > 32000;
        sampleRate = _decimate ? sampleRate / 2 : sampleRate;
        SampleRate = sampleRate;
        _hop = sampleRate / (double)FramesPerSecond;
        _size = 1024;
        _window = new float[_size];
        for (int i = 0; i < _size; i++)
        {
            _window[i] = 0.5f - (0.5f * MathF.Cos(2 * MathF.PI * i / _size));
        }
        _ring = new float[_size];
        // The first frame is centred on sample 0.
        _filled = _size / 2;
        _fft = new RealFft(_size);
        _windowed = new float[_size];
        int bins = _fft.Bins;
        _magnitude = new float[bins];
        var bandOfBin = new int[bins];
        var ids = new List<int>();
        int lastRaw = int.MinValue;
        double lowEdge = 200.0;
        int low = 0;
        for (int k = 0; k < bins; k++)
        {
            double f = k * (double)sampleRate / _size;
            if (f < 30 || f > 16500)
            {
                bandOfBin[k] = -1;
                continue;
            }
            int raw = (int)Math.Round(12 * Math.Log2(f / 440.0));
            if (raw != lastRaw)
            {
                ids.Add(raw);
                lastRaw = raw;
                if (f < lowEdge)
                {
                    low = ids.Count;
                }
            }
            bandOfBin[k] = ids.Count - 1;
        }
        _bands = ids.Count;
        _bandStart = new int[_bands + 1];
        for (int k = bins - 1; k >= 0; k--)
        {
            if (bandOfBin[k] >= 0)
            {
                _bandStart[bandOfBin[k]] = k;
                _bandStart[_bands] = Math.Max(_bandStart[_bands], k + 1);
            }
        }
        _pitchClassOfBand = new int[_bands];
        for (int b = 0; b < _bands; b++)
        {
            // Pitch class of the semitone; bands under 100 Hz or over 5 kHz carry drums more than harmony.
            double f = 440.0 * Math.Pow(2, ids[b] / 12.0);
            _pitchClassOfBand[b] = f < 100 || f > 5000 ? -1 : (((ids[b] + 9) % 12) + 12) % 12;
        }
        _lowBands = low;
        _coarseOfBand = new int[_bands];
        for (int b = 0; b < _bands; b++)
        {
            _coarseOfBand[b] = Math.Min(CoarseBands - 1, b * CoarseBands / _bands);
        }
        _energy = new float[_bands];
        _previous = new float[_bands];
        _current = new float[_bands];
    }

    public int SampleRate { get; }

    /// <summary>Frames computed so far.</summary>
    public int Count => _flux.Count;

    public IReadOnlyList<float> Flux => _flux;

    /// <summary>Flux of the bands under 200 Hz: kicks and bass notes.</summary>
    public IReadOnlyList<float> LowFlux => _lowFlux;

    /// <summary>RMS level of each frame's window.</summary>
    public IReadOnlyList<float> Level => _level;

    /// <summary>Mean log energy of twelve coarse bands for frame <paramref name="frame"/>.</summary>
    public float Coarse(int frame, int band) => _coarseFrames[(frame * CoarseBands) + band];

    /// <summary>Energy of pitch class <paramref name="pc"/> (0 = C) in frame <paramref name="frame"/>, the frame's chroma summing to 1.</summary>
    public float Chroma(int frame, int pc) => _chromaFrames[(frame * 12) + pc];

    public static double FrameToMs(double frame) => frame * 1000.0 / FramesPerSecond;

    public void Push(ReadOnlySpan<float> samples)
    {
        if (!_decimate)
        {
            Take(samples);
            return;
        }
        Span<float> half = stackalloc float[512];
        int n = 0;
        foreach (float v in samples)
        {
            if (!_hasOdd)
            {
                _odd = v;
                _hasOdd = true;
                continue;
            }
            half[n++] = 0.5f * (_odd + v);
            _hasOdd = false;
            if (n == half.Length)
            {
                Take(half);
                n = 0;
            }
        }
        Take(half[..n]);
    }

    private void Take(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int take = Math.Min(samples.Length, _size - _filled);
            samples[..take].CopyTo(_ring.AsSpan(_filled));
            _filled += take;
            samples = samples[take..];
            if (_filled == _size)
            {
                Frame();
                // Frame n is centred on sample round(n * hop), so a fractional hop does not drift.
                int hop = (int)(Math.Round((_frames + 1) * _hop) - Math.Round(_frames * _hop));
                _frames++;
                Array.Copy(_ring, hop, _ring, 0, _size - hop);
                _filled = _size - hop;
            }
        }
    }

    /// <summary>Flushes the tail with silence so the last samples get their frames.</summary>
    public void Finish()
    {
        int pad = _size / 2;
        Span<float> zeros = stackalloc float[256];
        while (pad > 0)
        {
            int n = Math.Min(pad, zeros.Length);
            Take(zeros[..n]);
            pad -= n;
        }
    }

    private void Frame()
    {
        var ring = new ReadOnlySpan<float>(_ring);
        float sumSq = Dot(ring, ring);
        Multiply(ring, _window, _windowed);
        _fft.Magnitudes(_windowed, _magnitude);
        var magnitude = new ReadOnlySpan<float>(_magnitude);
        for (int b = 0; b < _bands; b++)
        {
            _energy[b] = Sum(magnitude[_bandStart[b].._bandStart[b + 1]]);
        }
        Array.Clear(_coarse);
        Array.Clear(_chroma);
        float chromaSum = 1e-9f;
        for (int b = 0; b < _bands; b++)
        {
            float l = MathF.Log10(1f + _energy[b]);
            _current[b] = l;
            _coarse[_coarseOfBand[b]] += l;
            if (_pitchClassOfBand[b] >= 0)
            {
                _chroma[_pitchClassOfBand[b]] += _energy[b];
                chromaSum += _energy[b];
            }
        }
        for (int c = 0; c < 12; c++)
        {
            _chromaFrames.Add(_chroma[c] / chromaSum);
        }
        float flux = 0, lowFlux = 0;
        if (_hasPrevious)
        {
            for (int b = 0; b < _bands; b++)
            {
                float m = _previous[b];
                if (b > 0 && _previous[b - 1] > m)
                {
                    m = _previous[b - 1];
                }
                if (b + 1 < _bands && _previous[b + 1] > m)
                {
                    m = _previous[b + 1];
                }
                float d = _current[b] - m;
                if (d > 0)
                {
                    flux += d;
                    if (b < _lowBands)
                    {
                        lowFlux += d;
                    }
                }
            }
        }
        _hasPrevious = true;
        (_previous, _current) = (_current, _previous);
        _flux.Add(flux);
        _lowFlux.Add(lowFlux);
        _level.Add(MathF.Sqrt(sumSq / _size));
        int per = Math.Max(1, _bands / CoarseBands);
        for (int c = 0; c < CoarseBands; c++)
        {
            _coarseFrames.Add(_coarse[c] / per);
        }
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var acc = System.Numerics.Vector<float>.Zero;
        int w = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + w <= a.Length; i += w)
        {
            var v = new System.Numerics.Vector<float>(a[i..]);
            acc += v * new System.Numerics.Vector<float>(b[i..]);
        }
        float s = System.Numerics.Vector.Sum(acc);
        for (; i < a.Length; i++)
        {
            s += a[i] * b[i];
        }
        return s;
    }

    private static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> into)
    {
        int w = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + w <= a.Length; i += w)
        {
            (new System.Numerics.Vector<float>(a[i..]) * new System.Numerics.Vector<float>(b[i..])).CopyTo(into[i..]);
        }
        for (; i < a.Length; i++)
        {
            into[i] = a[i] * b[i];
        }
    }

    private static float Sum(ReadOnlySpan<float> a)
    {
        var acc = System.Numerics.Vector<float>.Zero;
        int w = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + w <= a.Length; i += w)
        {
            acc += new System.Numerics.Vector<float>(a[i..]);
        }
        float s = System.Numerics.Vector.Sum(acc);
        for (; i < a.Length; i++)
        {
            s += a[i];
        }
        return s;
    }
}
