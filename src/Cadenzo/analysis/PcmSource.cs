namespace Cadenzo.Analysis;

/// <summary>
/// Decodes a compressed song into mono floating-point samples, a block at a time, so the whole
/// song is never held as PCM. MP3 goes through NLayer and Ogg Vorbis through NVorbis: both are
/// fully managed, so analysis runs the same on every machine without a native codec.
/// </summary>
public sealed class PcmSource : IDisposable
{
    private readonly NLayer.MpegFile? _mpeg;
    private readonly NVorbis.VorbisReader? _vorbis;
    private float[] _interleaved = Array.Empty<float>();

    private PcmSource(NLayer.MpegFile? mpeg, NVorbis.VorbisReader? vorbis, int sampleRate, int channels, string format)
    {
        _mpeg = mpeg;
        _vorbis = vorbis;
        SampleRate = sampleRate;
        Channels = channels;
        Format = format;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>"mp3" or "ogg".</summary>
    public string Format { get; }

    /// <summary>Mono samples handed out so far.</summary>
    public long Position { get; private set; }

    /// <summary>Why decoding stopped before the end of the data; empty while it has not.</summary>
    public string StoppedBy { get; private set; } = "";

    /// <summary>"ogg" for an Ogg stream, "mp3" for MPEG audio (with or without an ID3 tag), else "".</summary>
    public static string Sniff(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith("OggS"u8))
        {
            return "ogg";
        }
        if (head.StartsWith("ID3"u8))
        {
            return "mp3";
        }
        // An MPEG audio frame header: eleven set sync bits, a known version and layer III.
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x18) != 0x08 && (head[1] & 0x06) == 0x02)
        {
            return "mp3";
        }
        return "";
    }

    /// <summary>Opens the stream for decoding; null with a reason when it is not MP3 or Ogg Vorbis audio.</summary>
    public static PcmSource? Open(Stream stream, out string error)
    {
        Span<byte> head = stackalloc byte[4];
        long start = stream.Position;
        int got = stream.Read(head);
        stream.Position = start;
        string format = Sniff(head[..got]);
        error = "";
        try
        {
            switch (format)
            {
                case "ogg":
                    var vorbis = new NVorbis.VorbisReader(stream, false);
                    if (vorbis.Channels < 1 || vorbis.SampleRate < 8000)
                    {
                        vorbis.Dispose();
                        error = "the Ogg stream holds no Vorbis audio";
                        return null;
                    }
                    return new PcmSource(null, vorbis, vorbis.SampleRate, vorbis.Channels, format);
                case "mp3":
                    // The decoder mixes the channels before its synthesis filter, which then runs once
                    // instead of twice: the same mono, to rounding, at about two thirds of the cost.
                    var mpeg = new NLayer.MpegFile(stream) { StereoMode = NLayer.StereoMode.DownmixToMono };
                    if (mpeg.Channels < 1 || mpeg.SampleRate < 8000)
                    {
                        mpeg.Dispose();
                        error = "no MPEG audio frames were found";
                        return null;
                    }
                    return new PcmSource(mpeg, null, mpeg.SampleRate, mpeg.Channels, format);
                default:
                    error = "the file is not MP3 or Ogg Vorbis audio";
                    return null;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or NotSupportedException)
        {
            error = "the audio could not be decoded (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Fills <paramref name="mono"/> with the next samples (channels averaged); returns how many,
    /// 0 at the end. A damaged stream ends early rather than throwing past the caller.
    /// </summary>
    public int ReadMono(Span<float> mono)
    {
        int want = mono.Length * Channels;
        if (_interleaved.Length < want)
        {
            _interleaved = new float[want];
        }
        int read;
        try
        {
            read = _mpeg != null ? _mpeg.ReadSamples(_interleaved, 0, want) : _vorbis!.ReadSamples(_interleaved, 0, want);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or EndOfStreamException)
        {
            Log.Warn("audio decoding stopped early: " + e.Message);
            StoppedBy = e.Message;
            return 0;
        }
        int frames = read / Channels;
        int ch = Channels;
        if (ch == 1)
        {
            _interleaved.AsSpan(0, frames).CopyTo(mono);
            Position += frames;
            return frames;
        }
        float scale = 1f / ch;
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            int o = i * ch;
            for (int c = 0; c < ch; c++)
            {
                sum += _interleaved[o + c];
            }
            mono[i] = sum * scale;
        }
        Position += frames;
        return frames;
    }

    public void Dispose()
    {
        _mpeg?.Dispose();
        _vorbis?.Dispose();
    }
}
