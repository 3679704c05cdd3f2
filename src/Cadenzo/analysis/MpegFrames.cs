namespace Cadenzo.Analysis;

/// <summary>
/// Where the MPEG layer III frames of a file start, read from their headers alone (nothing is
/// decoded), so the file can be cut into pieces that decoders take up on several threads.
/// </summary>
public sealed class MpegFrames
{
    private static readonly int[] Kbps1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    private static readonly int[] Kbps2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };
    private static readonly int[] Rates = { 44100, 48000, 32000 };

    private MpegFrames(List<int> starts, int samplesPerFrame, int sampleRate)
    {
        Starts = starts;
        SamplesPerFrame = samplesPerFrame;
        SampleRate = sampleRate;
    }

    /// <summary>Byte offset of each frame, in order.</summary>
    public IReadOnlyList<int> Starts { get; }

    public int SamplesPerFrame { get; }

    public int SampleRate { get; }

    public int Count => Starts.Count;

    /// <summary>
    /// The layer III frames of <paramref name="data"/>, each header followed by the next; null when
    /// the file is not one unbroken run of such frames at one sample rate.
    /// </summary>
    public static MpegFrames? Scan(ReadOnlySpan<byte> data)
    {
        int at = 0;
        if (data.Length >= 10 && data.StartsWith("ID3"u8))
        {
            // Synchsafe tag size, plus the footer when its flag is set.
            int size = (data[6] << 21) | (data[7] << 14) | (data[8] << 7) | data[9];
            at = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        var starts = new List<int>();
        int rate = 0, spf = 0;
        while (at + 4 <= data.Length)
        {
            if (!Header(data[at..], out int length, out int frameRate, out int frameSpf))
            {
                // Trailing tags end the run; anything else is not a file to cut.
                var rest = data[at..];
                if (starts.Count > 0 && (rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICS"u8)))
                {
                    break;
                }
                return null;
            }
            if (rate == 0)
            {
                rate = frameRate;
                spf = frameSpf;
            }
            else if (frameRate != rate || frameSpf != spf)
            {
                return null;
            }
            if (at + length > data.Length)
            {
                break;
            }
            starts.Add(at);
            at += length;
        }
        return starts.Count == 0 ? null : new MpegFrames(starts, spf, rate);
    }

    private static bool Header(ReadOnlySpan<byte> h, out int length, out int sampleRate, out int samplesPerFrame)
    {
        length = sampleRate = samplesPerFrame = 0;
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return false;
        }
        int version = (h[1] >> 3) & 3; // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5
        int layer = (h[1] >> 1) & 3; // 1 is layer III
        int bitrate = h[2] >> 4;
        int rateIndex = (h[2] >> 2) & 3;
        int padding = (h[2] >> 1) & 1;
        if (version == 1 || layer != 1 || bitrate == 0 || bitrate == 15 || rateIndex == 3)
        {
            return false;
        }
        bool mpeg1 = version == 3;
        sampleRate = Rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        int kbps = (mpeg1 ? Kbps1 : Kbps2)[bitrate];
        samplesPerFrame = mpeg1 ? 1152 : 576;
        length = ((mpeg1 ? 144 : 72) * kbps * 1000 / sampleRate) + padding;
        return length > 4;
    }
}
