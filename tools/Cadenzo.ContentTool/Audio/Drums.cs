/*
 * Synthesizes drum hits sample by sample and passes them to a StereoBuffer with a fixed pan per
 * voice. Render turns the start time into a sample index, seeds a generator and picks the voice;
 * both hats and the crash share Hat and differ in level, decay and pan. Filter and phase state
 * lives in locals, so hits do not affect each other, and the same seed repeats the same noise.
 * Kick uses no noise and so ignores the seed.
 */
namespace Cadenzo.ContentTool.Audio;

public enum DrumKind
{
    Kick,
    Snare,
    HatClosed,
    HatOpen,
    Clap,
    Crash,
}

/// <summary>The noise drum kit: every hit is synthesized, the noise comes from a seeded generator.</summary>
public static class Drums
{
    public static void Render(StereoBuffer dst, DrumKind kind, double startSec, double velocity, ulong seed)
    {
        // Rounds to the nearest sample: 0.5 s becomes 22050.
        int start = (int)Math.Round(startSec * Dsp.SampleRate);
        var rng = new Rng(seed);
        switch (kind)
        {
            case DrumKind.Kick:
                Kick(dst, start, velocity);
                break;
            case DrumKind.Snare:
                Snare(dst, start, velocity, rng);
                break;
            case DrumKind.HatClosed:
                Hat(dst, start, velocity * 0.55, 0.035, rng, 0.25f);
                break;
            case DrumKind.HatOpen:
                Hat(dst, start, velocity * 0.5, 0.18, rng, 0.25f);
                break;
            case DrumKind.Clap:
                Clap(dst, start, velocity, rng);
                break;
            case DrumKind.Crash:
                Hat(dst, start, velocity * 0.45, 1.1, rng, -0.3f);
                break;
        }
    }

    private static void Kick(StereoBuffer dst, int start, double velocity)
    {
        int count = (int)(0.45 * Dsp.SampleRate);
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            // The pitch falls from 156 Hz towards 46 Hz. Because it changes, phase is summed per
            // sample; using f * t directly would bend the pitch wrongly.
            double f = 46.0 + 110.0 * Math.Exp(-t / 0.035);
            phase += f / Dsp.SampleRate;
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.16);
            double click = Math.Exp(-t / 0.003) * 0.4 * Math.Sin(2 * Math.PI * 1800 * t);
            // Tanh saturates the sum within -1 to 1, so the output stays within 0.85 times the
            // velocity.
            double v = Math.Tanh(1.6 * (body + click)) * velocity * 0.85;
            dst.Add(start + n, v, 0f);
        }
    }

    private static void Snare(StereoBuffer dst, int start, double velocity, Rng rng)
    {
        int count = (int)(0.28 * Dsp.SampleRate);
        double hpPrev = 0, hpOut = 0, lp = 0;
        double phase = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            double noise = rng.Noise();
            // A high-pass followed by a low-pass keeps the middle of the noise. The high-pass
            // needs the previous input, so hpPrev is updated only after this line.
            hpOut = 0.92 * (hpOut + noise - hpPrev);
            hpPrev = noise;
            lp += 0.5 * (hpOut - lp);
            phase += (185.0 + 40.0 * Math.Exp(-t / 0.02)) / Dsp.SampleRate;
            double tone = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.05);
            double v = (lp * Math.Exp(-t / 0.075) * 0.7 + tone * 0.45) * velocity * 0.6;
            dst.Add(start + n, v, 0.05f);
        }
    }

    private static void Hat(StereoBuffer dst, int start, double velocity, double decay, Rng rng, float pan)
    {
        // Six decay times, by when the level is about 0.0025, but at most 1.6 s: the closed hat
        // lasts 0.21 s, the open one 1.08 s, and the crash meets the cap.
        int count = (int)(Math.Min(1.6, decay * 6) * Dsp.SampleRate);
        double prev = 0, hp = 0, prev2 = 0, hp2 = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            double noise = rng.Noise();
            // Two high-pass stages in series leave mainly the bright top of the noise; each keeps
            // its own previous input.
            hp = 0.8 * (hp + noise - prev);
            prev = noise;
            hp2 = 0.8 * (hp2 + hp - prev2);
            prev2 = hp;
            double v = hp2 * Math.Exp(-t / decay) * velocity * 0.35;
            dst.Add(start + n, v, pan);
        }
    }

    private static void Clap(StereoBuffer dst, int start, double velocity, Rng rng)
    {
        int count = (int)(0.3 * Dsp.SampleRate);
        double prev = 0, hp = 0, bp = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            double noise = rng.Noise();
            hp = 0.9 * (hp + noise - prev);
            prev = noise;
            bp += 0.35 * (hp - bp);
            // Three quick bursts then a short tail, like hands a few milliseconds apart.
            double burst = 0;
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                if (tk >= 0)
                {
                    // Taking the maximum instead of the sum keeps the peak at 1 where bursts
                    // overlap. At 12 ms the first is down to 0.14 and the second at 0.85, so 0.85
                    // counts.
                    burst = Math.Max(burst, Math.Exp(-tk / 0.006));
                }
            }
            // Starts with the third burst at 22 ms but fades more slowly, so it takes over: at 34
            // ms it is 0.84 against 0.14.
            double tail = t > 0.022 ? Math.Exp(-(t - 0.022) / 0.07) : 0;
            double v = bp * Math.Max(burst, tail) * velocity * 0.8;
            dst.Add(start + n, v, -0.1f);
        }
    }
}
