namespace Cadenzo.ContentTool.Audio;

/// <summary>Small building blocks shared by the instruments and the drum kit.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Band-limiting correction for a discontinuity at phase 0 (polyBLEP).</summary>
    public static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - Blep(phase, dt);

    public static double Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1.0 : -1.0;
        v += Blep(phase, dt);
        v -= Blep((phase + 0.5) % 1.0, dt);
        return v;
    }

    public static double Triangle(double phase) => 4.0 * Math.Abs(phase - 0.5) - 1.0;

    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    /// <summary>Coefficient of a one-pole low-pass at the given cut-off.</summary>
    public static double OnePole(double cutoffHz)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, SampleRate * 0.45);
        return 1.0 - Math.Exp(-2.0 * Math.PI * fc / SampleRate);
    }

    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 1e-9 ? -180.0 : 20.0 * Math.Log10(gain);
}

/// <summary>Attack, decay, sustain, release envelope evaluated at a time since note-on.</summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at time t (seconds) of a note held for <paramref name="held"/> seconds.</summary>
    public double Level(double t, double held)
    {
        if (t < 0)
        {
            return 0;
        }
        if (t < held)
        {
            return Hold(t);
        }
        double atRelease = Hold(held);
        double r = t - held;
        if (r >= Release)
        {
            return 0;
        }
        return atRelease * (1.0 - r / Release) * (1.0 - r / Release);
    }

    private double Hold(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }
        double d = t - Attack;
        if (Decay <= 0)
        {
            return Sustain;
        }
        return Sustain + (1.0 - Sustain) * Math.Exp(-d / Decay);
    }
}
