namespace Cadenzo.Tests.Support;

/// <summary>
/// Audio bytes for tests: lame-encoded fixtures (10 s of a 440 Hz sine) from platform/fixtures, and
/// MP3 and WAV files made on the spot. The made MP3s are MPEG-1 layer III, 128 kbit/s, 44.1 kHz mono
/// frames of silence (all-zero side information), which every decoder plays as silence.
/// </summary>
public static class TestAudio
{
    public const int Mp3SampleRate = 44100;
    public const int Mp3SamplesPerFrame = 1152;

    /// <summary>A fixture's bytes; the folder is found from the build output by walking up to the repository.</summary>
    public static byte[] Fixture(string name) => File.ReadAllBytes(FixturePath(name));

    public static string FixturePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Cadenzo.Tests", "platform", "fixtures", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("test fixture not found: " + name);
    }

    /// <summary>Silent MPEG audio of about <paramref name="seconds"/> (whole frames of 1152 samples).</summary>
    public static byte[] Mp3(double seconds, bool xingHeader = false, int id3Bytes = 0)
    {
        int frames = (int)Math.Round(seconds * Mp3SampleRate / Mp3SamplesPerFrame);
        using var ms = new MemoryStream();
        if (id3Bytes > 0)
        {
            ms.Write(Id3v2(id3Bytes));
        }
        if (xingHeader)
        {
            byte[] info = Frame(padding: false);
            "Xing"u8.CopyTo(info.AsSpan(4 + 17));
            info[4 + 17 + 7] = 1; // flags: frame count only
            WriteBigEndian(info, 4 + 17 + 8, (uint)frames);
            ms.Write(info);
        }
        for (int i = 0; i < frames; i++)
        {
            // Padding every few frames keeps the rate at 128 kbit/s, as encoders do.
            ms.Write(Frame(padding: i % 49 != 0));
        }
        return ms.ToArray();
    }

    /// <summary>16-bit PCM WAV of a 440 Hz tone.</summary>
    public static byte[] Wav(double seconds, int sampleRate = 22050, int channels = 1)
    {
        int samples = (int)(seconds * sampleRate);
        int dataLength = samples * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataLength);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataLength);
        for (int i = 0; i < samples; i++)
        {
            short v = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / sampleRate));
            for (int c = 0; c < channels; c++)
            {
                w.Write(v);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Frame(bool padding)
    {
        // 144 * 128000 / 44100 = 417 bytes, 418 with the padding byte.
        byte[] frame = new byte[padding ? 418 : 417];
        frame[0] = 0xFF;
        frame[1] = 0xFB; // MPEG-1, layer III, no CRC
        frame[2] = (byte)(0x90 | (padding ? 0x02 : 0)); // 128 kbit/s, 44.1 kHz
        frame[3] = 0xC4; // mono, original
        return frame;
    }

    private static byte[] Id3v2(int totalBytes)
    {
        int size = totalBytes - 10;
        byte[] tag = new byte[totalBytes];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        tag[6] = (byte)((size >> 21) & 0x7F);
        tag[7] = (byte)((size >> 14) & 0x7F);
        tag[8] = (byte)((size >> 7) & 0x7F);
        tag[9] = (byte)(size & 0x7F);
        // The tag holds what looks like more audio frames: a reader that does not skip the tag counts them.
        for (int i = 10; i + 417 <= totalBytes; i += 417)
        {
            Frame(padding: false).CopyTo(tag, i);
        }
        return tag;
    }

    private static void WriteBigEndian(byte[] b, int p, uint v)
    {
        b[p] = (byte)(v >> 24);
        b[p + 1] = (byte)(v >> 16);
        b[p + 2] = (byte)(v >> 8);
        b[p + 3] = (byte)v;
    }
}
