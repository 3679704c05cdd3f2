/*
 * Provides the stages applied to whole buffers once notes have been drawn. Reverb and Echo leave
 * their source alone and return a wet buffer, which MixInto can blend back at a chosen gain.
 * Master edits its buffer in place, in a fixed order: high-pass, loudness gain, limiter. Filter
 * and delay state is local to a call, so a buffer should be processed whole, not in pieces.
 */
namespace Cadenzo.ContentTool.Audio;

/// <summary>Send effects and the master chain: reverb, echo, level and a look-ahead limiter.</summary>
public static class Mixer
{
    /// <summary>Peak ceiling of the master, with room left for the MP3 encoder's overshoot.</summary>
    public const double CeilingDb = -1.0;

    /// <summary>
    /// Adds src on top of dst and stops at the shorter of the two, so a length mismatch is harmless
    /// to the loop.
    /// </summary>
    public static void MixInto(StereoBuffer dst, StereoBuffer src, double gain)
    {
        for (int i = 0; i < dst.Length && i < src.Length; i++)
        {
            dst.L[i] += (float)(src.L[i] * gain);
            dst.R[i] += (float)(src.R[i] * gain);
        }
    }

    /// <summary>A small comb-and-allpass room; returns only the wet signal.</summary>
    public static StereoBuffer Reverb(StereoBuffer src, double roomSize, double damping)
    {
        // The wet buffer is as long as the source, so any tail past that point is lost; the source
        // needs silence at its end for the room to ring out.
        var wet = new StereoBuffer(src.Length);
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] allpasses = { 556, 441 };
        for (int ch = 0; ch < 2; ch++)
        {
            // The right channel's delays are 23 samples longer, so the two sides differ and the
            // room sounds wide.
            int spread = ch * 23;
            float[] input = ch == 0 ? src.L : src.R;
            float[] output = ch == 0 ? wet.L : wet.R;
            foreach (int baseLen in combs)
            {
                int len = baseLen + spread;
                var buf = new double[len];
                int idx = 0;
                double store = 0;
                for (int i = 0; i < input.Length; i++)
                {
                    double y = buf[idx];
                    // The feedback passes through a low-pass: higher damping makes the tail lose
                    // its highs faster. roomSize is the loop gain and must stay below 1 for the
                    // tail to die away.
                    store = y * (1 - damping) + store * damping;
                    buf[idx] = input[i] * 0.25 + store * roomSize;
                    idx = idx + 1 == len ? 0 : idx + 1;
                    // The four combs run side by side on the dry input and add up here, whereas
                    // the allpasses below run one after another on that sum.
                    output[i] += (float)y;
                }
            }
            foreach (int baseLen in allpasses)
            {
                int len = baseLen + spread;
                var buf = new double[len];
                int idx = 0;
                for (int i = 0; i < output.Length; i++)
                {
                    double b = buf[idx];
                    double x = output[i];
                    buf[idx] = x + b * 0.5;
                    output[i] = (float)(b - x);
                    idx = idx + 1 == len ? 0 : idx + 1;
                }
            }
        }
        return wet;
    }

    /// <summary>Ping-pong echo; returns only the repeats.</summary>
    public static StereoBuffer Echo(StereoBuffer src, double delaySec, double feedback)
    {
        var wet = new StereoBuffer(src.Length);
        int d = Math.Max(1, (int)Math.Round(delaySec * Dsp.SampleRate));
        var bufL = new double[d];
        var bufR = new double[d];
        int idx = 0;
        double lpL = 0, lpR = 0;
        for (int i = 0; i < src.Length; i++)
        {
            double outL = bufL[idx];
            double outR = bufR[idx];
            // Filters only what is fed back, so the first repeat is unfiltered and each later one
            // is duller.
            lpL += 0.4 * (outL - lpL);
            lpR += 0.4 * (outR - lpR);
            double mono = (src.L[i] + src.R[i]) * 0.5;
            // Left feeds right and right feeds left, so repeats bounce across the field.
            bufL[idx] = mono + lpR * feedback;
            // Only the left line receives the input, so an impulse comes back on the left after d
            // samples, on the right after 2d and on the left again after 3d.
            bufR[idx] = lpL * feedback;
            idx = idx + 1 == d ? 0 : idx + 1;
            wet.L[i] = (float)outL;
            wet.R[i] = (float)outR;
        }
        return wet;
    }

    /// <summary>Removes DC and rumble below about 30 Hz.</summary>
    public static void HighPass(StereoBuffer buf)
    {
        // First-order approximation of the filter coefficient, accurate because 30 Hz is tiny next
        // to the sample rate.
        double a = 1.0 - 2.0 * Math.PI * 30.0 / Dsp.SampleRate;
        foreach (float[] ch in new[] { buf.L, buf.R })
        {
            double prevX = 0, prevY = 0;
            for (int i = 0; i < ch.Length; i++)
            {
                double y = a * (prevY + ch[i] - prevX);
                // Keeps the unfiltered input for the next step, so it must be read before ch[i] is
                // overwritten.
                prevX = ch[i];
                prevY = y;
                ch[i] = (float)y;
            }
        }
    }

    /// <summary>
    /// Takes the root mean square over both channels together. r must be at least as long as l, and
    /// empty input gives 0 because the divisor is at least 1.
    /// </summary>
    public static double Rms(float[] l, float[] r)
    {
        double sum = 0;
        for (int i = 0; i < l.Length; i++)
        {
            sum += l[i] * (double)l[i] + r[i] * (double)r[i];
        }
        return Math.Sqrt(sum / Math.Max(1, 2 * l.Length));
    }

    /// <summary>Brings the mix to a loudness target, then holds every peak under the ceiling.</summary>
    public static void Master(StereoBuffer buf, double targetRmsDb)
    {
        // Runs before the measurement so that DC and rumble do not count towards loudness.
        HighPass(buf);
        double rms = Rms(buf.L, buf.R);
        // The floor avoids dividing by zero on a silent mix, which stays silent.
        double gain = Dsp.DbToGain(targetRmsDb) / Math.Max(rms, 1e-9);
        for (int i = 0; i < buf.Length; i++)
        {
            buf.L[i] = (float)(buf.L[i] * gain);
            buf.R[i] = (float)(buf.R[i] * gain);
        }
        // Comes last because the gain above can push peaks over the ceiling. Limiting may leave
        // the final level somewhat under the RMS target.
        Limit(buf, Dsp.DbToGain(CeilingDb));
    }

    /// <summary>
    /// Look-ahead limiter: the gain at each sample is the smallest gain any peak within
    /// the window needs, recovering slowly, then smoothed by a box no wider than the window,
    /// so the smoothing can never let a peak through.
    /// </summary>
    public static void Limit(StereoBuffer buf, double ceiling)
    {
        int n = buf.Length;
        int w = (int)(0.004 * Dsp.SampleRate);
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            // One gain serves both channels, taken from the louder, so limiting does not shift the
            // stereo image.
            double peak = Math.Max(Math.Abs(buf.L[i]), Math.Abs(buf.R[i]));
            need[i] = peak > ceiling ? ceiling / peak : 1.0;
        }
        var window = SlidingMin(need, w);
        double release = Math.Exp(-1.0 / (0.12 * Dsp.SampleRate));
        double g = 1.0;
        for (int i = 0; i < n; i++)
        {
            // Moves g back towards 1 with a time constant of 0.12 s. A lower window value then
            // takes over at once, so only the recovery is gradual.
            g = 1.0 - (1.0 - g) * release;
            if (window[i] < g)
            {
                g = window[i];
            }
            window[i] = g;
        }
        // The box reaches w / 2 samples each way, inside the w that SlidingMin covers, so every
        // in-range gain averaged around a peak is already low enough for it.
        int half = w / 2;
        double sum = 0;
        int span = 2 * half + 1;
        for (int i = -half; i <= half; i++)
        {
            sum += At(window, i);
        }
        for (int i = 0; i < n; i++)
        {
            double smooth = sum / span;
            // The clamp is the last bound, needed near the ends where At supplies a gain of 1.0 to
            // the average, and for rounding in the running sum.
            buf.L[i] = (float)Math.Clamp(buf.L[i] * smooth, -ceiling, ceiling);
            buf.R[i] = (float)Math.Clamp(buf.R[i] * smooth, -ceiling, ceiling);
            // Slides the box by adding the entering gain and removing the leaving one, so the cost
            // does not depend on w.
            sum += At(window, i + half + 1) - At(window, i - half);
        }
    }

    private static double At(double[] a, int i) => i < 0 || i >= a.Length ? 1.0 : a[i];

    /// <summary>Minimum of a[i - w .. i + w] for every i.</summary>
    private static double[] SlidingMin(double[] a, int w)
    {
        int n = a.Length;
        var result = new double[n];
        var deque = new int[n + 2 * w + 2];
        int head = 0, tail = 0;
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            int hi = Math.Min(n - 1, i + w);
            while (next <= hi)
            {
                // Drops indices whose value can no longer be the minimum, since the new one is no
                // larger and stays in the window longer. Values in the deque therefore rise from
                // head to tail, and the head is the answer.
                while (tail > head && a[deque[tail - 1]] >= a[next])
                {
                    tail--;
                }
                deque[tail++] = next;
                next++;
            }
            while (deque[head] < i - w)
            {
                head++;
            }
            result[i] = a[deque[head]];
        }
        return result;
    }

    public static void FadeOut(StereoBuffer buf, double fromSec, double lengthSec)
    {
        int a = (int)(fromSec * Dsp.SampleRate);
        // At least one sample, so the division by len is defined for a zero-length fade.
        int len = Math.Max(1, (int)(lengthSec * Dsp.SampleRate));
        for (int i = Math.Max(0, a); i < buf.Length; i++)
        {
            double k = 1.0 - (double)(i - a) / len;
            float g = (float)Math.Max(0, k * k);
            buf.L[i] *= g;
            buf.R[i] *= g;
        }
    }
}
