/*
 * Synthesizes the short mono sounds by arithmetic and turns them into WAV bytes. The two tables
 * pair a file name with a maker function, so nothing is computed until a caller invokes Make. A
 * maker draws into a temporary StereoBuffer through Render, which folds it to mono and fades the
 * end; ToWav then scales the result and encodes it. Because ToWav normalizes last, levels inside a
 * maker set the balance between its parts, not the loudness of the finished file.
 */
namespace Cadenzo.ContentTool.Audio;

/// <summary>The short interface sounds: hit sounds played on every hit, and the menu sounds.</summary>
public static class EffectSounds
{
    /// <summary>Hit sounds by file name; the game finds a hit sound as "Audio/" + its name, so the name carries the extension.</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> HitSounds { get; } = new (string, Func<float[]>)[]
    {
        ("Clap.wav", Clap),
        ("Wood.wav", Wood),
        ("Bell.wav", Bell),
        ("Snap.wav", Snap),
        ("Drum.wav", Tom),
        ("Chime.wav", Chime),
    };

    /// <summary>Menu sounds, one file per sound type, named after the type.</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> MenuSounds { get; } = new (string, Func<float[]>)[]
    {
        ("Buy_Complete.wav", BuyComplete),
        ("Click_UI.wav", Click),
        ("Coin.wav", Coin),
        ("Unlock.wav", Unlock),
        ("Daily_Gift.wav", DailyGift),
    };

    /// <summary>
    /// Passing null as the right channel makes WavFile write a one-channel file.
    /// </summary>
    public static byte[] ToWav(float[] mono) => WavFile.Encode(Normalize(mono, -3.0), null);

    /// <summary>
    /// Scales so the largest absolute sample lands on peakDb, whether that means turning the sound
    /// up or down.
    /// </summary>
    private static float[] Normalize(float[] x, double peakDb)
    {
        float peak = x.Length == 0 ? 0 : x.Max(v => MathF.Abs(v));
        // Silence and empty input come back as the same array, because there is no peak to divide
        // by.
        if (peak <= 0)
        {
            return x;
        }
        float g = Dsp.DbToGain(peakDb) / peak;
        return x.Select(v => v * g).ToArray();
    }

    private static float[] Render(double seconds, Action<StereoBuffer> draw)
    {
        var buf = new StereoBuffer((int)(seconds * Dsp.SampleRate));
        draw(buf);
        var mono = new float[buf.Length];
        for (int i = 0; i < mono.Length; i++)
        {
            // A centred sample sits in both channels at 0.7071 of its value, so the sum times
            // 0.7071 restores it: 0.7071 + 0.7071 = 1.4142, and 1.4142 * 0.7071 = 1.
            mono[i] = (buf.L[i] + buf.R[i]) * 0.7071f;
        }
        // A few milliseconds of fade so the file never ends on a click.
        int fade = Math.Min(mono.Length, (int)(0.005 * Dsp.SampleRate));
        for (int i = 0; i < fade; i++)
        {
            // Works backwards from the end: i = 0 multiplies the last sample by zero, and the gain
            // climbs to nearly 1 at the start of the fade.
            mono[mono.Length - 1 - i] *= (float)i / fade;
        }
        return mono;
    }

    private static float[] Clap() => Render(0.25, b => Drums.Render(b, DrumKind.Clap, 0, 1.0, 11));

    private static float[] Wood() => Render(0.12, b =>
    {
        for (int n = 0; n < b.Length; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            // The 2300 Hz term bends the phase only for the first hundredth of a second or so,
            // giving a hard knock that settles into a plain 1150 Hz tone.
            double v = Math.Sin(2 * Math.PI * 1150 * t + 1.2 * Math.Exp(-t / 0.01) * Math.Sin(2 * Math.PI * 2300 * t)) * Math.Exp(-t / 0.018);
            v += 0.4 * Math.Sin(2 * Math.PI * 760 * t) * Math.Exp(-t / 0.03);
            b.Add(n, v, 0f);
        }
    });

    /// <summary>
    /// The 0.05 s hold plus the Bell envelope's 0.4 s release fills the 0.45 s buffer exactly; a
    /// longer hold would be cut off.
    /// </summary>
    private static float[] Bell() => Render(0.45, b => Instruments.Render(b, Timbre.Bell, 0, 0.05, 93, 1.0, 0f, 3));

    private static float[] Snap() => Render(0.1, b =>
    {
        var rng = new Rng(7);
        double prev = 0, hp = 0;
        for (int n = 0; n < b.Length; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            double noise = rng.Noise();
            // One-pole high-pass on the noise: it keeps the change between samples and drops the
            // low end, so prev must be updated after this line.
            hp = 0.7 * (hp + noise - prev);
            prev = noise;
            double v = hp * Math.Exp(-t / 0.012) + 0.5 * Math.Sin(2 * Math.PI * 2100 * t) * Math.Exp(-t / 0.004);
            b.Add(n, v, 0f);
        }
    });

    private static float[] Tom() => Render(0.3, b =>
    {
        double phase = 0;
        for (int n = 0; n < b.Length; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            // The pitch falls from 250 Hz towards 160 Hz, so phase is summed step by step;
            // multiplying the current frequency by t would bend the pitch wrongly.
            phase += (160 + 90 * Math.Exp(-t / 0.04)) / Dsp.SampleRate;
            b.Add(n, Math.Tanh(1.5 * Math.Sin(2 * Math.PI * phase)) * Math.Exp(-t / 0.09), 0f);
        }
    });

    // Two detuned partials an octave and a fifth apart, with a fast shimmer.
    private static float[] Chime() => Render(0.5, b =>
    {
        for (int n = 0; n < b.Length; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            double v = Math.Sin(2 * Math.PI * 1760 * t) * Math.Exp(-t / 0.12);
            v += 0.5 * Math.Sin(2 * Math.PI * 2637 * t + 0.3 * Math.Sin(2 * Math.PI * 9 * t)) * Math.Exp(-t / 0.08);
            v += 0.3 * Math.Sin(2 * Math.PI * 3520.5 * t) * Math.Exp(-t / 0.03);
            b.Add(n, v, 0f);
        }
    });

    /// <summary>
    /// Starts note i at i * step, each slightly louder than the last. The buffer must outlast the
    /// final note: BuyComplete's fourth starts at 0.21 s and ends at 0.71 s, inside 0.8 s.
    /// </summary>
    private static float[] Arpeggio(double seconds, Timbre timbre, double[] midi, double step, double hold) => Render(seconds, b =>
    {
        for (int i = 0; i < midi.Length; i++)
        {
            Instruments.Render(b, timbre, i * step, hold, midi[i], 0.8 + 0.05 * i, 0f, (ulong)(i + 1));
        }
    });

    private static float[] BuyComplete() => Arpeggio(0.8, Timbre.Bell, new double[] { 72, 76, 79, 84 }, 0.07, 0.1);

    private static float[] Click() => Render(0.05, b =>
    {
        for (int n = 0; n < b.Length; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            b.Add(n, Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t / 0.006), 0f);
        }
    });

    private static float[] Coin() => Render(0.45, b =>
    {
        Instruments.Render(b, Timbre.SquareLead, 0, 0.07, 83, 0.8, 0f, 1);
        Instruments.Render(b, Timbre.SquareLead, 0.07, 0.25, 88, 0.8, 0f, 2);
    });

    private static float[] Unlock() => Render(0.9, b =>
    {
        double phase = 0;
        int sweep = (int)(0.25 * Dsp.SampleRate);
        for (int n = 0; n < sweep; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            phase += (400 + 1600 * t / 0.25) / Dsp.SampleRate;
            // The half-sine window brings the 400 to 2000 Hz sweep in from silence and back to it,
            // so it needs no separate fade.
            b.Add(n, 0.3 * Dsp.Triangle(phase % 1.0) * Math.Sin(Math.PI * t / 0.25), 0f);
        }
        // Both bells enter at 0.22 s, overlapping the last 0.03 s of the sweep so no gap is heard.
        Instruments.Render(b, Timbre.Bell, 0.22, 0.1, 88, 0.9, 0f, 1);
        Instruments.Render(b, Timbre.Bell, 0.22, 0.1, 95, 0.6, 0f, 2);
    });

    private static float[] DailyGift() => Arpeggio(1.2, Timbre.Marimba, new double[] { 72, 76, 79, 83, 84, 88, 91 }, 0.08, 0.12);
}
