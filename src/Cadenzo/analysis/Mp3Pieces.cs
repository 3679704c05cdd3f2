namespace Cadenzo.Analysis;

/// <summary>
/// Decodes an MP3 held in memory as consecutive pieces on several threads and hands the mono
/// samples on in order, the same samples one decoder gives. A layer III frame leans on the frames
/// before it (the bit reservoir, the overlapping transform, the synthesis filter's history), so a
/// piece's decoder starts a few frames early: it skips the frames it cannot decode yet and the
/// piece keeps only the samples of its own frames, which are the last ones decoded. The first piece
/// is read from the file's start, so tags, the encoder's info frame and its delay are handled as
/// one decoder handles them; the end padding that info frame declares is cut from the last piece.
/// </summary>
public sealed class Mp3Pieces
{
    /// <summary>Frames decoded ahead of each piece but the first: two that may not decode, two to settle.</summary>
    public const int LeadFrames = 4;

    private readonly byte[] _data;
    private readonly int _offset;
    private readonly int _length;
    private readonly MpegFrames _frames;
    private readonly int _framesPerPiece;

    private Mp3Pieces(byte[] data, int offset, int length, MpegFrames frames, int framesPerPiece)
    {
        _data = data;
        _offset = offset;
        _length = length;
        _frames = frames;
        _framesPerPiece = framesPerPiece;
    }

    public int SampleRate => _frames.SampleRate;

    public int Pieces => (_frames.Count + _framesPerPiece - 1) / _framesPerPiece;

    /// <summary>Null when the bytes are not an unbroken run of layer III frames worth cutting.</summary>
    public static Mp3Pieces? TryCreate(byte[] data, int offset, int length, int framesPerPiece = 128)
    {
        var frames = MpegFrames.Scan(data.AsSpan(offset, length));
        if (frames == null || frames.Count < framesPerPiece * 2)
        {
            return null;
        }
        return new Mp3Pieces(data, offset, length, frames, Math.Max(LeadFrames * 2, framesPerPiece));
    }

    /// <summary>
    /// Decodes every piece, up to <paramref name="workers"/> at a time, and passes each piece's
    /// samples to <paramref name="take"/> in order on the calling thread. False when a piece did not
    /// decode whole (a damaged file): the samples handed on so far are then not to be trusted as the
    /// whole song, and one decoder should read the file instead.
    /// </summary>
    public bool Decode(int workers, SampleSink take, CancellationToken cancel = default)
    {
        workers = Math.Max(1, workers);
        var running = new Queue<Task<Piece>>();
        int next = 0;
        long declared = -1, handed = 0;
        void Start()
        {
            int index = next++;
            running.Enqueue(Task.Run(() => DecodePiece(index), CancellationToken.None));
        }
        try
        {
            while (next < Pieces && running.Count < workers)
            {
                Start();
            }
            while (running.Count > 0)
            {
                var piece = running.Dequeue().GetAwaiter().GetResult();
                if (cancel.IsCancellationRequested || piece.Samples == null)
                {
                    return false;
                }
                if (next < Pieces)
                {
                    Start();
                }
                if (piece.Index == 0)
                {
                    declared = piece.Declared;
                }
                int count = piece.Count;
                if (running.Count == 0 && declared > 0)
                {
                    // Only the padding the info frame declares is cut, never more than a frame or two.
                    long over = handed + count - declared;
                    if (over > 0 && over <= 2L * _frames.SamplesPerFrame)
                    {
                        count -= (int)over;
                    }
                }
                handed += count;
                if (!take(piece.Samples.AsSpan(piece.Offset, count)))
                {
                    return true;
                }
            }
            return true;
        }
        finally
        {
            // Pieces still decoding are left to finish on their own; nothing waits on them.
            while (running.Count > 0)
            {
                running.Dequeue().ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            }
        }
    }

    /// <summary>Takes the next samples; false to stop.</summary>
    public delegate bool SampleSink(ReadOnlySpan<float> samples);

    private readonly record struct Piece(int Index, float[]? Samples, int Offset, int Count, long Declared);

    private Piece DecodePiece(int index)
    {
        int spf = _frames.SamplesPerFrame;
        int first = index * _framesPerPiece;
        int last = Math.Min(_frames.Count, first + _framesPerPiece);
        int start = index == 0 ? 0 : _frames.Starts[first - LeadFrames];
        int end = last < _frames.Count ? _frames.Starts[last] : _length;
        try
        {
            using var mpeg = new NLayer.MpegFile(new MemoryStream(_data, _offset + start, end - start, false)) { StereoMode = NLayer.StereoMode.DownmixToMono };
            if (mpeg.Channels != 1 || mpeg.SampleRate != _frames.SampleRate)
            {
                return new Piece(index, null, 0, 0, -1);
            }
            int want = (last - first) * spf;
            // Room for the lead frames; the first piece gives fewer samples than its frames (the info frame, the delay).
            var buffer = new float[want + (LeadFrames * spf)];
            int got = 0, read;
            while (got < buffer.Length && (read = mpeg.ReadSamples(buffer, got, buffer.Length - got)) > 0)
            {
                got += read;
            }
            if (index == 0)
            {
                long declared = mpeg.Length / sizeof(float);
                return got > want ? new Piece(index, null, 0, 0, -1) : new Piece(index, buffer, 0, got, declared);
            }
            if (got < want || got > want + (LeadFrames * spf))
            {
                return new Piece(index, null, 0, 0, -1);
            }
            return new Piece(index, buffer, got - want, want, -1);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or NotSupportedException or EndOfStreamException)
        {
            return new Piece(index, null, 0, 0, -1);
        }
    }
}
