/*
 * Walks the chunks of a WAVE file held in memory and reports its format, the position of its
 * samples and its playing time. The private constructor leaves TryRead as the way to get an
 * instance. It fills the format from "fmt ", then completes the same object at "data" and stops
 * there. The "fmt " chunk must therefore come before "data", or the file is refused.
 */
namespace Cadenzo.Platform;

/// <summary>Length and format of a RIFF/WAVE file, read from its "fmt " and "data" chunks.</summary>
public sealed class WavInfo
{
    private WavInfo()
    {
    }

    public double Duration { get; private set; }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    public int BitsPerSample { get; private set; }

    /// <summary>1 = PCM, 3 = float, 0xFFFE = extensible.</summary>
    public int FormatTag { get; private set; }

    public int DataOffset { get; private set; }

    public int DataLength { get; private set; }

    public int DurationMs => (int)Math.Round(Duration * 1000.0);

    /// <summary>
    /// False always comes with a null info, so a half-filled result never reaches the caller.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out WavInfo? info)
    {
        info = null;
        // The length test runs first, so the slices after it cannot go out of range.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return false;
        }
        int p = 12;
        int byteRate = 0;
        WavInfo? result = null;
        while (p + 8 <= data.Length)
        {
            var id = data.Slice(p, 4);
            // Kept as a long because the unsigned 32-bit size can exceed int, and body + size must
            // not overflow.
            long size = BitConverter.ToUInt32(data.Slice(p + 4, 4));
            int body = p + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                result = new WavInfo
                {
                    FormatTag = BitConverter.ToUInt16(data.Slice(body, 2)),
                    Channels = BitConverter.ToUInt16(data.Slice(body + 2, 2)),
                    SampleRate = (int)BitConverter.ToUInt32(data.Slice(body + 4, 4)),
                    BitsPerSample = BitConverter.ToUInt16(data.Slice(body + 14, 2)),
                };
                byteRate = (int)BitConverter.ToUInt32(data.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (result == null || byteRate <= 0 || result.Channels <= 0 || result.SampleRate <= 0)
                {
                    return false;
                }
                // Streamed writers leave the size at 0 or 0xFFFFFFFF, and cut-off files hold less than
                // it claims: what is really there counts.
                long available = data.Length - body;
                long length = size == 0 || size > available ? available : size;
                result.DataOffset = body;
                result.DataLength = (int)length;
                // For example, 352800 bytes at 176400 bytes per second give 2.0 s.
                result.Duration = (double)length / byteRate;
                info = result;
                return true;
            }
            // Chunks are padded to an even size.
            long next = body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }
            // The cast cannot overflow, since next is at most data.Length here.
            p = (int)next;
        }
        return false;
    }
}
