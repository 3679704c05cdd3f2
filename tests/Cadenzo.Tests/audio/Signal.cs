namespace Cadenzo.Tests.Audio;

/// <summary>Measurements on recorded audio (mono floats at <see cref="PulseSink.Rate"/>).</summary>
internal static class Signal
{
    public static double Ms(double samples) => samples * 1000.0 / PulseSink.Rate;

    public static int Samples(double ms) => (int)Math.Round(ms * PulseSink.Rate / 1000.0);

    public static float[] Mono(float[] l, float[] r)
    {
        var m = new float[l.Length];
        for (int i = 0; i < m.Length; i++)
        {
            m[i] = 0.5f * (l[i] + r[i]);
        }
        return m;
    }

    /// <summary>The first sample whose magnitude passes <paramref name="threshold"/>, or -1.</summary>
    public static int FirstAbove(float[] x, float threshold, int from = 0)
    {
        for (int i = Math.Max(0, from); i < x.Length; i++)
        {
            if (Math.Abs(x[i]) > threshold)
            {
                return i;
            }
        }
        return -1;
    }

    public static int LastAbove(float[] x, float threshold)
    {
        for (int i = x.Length - 1; i >= 0; i--)
        {
            if (Math.Abs(x[i]) > threshold)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Level of a span in dB of full scale (RMS).</summary>
    public static double RmsDb(float[] x, int from, int count)
    {
        double sum = 0;
        int n = 0;
        for (int i = Math.Max(0, from); i < Math.Min(x.Length, from + count); i++, n++)
        {
            sum += (double)x[i] * x[i];
        }
        return n == 0 || sum <= 0 ? double.NegativeInfinity : 10 * Math.Log10(sum / n);
    }

    /// <summary>
    /// The lag (in samples, within <paramref name="range"/> of <paramref name="guess"/>) at which
    /// <paramref name="b"/> best matches <paramref name="a"/>: b[i + lag] ~ a[i] over a[from, from + count).
    /// </summary>
    public static int BestLag(float[] a, int from, int count, float[] b, int guess, int range)
    {
        int best = guess;
        double bestScore = double.NegativeInfinity;
        for (int lag = guess - range; lag <= guess + range; lag++)
        {
            double s = 0;
            double e = 0;
            for (int i = from; i < from + count; i++)
            {
                int j = i + lag;
                if (i < 0 || i >= a.Length || j < 0 || j >= b.Length)
                {
                    continue;
                }
                s += a[i] * b[j];
                e += b[j] * b[j];
            }
            double score = e > 0 ? s / Math.Sqrt(e) : double.NegativeInfinity;
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        return best;
    }

    /// <summary>The least-squares gain g for a ~ g * b[i + lag] over a span.</summary>
    public static double Gain(float[] a, float[] b, int lag, int from, int count)
    {
        double ab = 0;
        double bb = 0;
        for (int i = from; i < from + count && i < a.Length; i++)
        {
            int j = i + lag;
            if (i >= 0 && j >= 0 && j < b.Length)
            {
                ab += a[i] * b[j];
                bb += b[j] * b[j];
            }
        }
        return bb > 0 ? ab / bb : 0;
    }

    /// <summary>
    /// Runs of digital silence at least <paramref name="minMs"/> long inside [from, to): where a
    /// starved stream plays nothing. Each as (start sample, length in ms).
    /// </summary>
    public static List<(int At, double Ms)> Silences(float[] x, int from, int to, double minMs)
    {
        var found = new List<(int, double)>();
        int minLen = Samples(minMs);
        int run = 0;
        for (int i = Math.Max(0, from); i < Math.Min(x.Length, to); i++)
        {
            if (Math.Abs(x[i]) < 2f / 32768f)
            {
                run++;
                continue;
            }
            if (run >= minLen)
            {
                found.Add((i - run, Ms(run)));
            }
            run = 0;
        }
        if (run >= minLen)
        {
            found.Add((to - run, Ms(run)));
        }
        return found;
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        double at = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (at - lo));
    }

    /// <summary>
    /// Where <paramref name="template"/> (its first <paramref name="count"/> samples) sits in
    /// <paramref name="x"/>, within <paramref name="range"/> samples of <paramref name="guess"/>, and
    /// its gain there: the place where taking it out leaves least (the largest plain correlation),
    /// whatever else is playing.
    /// </summary>
    public static (int At, double Gain) Locate(float[] template, int count, float[] x, int guess, int range)
    {
        count = Math.Min(count, template.Length);
        double tt = 0;
        for (int i = 0; i < count; i++)
        {
            tt += (double)template[i] * template[i];
        }
        int best = guess;
        double bestScore = double.NegativeInfinity;
        for (int at = Math.Max(0, guess - range); at <= guess + range && at + count <= x.Length; at++)
        {
            double s = 0;
            for (int i = 0; i < count; i++)
            {
                s += template[i] * x[at + i];
            }
            if (s > bestScore)
            {
                bestScore = s;
                best = at;
            }
        }
        return (best, tt > 0 ? bestScore / tt : 0);
    }

    /// <summary>The recording with <paramref name="template"/> taken out at <paramref name="at"/> with that gain.</summary>
    public static float[] Without(float[] x, float[] template, int at, double gain)
    {
        var y = (float[])x.Clone();
        for (int i = 0; i < template.Length; i++)
        {
            if (at + i >= 0 && at + i < y.Length)
            {
                y[at + i] -= (float)(gain * template[i]);
            }
        }
        return y;
    }

    /// <summary>The last sample in [from, to) whose magnitude passes <paramref name="threshold"/>, or -1.</summary>
    public static int LastAbove(float[] x, float threshold, int from, int to)
    {
        for (int i = Math.Min(x.Length, to) - 1; i >= Math.Max(0, from); i--)
        {
            if (Math.Abs(x[i]) > threshold)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A mono 16-bit WAV file's samples.</summary>
    public static float[] ReadWav(string path) => ReadWav(File.ReadAllBytes(path));

    /// <summary>The same from the file's bytes.</summary>
    public static float[] ReadWav(byte[] b)
    {
        int p = 12;
        while (p + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, p, 4);
            int size = BitConverter.ToInt32(b, p + 4);
            if (id == "data")
            {
                int channels = BitConverter.ToInt16(b, 22);
                int n = Math.Min(size, b.Length - p - 8) / (2 * channels);
                var x = new float[n];
                for (int i = 0; i < n; i++)
                {
                    x[i] = BitConverter.ToInt16(b, p + 8 + (i * 2 * channels)) / 32768f;
                }
                return x;
            }
            p += 8 + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }
}
