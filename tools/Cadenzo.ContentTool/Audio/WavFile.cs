/*
 * Converts float samples to a 16-bit PCM WAV in memory and reads such files back. Encode writes a
 * fixed 44-byte header followed by interleaved samples, while ReadMono walks the chunks, so it
 * also accepts files with extra ones before the data.
 */
namespace Cadenzo.ContentTool.Audio;

/// <summary>16-bit PCM WAV writer; rounding (no dither) keeps the output a pure function of the input.</summary>
public static class WavFile
{
    /// <summary>
    /// A null right gives a mono file. Otherwise right must be at least as long as left, whose
    /// length sets the frame count.
    /// </summary>
    public static byte[] Encode(float[] left, float[]? right)
    {
        int channels = right == null ? 1 : 2;
        int frames = left.Length;
        int dataBytes = frames * channels * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 leading bytes, hence 36 and not 44.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Dsp.SampleRate);
        w.Write(Dsp.SampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            w.Write(ToPcm(left[i]));
            if (right != null)
            {
                w.Write(ToPcm(right[i]));
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Full scale maps 1.0 to 32767 and -1.0 to -32767. The clamp stops louder input wrapping
    /// round: 1.5 becomes 32767.
    /// </summary>
    private static short ToPcm(float v) => (short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767);

    /// <summary>Reads the samples of a 16-bit PCM WAV (first channel), for checks and tests.</summary>
    public static float[] ReadMono(byte[] bytes, out int sampleRate, out int channels)
    {
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[8] != 'W')
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int pos = 12;
        sampleRate = 0;
        channels = 0;
        int bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, body + 2);
                sampleRate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                // bits is still 0 if no format chunk came first, so data before its format is
                // rejected here as well.
                if (bits != 16 || channels < 1)
                {
                    throw new InvalidDataException("only 16-bit PCM is read");
                }
                // Limits the stated size to the bytes present, so a truncated file yields its
                // whole frames. Ten bytes of stereo give 10 / 4 = 2 frames.
                int frames = Math.Min(size, bytes.Length - body) / (2 * channels);
                var result = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    result[i] = BitConverter.ToInt16(bytes, body + i * 2 * channels) / 32768f;
                }
                return result;
            }
            // Chunks are padded to an even length, and the pad byte is not counted in size.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
