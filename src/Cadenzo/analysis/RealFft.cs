using System.Numerics;

namespace Cadenzo.Analysis;

/// <summary>
/// Magnitude spectrum of a real frame of a fixed power-of-two size, with every table made once:
/// the frame is packed as a complex signal of half the size (even samples real, odd imaginary),
/// transformed in place by an iterative radix-2 FFT, and the two interleaved spectra are split
/// apart. Nothing is allocated per frame; one instance serves one thread.
/// </summary>
public sealed class RealFft
{
    private readonly int _n;
    private readonly int _half;
    private readonly int[] _reverse;
    private readonly float[] _twRe;
    private readonly float[] _twIm;
    private readonly float[] _splitRe;
    private readonly float[] _splitIm;
    private readonly float[] _re;
    private readonly float[] _im;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "the size must be a power of two, at least 4");
        }
        _n = size;
        _half = size / 2;
        int bits = BitOperations.Log2((uint)_half);
        _reverse = new int[_half];
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }
            _reverse[i] = r;
        }
        // Twiddles of the half-size transform, exp(-2 pi i k / half) for k below half / 2.
        _twRe = new float[Math.Max(1, _half / 2)];
        _twIm = new float[_twRe.Length];
        for (int k = 0; k < _half / 2; k++)
        {
            double a = -2 * Math.PI * k / _half;
            _twRe[k] = (float)Math.Cos(a);
            _twIm[k] = (float)Math.Sin(a);
        }
        // exp(-2 pi i k / n) for the split of the packed spectrum.
        _splitRe = new float[_half + 1];
        _splitIm = new float[_half + 1];
        for (int k = 0; k <= _half; k++)
        {
            double a = -2 * Math.PI * k / _n;
            _splitRe[k] = (float)Math.Cos(a);
            _splitIm[k] = (float)Math.Sin(a);
        }
        _re = new float[_half];
        _im = new float[_half];
    }

    public int Size => _n;

    /// <summary>Bins of the magnitude spectrum: 0 (DC) to size / 2 (Nyquist).</summary>
    public int Bins => _half + 1;

    /// <summary>
    /// Writes |X[k]| of the unscaled DFT of <paramref name="frame"/> (length <see cref="Size"/>)
    /// into <paramref name="magnitude"/> (length <see cref="Bins"/>).
    /// </summary>
    public void Magnitudes(ReadOnlySpan<float> frame, Span<float> magnitude)
    {
        if (frame.Length != _n || magnitude.Length < _half + 1)
        {
            throw new ArgumentException("the frame must hold " + _n + " samples and the spectrum " + (_half + 1) + " bins");
        }
        float[] re = _re, im = _im;
        int[] rev = _reverse;
        for (int i = 0; i < _half; i++)
        {
            int j = rev[i];
            re[j] = frame[2 * i];
            im[j] = frame[(2 * i) + 1];
        }
        Transform(re, im);

        // Z[k] holds E[k] + i O[k]; X[k] = E[k] + w^k O[k] with E, O recovered from Z[k] and conj(Z[half - k]).
        magnitude[0] = MathF.Abs(re[0] + im[0]);
        magnitude[_half] = MathF.Abs(re[0] - im[0]);
        for (int k = 1; k < _half; k++)
        {
            int m = _half - k;
            float zr = re[k], zi = im[k], cr = re[m], ci = -im[m];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
            // (Z[k] - conj(Z[m])) / 2i
            float dr = 0.5f * (zr - cr), di = 0.5f * (zi - ci);
            float or = di, oi = -dr;
            float wr = _splitRe[k], wi = _splitIm[k];
            float xr = er + ((wr * or) - (wi * oi));
            float xi = ei + ((wr * oi) + (wi * or));
            magnitude[k] = MathF.Sqrt((xr * xr) + (xi * xi));
        }
    }

    private void Transform(float[] re, float[] im)
    {
        int n = _half;
        // The first two stages have trivial twiddles.
        for (int i = 0; i + 1 < n; i += 2)
        {
            float ar = re[i], ai = im[i], br = re[i + 1], bi = im[i + 1];
            re[i] = ar + br;
            im[i] = ai + bi;
            re[i + 1] = ar - br;
            im[i + 1] = ai - bi;
        }
        if (n >= 4)
        {
            for (int i = 0; i + 3 < n; i += 4)
            {
                float ar = re[i], ai = im[i], br = re[i + 2], bi = im[i + 2];
                re[i] = ar + br;
                im[i] = ai + bi;
                re[i + 2] = ar - br;
                im[i + 2] = ai - bi;
                // Twiddle -i for the second pair.
                float cr = re[i + 1], ci = im[i + 1], dr = im[i + 3], di = -re[i + 3];
                re[i + 1] = cr + dr;
                im[i + 1] = ci + di;
                re[i + 3] = cr - dr;
                im[i + 3] = ci - di;
            }
        }
        for (int len = 8; len <= n; len <<= 1)
        {
            int halfLen = len >> 1;
            int step = n / len;
            for (int start = 0; start < n; start += len)
            {
                for (int j = 0; j < halfLen; j++)
                {
                    float wr = _twRe[j * step], wi = _twIm[j * step];
                    int a = start + j, b = a + halfLen;
                    float br = re[b], bi = im[b];
                    float tr = (wr * br) - (wi * bi);
                    float ti = (wr * bi) + (wi * br);
                    float ar = re[a], ai = im[a];
                    re[a] = ar + tr;
                    im[a] = ai + ti;
                    re[b] = ar - tr;
                    im[b] = ai - ti;
                }
            }
        }
    }
}
