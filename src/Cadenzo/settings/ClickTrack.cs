namespace Cadenzo;

/// <summary>A steady click track as a WAV file: a short tone burst every beat, for calibrating the audio offset.</summary>
public static class ClickTrack
{
    public const int SampleRate = 44100;
    public const float IntervalMs = 500;
    public const float FirstClickMs = 1000;
    public const float Seconds = 40;

    /// <summary>16-bit mono PCM; clicks at <see cref="FirstClickMs"/> and every <see cref="IntervalMs"/> after.</summary>
    public static byte[] Wav()
    {
        int samples = (int)(Seconds * SampleRate);
        var data = new byte[44 + (samples * 2)];
        var w = new BinaryWriter(new MemoryStream(data));
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        int burst = SampleRate * 25 / 1000;
        for (int i = 0; i < samples; i++)
        {
            double ms = i * 1000.0 / SampleRate;
            double since = ms - FirstClickMs;
            double phase = since >= 0 ? since % IntervalMs : -1;
            int n = phase >= 0 ? (int)(phase * SampleRate / 1000) : burst;
            double v = 0;
            if (n < burst)
            {
                // A 1.5 kHz tone that starts at once and dies away: its onset is the beat.
                double t = n / (double)SampleRate;
                v = Math.Sin(2 * Math.PI * 1500 * t) * Math.Exp(-t * 180) * 0.8;
            }
            w.Write((short)(v * short.MaxValue));
        }
        w.Flush();
        return data;
    }
}
