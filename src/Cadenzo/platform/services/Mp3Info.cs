namespace Cadenzo.Platform;

/// <summary>
/// Length and format of MPEG audio (layers I to III, MPEG 1, 2 and 2.5) read from frame headers,
/// without decoding. ID3v2 tags in front are skipped; a Xing/Info or VBRI header gives the frame count
/// at once, otherwise every frame header is walked (cheap: one jump per frame).
/// </summary>
public sealed class Mp3Info
{
    // Consecutive well-formed frames needed before bytes count as MPEG audio; one sync word alone
    // turns up by chance in any large file.
    private const int FramesToConfirm = 3;

    private static readonly int[,] _bitrates =
    {
        // MPEG 1: layer I, II, III; MPEG 2/2.5: layer I, II/III (kbit/s, index 0 = free format).
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    private static readonly int[] _sampleRates = { 44100, 48000, 32000 };

    private Mp3Info()
    {
    }

    /// <summary>Length in seconds of all audio frames (what a decoder plays, encoder padding included).</summary>
    public double Duration { get; private set; }

    /// <summary>Length without the encoder's delay and padding, when a LAME tag gives them; else <see cref="Duration"/>.</summary>
    public double GaplessDuration { get; private set; }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    /// <summary>1, 2 or 25 (for 2.5).</summary>
    public int MpegVersion { get; private set; }

    public int Layer { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Bytes of the first frame header from the start of the data (after ID3v2 tags).</summary>
    public int FirstFrameOffset { get; private set; }

    /// <summary>True when a Xing or VBRI header was found.</summary>
    public bool HasFrameCountHeader { get; private set; }

    public int EncoderDelay { get; private set; }

    /// <summary>True when a LAME (or libav) tag gave the encoder's delay and padding.</summary>
    public bool HasGaplessTag { get; private set; }

    /// <summary>PCM frames per MPEG frame (1152 for MPEG 1 layer III).</summary>
    public int SamplesPerFrame { get; private set; }

    public int EncoderPadding { get; private set; }

    public int DurationMs => (int)Math.Round(Duration * 1000.0);

    /// <summary>Reads the headers; false (and null) when the bytes are not MPEG audio.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out Mp3Info? info)
    {
        info = null;
        int offset = SkipId3v2(data);
        int first = FindConfirmedFrame(data, offset, out var header);
        if (first < 0)
        {
            return false;
        }
        var result = new Mp3Info
        {
            SampleRate = header.SampleRate,
            Channels = header.Channels,
            MpegVersion = header.Version,
            Layer = header.Layer,
            FirstFrameOffset = first,
            SamplesPerFrame = header.SamplesPerFrame,
        };
        long frames;
        if (ReadXing(data, first, header, out long xingFrames, out int delay, out int padding, out bool tagged))
        {
            frames = xingFrames;
            result.HasFrameCountHeader = true;
            result.HasGaplessTag = tagged;
            result.EncoderDelay = delay;
            result.EncoderPadding = padding;
        }
        else if (ReadVbri(data, first, out long vbriFrames))
        {
            frames = vbriFrames;
            result.HasFrameCountHeader = true;
        }
        else
        {
            frames = CountFrames(data, first, header);
        }
        if (frames <= 0)
        {
            return false;
        }
        result.FrameCount = frames;
        double samples = (double)frames * header.SamplesPerFrame;
        result.Duration = samples / header.SampleRate;
        double gapless = samples - result.EncoderDelay - result.EncoderPadding;
        result.GaplessDuration = gapless > 0 ? gapless / header.SampleRate : result.Duration;
        info = result;
        return true;
    }

    /// <summary>Reads a file; false with a log line when it is missing, unreadable or not MPEG audio.</summary>
    public static bool TryReadFile(string path, out Mp3Info? info)
    {
        info = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("audio file " + path + " could not be read: " + e.Message);
            return false;
        }
        if (!TryRead(data, out info))
        {
            Log.Warn("audio file " + path + " is not MPEG audio");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Seconds of the MPEG audio frames actually present in a stream, walked header by header from
    /// its start; a Xing or VBRI count is not trusted, so a file cut short measures short. Reads one
    /// header per frame, never the whole stream into memory. Null when no audio frame is found.
    /// </summary>
    public static double? MeasurePresent(Stream stream)
    {
        if (!stream.CanSeek)
        {
            return null;
        }
        long length = stream.Length;
        Span<byte> b = stackalloc byte[10];
        long p = 0;
        // Other containers can hold byte runs that look like MPEG frames.
        if (Read(stream, 0, b[..4]) == 4 && (b[..4].SequenceEqual("OggS"u8) || b[..4].SequenceEqual("RIFF"u8) || b[..4].SequenceEqual("fLaC"u8)))
        {
            return null;
        }
        // Tags in front, several stacked at times.
        while (Read(stream, p, b) == 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
        {
            p += 10 + ((b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F)) + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        Span<byte> h = b[..4];
        FrameHeader stream0 = default;
        bool found = false;
        long samples = 0;
        while (p + 4 <= length)
        {
            if (Read(stream, p, h) == 4 && FrameHeader.TryParse(h, out var frame) && (!found ? Confirmed(stream, p, frame, length) : frame.SameStream(stream0)))
            {
                if (!found)
                {
                    stream0 = frame;
                    found = true;
                }
                if (p + frame.Length > length)
                {
                    // A cut-off last frame still plays in part; it counts if most of it is there.
                    if (length - p > frame.Length / 2)
                    {
                        samples += frame.SamplesPerFrame;
                    }
                    break;
                }
                samples += frame.SamplesPerFrame;
                p += frame.Length;
                continue;
            }
            // Junk between frames (or a trailing tag): on to the next sync byte.
            p = NextSync(stream, p + 1, length);
            if (p < 0)
            {
                break;
            }
        }
        return found && samples > 0 ? samples / (double)stream0.SampleRate : null;
    }

    // A frame whose next frames follow in the same stream (or run exactly to the end).
    private static bool Confirmed(Stream stream, long p, FrameHeader first, long length)
    {
        Span<byte> h = stackalloc byte[4];
        long next = p + first.Length;
        for (int n = 1; n < FramesToConfirm; n++)
        {
            if (next == length)
            {
                return true;
            }
            if (Read(stream, next, h) < 4 || !FrameHeader.TryParse(h, out var f) || !f.SameStream(first))
            {
                return false;
            }
            next += f.Length;
        }
        return true;
    }

    private static long NextSync(Stream stream, long from, long length)
    {
        var buffer = new byte[4096];
        for (long p = from; p < length;)
        {
            int n = Read(stream, p, buffer);
            if (n <= 0)
            {
                return -1;
            }
            int i = Array.IndexOf(buffer, (byte)0xFF, 0, n);
            if (i >= 0)
            {
                return p + i;
            }
            p += n;
        }
        return -1;
    }

    private static int Read(Stream stream, long at, Span<byte> into)
    {
        stream.Position = at;
        return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
    }

    private static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        int offset = 0;
        // Some taggers stack several tags.
        while (offset + 10 <= data.Length && data[offset] == 'I' && data[offset + 1] == 'D' && data[offset + 2] == '3')
        {
            int size = (data[offset + 6] & 0x7F) << 21 | (data[offset + 7] & 0x7F) << 14 | (data[offset + 8] & 0x7F) << 7 | (data[offset + 9] & 0x7F);
            bool footer = (data[offset + 5] & 0x10) != 0;
            offset += 10 + size + (footer ? 10 : 0);
        }
        return Math.Min(offset, data.Length);
    }

    private static int FindConfirmedFrame(ReadOnlySpan<byte> data, int from, out FrameHeader header)
    {
        for (int i = from; i + 4 <= data.Length; i++)
        {
            if (data[i] != 0xFF || !FrameHeader.TryParse(data[i..], out var candidate))
            {
                continue;
            }
            int next = i + candidate.Length;
            int confirmed = 1;
            while (confirmed < FramesToConfirm && next + 4 <= data.Length
                   && FrameHeader.TryParse(data[next..], out var h) && h.SameStream(candidate))
            {
                confirmed++;
                next += h.Length;
            }
            // A file of fewer frames than that counts when its frames run exactly to the end.
            if (confirmed == FramesToConfirm || (confirmed > 0 && next == data.Length))
            {
                header = candidate;
                return i;
            }
        }
        header = default;
        return -1;
    }

    private static long CountFrames(ReadOnlySpan<byte> data, int first, FrameHeader stream)
    {
        long frames = 0;
        int i = first;
        while (i + 4 <= data.Length)
        {
            if (FrameHeader.TryParse(data[i..], out var h) && h.SameStream(stream))
            {
                if (i + h.Length > data.Length)
                {
                    // A cut-off last frame still plays in part; count it only if most of it is there.
                    if (data.Length - i > h.Length / 2)
                    {
                        frames++;
                    }
                    break;
                }
                frames++;
                i += h.Length;
                continue;
            }
            // Junk between frames (or a trailing ID3v1/APE tag): look for the next sync word.
            int resync = -1;
            for (int j = i + 1; j + 4 <= data.Length; j++)
            {
                if (data[j] == 0xFF && FrameHeader.TryParse(data[j..], out var r) && r.SameStream(stream)
                    && (j + r.Length + 4 > data.Length || (FrameHeader.TryParse(data[(j + r.Length)..], out var r2) && r2.SameStream(stream))))
                {
                    resync = j;
                    break;
                }
            }
            if (resync < 0)
            {
                break;
            }
            i = resync;
        }
        return frames;
    }

    private static bool ReadXing(ReadOnlySpan<byte> data, int frame, FrameHeader h, out long frames, out int delay, out int padding, out bool gapless)
    {
        frames = 0;
        delay = 0;
        padding = 0;
        gapless = false;
        if (h.Layer != 3)
        {
            return false;
        }
        int sideInfo = h.Version == 1 ? (h.Channels == 1 ? 17 : 32) : (h.Channels == 1 ? 9 : 17);
        int p = frame + 4 + (h.HasCrc ? 2 : 0) + sideInfo;
        if (p + 8 > data.Length)
        {
            return false;
        }
        var tag = data.Slice(p, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return false;
        }
        uint flags = ReadUInt32(data, p + 4);
        int q = p + 8;
        if ((flags & 1) == 0 || q + 4 > data.Length)
        {
            return false;
        }
        frames = ReadUInt32(data, q);
        q += 4;
        if ((flags & 2) != 0)
        {
            q += 4;
        }
        if ((flags & 4) != 0)
        {
            q += 100;
        }
        if ((flags & 8) != 0)
        {
            q += 4;
        }
        // The LAME extension: 9 bytes of encoder name, then (at +21) 12 bits delay and 12 bits padding.
        if (q + 24 <= data.Length && (data.Slice(q, 4).SequenceEqual("LAME"u8) || data.Slice(q, 4).SequenceEqual("Lavc"u8) || data.Slice(q, 4).SequenceEqual("Lavf"u8)))
        {
            int d = q + 21;
            delay = (data[d] << 4) | (data[d + 1] >> 4);
            padding = ((data[d + 1] & 0x0F) << 8) | data[d + 2];
            gapless = true;
        }
        return frames > 0;
    }

    private static bool ReadVbri(ReadOnlySpan<byte> data, int frame, out long frames)
    {
        frames = 0;
        int p = frame + 4 + 32;
        if (p + 18 > data.Length || !data.Slice(p, 4).SequenceEqual("VBRI"u8))
        {
            return false;
        }
        frames = ReadUInt32(data, p + 14);
        return frames > 0;
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> data, int p) =>
        (uint)(data[p] << 24 | data[p + 1] << 16 | data[p + 2] << 8 | data[p + 3]);

    private readonly record struct FrameHeader(int Version, int Layer, int SampleRate, int Channels, int Length, int SamplesPerFrame, bool HasCrc)
    {
        public bool SameStream(FrameHeader other) => Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate;

        public static bool TryParse(ReadOnlySpan<byte> b, out FrameHeader header)
        {
            header = default;
            if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0)
            {
                return false;
            }
            int versionBits = (b[1] >> 3) & 3;
            int layerBits = (b[1] >> 1) & 3;
            int bitrateIndex = b[2] >> 4;
            int rateIndex = (b[2] >> 2) & 3;
            if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3)
            {
                // Reserved values, and free-format streams, whose frame length the header does not give.
                return false;
            }
            int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
            int layer = 4 - layerBits;
            int sampleRate = _sampleRates[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
            int table = version == 1 ? layer - 1 : (layer == 1 ? 3 : 4);
            int bitrate = _bitrates[table, bitrateIndex] * 1000;
            int padding = (b[2] >> 1) & 1;
            int samples = layer == 1 ? 384 : (layer == 3 && version != 1 ? 576 : 1152);
            int length = layer == 1
                ? ((12 * bitrate / sampleRate) + padding) * 4
                : (samples / 8 * bitrate / sampleRate) + padding;
            if (length < 21)
            {
                return false;
            }
            int channels = (b[3] >> 6) == 3 ? 1 : 2;
            bool crc = (b[1] & 1) == 0;
            header = new FrameHeader(version, layer, sampleRate, channels, length, samples, crc);
            return true;
        }
    }
}
