/*
 * Turns single notes into samples and adds them to a shared stereo buffer. Instruments.Render
 * sends the two plucked timbres to a delay-line string model and runs the others through one loop:
 * oscillator, optional low-pass, envelope, gain, then StereoBuffer.Add. Oscillator, phase and
 * filter state is local to a call, so notes can be rendered in any order and simply sum in the
 * buffer. The per-timbre switches hold the character of a voice, and a new timbre needs an arm in
 * each one where the default does not suit it.
 */
namespace Cadenzo.ContentTool.Audio;

/// <summary>Two-channel float mix buffer at <see cref="Dsp.SampleRate"/>.</summary>
public sealed class StereoBuffer
{
    /// <summary>
    /// Both arrays are created with the same length, and Length reads only L. Code elsewhere edits
    /// them in place, so samples may go beyond -1 to 1 while mixing.
    /// </summary>
    public readonly float[] L;
    public readonly float[] R;

    public StereoBuffer(int length)
    {
        L = new float[length];
        R = new float[length];
    }

    public int Length => L.Length;

    /// <summary>Adds a mono sample with constant-power panning (-1 left, +1 right).</summary>
    public void Add(int i, double v, float pan)
    {
        // The cast turns a negative index into a huge one, so a single test covers both ends.
        // Notes that start early or ring past the buffer are trimmed instead of throwing.
        if ((uint)i >= (uint)L.Length)
        {
            return;
        }
        // Maps pan to an angle from 0 to a quarter turn. At pan 0 both gains are 0.7071, and since
        // the squares of cosine and sine add to 1, the power stays the same across the field.
        double a = (pan + 1.0) * Math.PI / 4.0;
        L[i] += (float)(v * Math.Cos(a));
        R[i] += (float)(v * Math.Sin(a));
    }

    /// <summary>
    /// Adds the two channels as given, with no pan law, and applies the same bounds rule as Add.
    /// </summary>
    public void AddStereo(int i, double l, double r)
    {
        if ((uint)i >= (uint)L.Length)
        {
            return;
        }
        L[i] += (float)l;
        R[i] += (float)r;
    }
}

/// <summary>The synthesizer's voices: melodic leads, pads and basses.</summary>
public enum Timbre
{
    Pluck,
    SquareLead,
    Bell,
    Flute,
    SawLead,
    Organ,
    EPiano,
    Marimba,
    SoftPad,
    SawPad,
    Strings,
    SubBass,
    SawBass,
    PluckBass,
}

public static class Instruments
{
    /// <summary>Renders one note into <paramref name="dst"/>; <paramref name="seed"/> feeds the plucked-string excitation.</summary>
    public static void Render(StereoBuffer dst, Timbre timbre, double startSec, double holdSec, double midi, double velocity, float pan, ulong seed)
    {
        // Plucked voices keep a delay line instead of oscillator phases, so they leave before any
        // envelope or gain lookup.
        if (timbre is Timbre.Pluck or Timbre.PluckBass)
        {
            RenderPlucked(dst, timbre, startSec, holdSec, midi, velocity, pan, seed);
            return;
        }
        var env = Envelope(timbre);
        double freq = Dsp.MidiToHz(midi);
        int start = (int)Math.Round(startSec * Dsp.SampleRate);
        // The note sounds for its hold plus the release: a Bell held 0.1 s lasts 0.5 s.
        int count = (int)((holdSec + env.Release) * Dsp.SampleRate);
        // Phases are in cycles, 0 to 1. The second and third start at different points so detuned
        // copies do not begin in step and pile up into one peak.
        double p1 = 0, p2 = 0.31, p3 = 0.67;
        double lp1 = 0, lp2 = 0;
        double gain = velocity * Gain(timbre);
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / Dsp.SampleRate;
            double vib = Vibrato(timbre, t);
            double f = freq * (1.0 + vib);
            double dt = f / Dsp.SampleRate;
            double v = Oscillator(timbre, p1, p2, p3, dt, t);
            p1 += dt;
            p1 -= Math.Floor(p1);
            // A factor of 1.0059 is about 10 cents sharp and 0.9941 about 10 cents flat, which
            // makes the layered voices beat slowly against the first phase.
            p2 += dt * 1.0059;
            p2 -= Math.Floor(p2);
            p3 += dt * 0.9941;
            p3 -= Math.Floor(p3);
            double cutoff = Cutoff(timbre, t, freq);
            if (cutoff > 0)
            {
                // Two one-pole stages in series give a steeper slope than one. The coefficient is
                // worked out per sample because several cutoffs move during the note.
                double a = Dsp.OnePole(cutoff);
                lp1 += a * (v - lp1);
                lp2 += a * (lp1 - lp2);
                v = lp2;
            }
            double e = env.Level(t, holdSec);
            dst.Add(start + n, v * e * gain, pan);
        }
    }

    /// <summary>
    /// Pluck and PluckBass have no arm because Render has already handed them to RenderPlucked. A
    /// new timbre without its own arm gets the default.
    /// </summary>
    private static Adsr Envelope(Timbre t) => t switch
    {
        Timbre.SquareLead => new Adsr(0.01, 0.25, 0.6, 0.12),
        Timbre.Bell => new Adsr(0.002, 0.6, 0.0, 0.4),
        Timbre.Flute => new Adsr(0.05, 0.3, 0.8, 0.15),
        Timbre.SawLead => new Adsr(0.01, 0.3, 0.7, 0.15),
        Timbre.Organ => new Adsr(0.01, 0.1, 0.9, 0.08),
        Timbre.EPiano => new Adsr(0.003, 0.9, 0.25, 0.25),
        Timbre.Marimba => new Adsr(0.002, 0.25, 0.0, 0.1),
        Timbre.SoftPad => new Adsr(0.35, 1.0, 0.8, 0.6),
        Timbre.SawPad => new Adsr(0.25, 1.0, 0.75, 0.5),
        Timbre.Strings => new Adsr(0.2, 0.8, 0.85, 0.45),
        Timbre.SubBass => new Adsr(0.006, 0.3, 0.8, 0.06),
        Timbre.SawBass => new Adsr(0.004, 0.2, 0.6, 0.05),
        _ => new Adsr(0.005, 0.3, 0.5, 0.1),
    };

    /// <summary>
    /// Evens out voices whose oscillators differ in level: SawPad adds three full saws and gets
    /// 0.07, while Marimba, mostly one sine, gets 0.45.
    /// </summary>
    private static double Gain(Timbre t) => t switch
    {
        Timbre.SquareLead => 0.16,
        Timbre.Bell => 0.35,
        Timbre.Flute => 0.32,
        Timbre.SawLead => 0.17,
        Timbre.Organ => 0.16,
        Timbre.EPiano => 0.34,
        Timbre.Marimba => 0.45,
        Timbre.SoftPad => 0.14,
        Timbre.SawPad => 0.07,
        Timbre.Strings => 0.09,
        Timbre.SubBass => 0.42,
        Timbre.SawBass => 0.24,
        _ => 0.3,
    };

    private static double Vibrato(Timbre t, double time)
    {
        double depth = t switch
        {
            Timbre.Flute => 0.005,
            Timbre.SquareLead => 0.003,
            Timbre.SawLead => 0.003,
            Timbre.Strings => 0.002,
            _ => 0.0,
        };
        // The first 0.18 s stay steady, so short notes have no wobble. Depth then grows over 0.3 s
        // and is full at 0.48 s.
        if (depth == 0 || time < 0.18)
        {
            return 0;
        }
        double fadeIn = Math.Min(1.0, (time - 0.18) / 0.3);
        return depth * fadeIn * Math.Sin(2.0 * Math.PI * 5.3 * time);
    }

    /// <summary>
    /// Returns the low-pass frequency in Hz, where 0 tells Render to skip the filter. The
    /// exponential terms give a bright start: SquareLead opens at 5600 and settles at 2600. SubBass
    /// follows its pitch, so low and high notes keep a similar tone.
    /// </summary>
    private static double Cutoff(Timbre t, double time, double freq) => t switch
    {
        Timbre.SquareLead => 2600 + 3000 * Math.Exp(-time / 0.15),
        Timbre.SawLead => 1800 + 4000 * Math.Exp(-time / 0.2),
        Timbre.SawPad => 1500 + 600 * Math.Sin(2 * Math.PI * 0.3 * time),
        Timbre.Strings => 2800,
        Timbre.SawBass => 280 + 1400 * Math.Exp(-time / 0.09),
        Timbre.Flute => 3500,
        Timbre.SoftPad => 2200,
        Timbre.SubBass => freq * 6,
        _ => 0,
    };

    private static double Oscillator(Timbre t, double p, double p2, double p3, double dt, double time)
    {
        switch (t)
        {
            case Timbre.SquareLead:
                return Dsp.Square(p, dt) * 0.8 + Dsp.Saw(p2, dt) * 0.2;
            case Timbre.Bell:
            {
                // The modulation index decays over the note, so the strike is rich in overtones
                // and the tail approaches a plain sine.
                double index = 2.2 * Math.Exp(-time / 0.35);
                return Math.Sin(2 * Math.PI * p + index * Math.Sin(2 * Math.PI * ((p * 3.5) % 1.0)));
            }
            case Timbre.Flute:
                return Dsp.Triangle(p) * 0.6 + Dsp.Sine(p) * 0.5 + Dsp.Sine((p * 2) % 1.0) * 0.08;
            case Timbre.SawLead:
                return (Dsp.Saw(p, dt) + Dsp.Saw(p2, dt)) * 0.5;
            case Timbre.Organ:
                return Dsp.Sine(p) + 0.55 * Dsp.Sine((p * 2) % 1.0) + 0.3 * Dsp.Sine((p * 3) % 1.0) + 0.18 * Dsp.Sine((p * 4) % 1.0);
            case Timbre.EPiano:
            {
                double index = 1.4 * Math.Exp(-time / 0.5);
                double body = Math.Sin(2 * Math.PI * p + index * Math.Sin(2 * Math.PI * p));
                double tine = 0.2 * Math.Exp(-time / 0.04) * Dsp.Sine((p * 14.0) % 1.0);
                return body + tine;
            }
            case Timbre.Marimba:
                return Dsp.Sine(p) + 0.35 * Math.Exp(-time / 0.03) * Dsp.Sine((p * 3.93) % 1.0);
            case Timbre.SoftPad:
                return Dsp.Triangle(p) * 0.7 + Dsp.Triangle(p2) * 0.5 + Dsp.Sine((p3 * 2) % 1.0) * 0.25;
            case Timbre.SawPad:
                return Dsp.Saw(p, dt) + Dsp.Saw(p2, dt) + Dsp.Saw(p3, dt);
            case Timbre.Strings:
                return Dsp.Saw(p, dt) + 0.8 * Dsp.Saw(p2, dt);
            case Timbre.SubBass:
            {
                double s = Dsp.Sine(p) + 0.25 * Dsp.Sine((p * 2) % 1.0) + 0.3 * Dsp.Triangle(p);
                return Math.Tanh(1.4 * s);
            }
            case Timbre.SawBass:
                return Dsp.Saw(p, dt) * 0.8 + Dsp.Square(p2, dt) * 0.3;
            default:
                return Dsp.Sine(p);
        }
    }

    /// <summary>Karplus-Strong string: a noise burst circulating in a damped delay line.</summary>
    private static void RenderPlucked(StereoBuffer dst, Timbre timbre, double startSec, double holdSec, double midi, double velocity, float pan, ulong seed)
    {
        bool bass = timbre == Timbre.PluckBass;
        double freq = Dsp.MidiToHz(midi);
        // Averaging two neighbouring samples in the loop adds half a sample of delay, which is
        // taken off here to keep the pitch true. A period of 100 samples gives a delay of 99.5 and
        // a line of 102 cells.
        double delay = Dsp.SampleRate / freq - 0.5;
        int size = (int)delay + 3;
        var line = new double[size];
        var rng = new Rng(seed);
        double lp = 0;
        double brightness = bass ? 0.35 : 0.6;
        for (int i = 0; i < size; i++)
        {
            // Low-passing the noise burst sets how bright the pluck is; the lower bass factor
            // gives a duller attack.
            lp += brightness * (rng.Noise() - lp);
            line[i] = lp;
        }
        double feedback = bass ? 0.997 : 0.9965;
        double release = bass ? 0.06 : 0.12;
        int start = (int)Math.Round(startSec * Dsp.SampleRate);
        int count = (int)((holdSec + release) * Dsp.SampleRate);
        double gain = velocity * (bass ? 0.9 : 0.75);
        double last = 0, tone = 0;
        int w = 0;
        for (int n = 0; n < count; n++)
        {
            // Reads delay samples behind the write position, usually between two cells. With w =
            // 0, delay 99.5 and size 102, rp becomes 2.5, so cells 2 and 3 are blended equally.
            double rp = w - delay;
            while (rp < 0)
            {
                rp += size;
            }
            int i0 = (int)rp;
            double frac = rp - i0;
            int i1 = (i0 + 1) % size;
            double y = line[i0 % size] * (1 - frac) + line[i1] * frac;
            // Each trip round the loop averages adjacent samples and loses a little level, so high
            // overtones die first. High notes circulate more often and fade sooner.
            line[w] = feedback * 0.5 * (y + last);
            last = y;
            w = (w + 1) % size;
            double t = (double)n / Dsp.SampleRate;
            // Full level while held, then a straight line to zero over the release; the 2 ms
            // attack ramp removes the step at the start.
            double env = t < holdSec ? 1.0 : Math.Max(0, 1.0 - (t - holdSec) / release);
            double attack = Math.Min(1.0, t / 0.002);
            // This filter shapes only what is heard; the string in the delay line is left
            // untouched.
            tone += (bass ? 0.25 : 0.5) * (y - tone);
            dst.Add(start + n, tone * env * attack * gain, pan);
        }
    }
}
