using System.Collections.Concurrent;

namespace Cadenzo.Analysis;

/// <summary>
/// Listens to a whole song: decodes it block by block into the onset function, then finds the
/// onsets, the beat grid and the sections. Window-free and safe to run off the main thread.
/// </summary>
public static class SongAnalyzer
{
    public const double MinSeconds = 20;
    public const double MaxSeconds = 15 * 60;
    private const int BlockFrames = 8192;
    private const int BlocksInFlight = 4;
    private const int MaxDecoders = 6;

    /// <summary>
    /// Analyses a song held in memory. An MP3 is decoded in pieces on several threads when it is one
    /// unbroken run of frames; anything else, or a piece that does not decode whole, goes through
    /// one decoder as <see cref="Analyze(Stream, Action{double}?, CancellationToken)"/> does.
    /// </summary>
    public static AnalysisOutcome Analyze(byte[] data, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var pieces = Mp3Pieces.TryCreate(data, 0, data.Length);
        if (pieces != null)
        {
            int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, MaxDecoders);
            int done = 0;
            bool whole = false;
            var outcome = Run(pieces.SampleRate, "mp3", emit =>
            {
                whole = pieces.Decode(workers, samples => emit(samples, ++done / (double)pieces.Pieces), cancel);
            }, progress, cancel);
            if (outcome.Failure == AnalysisFailure.Cancelled || (whole && outcome.Failure != AnalysisFailure.TooShort))
            {
                return outcome;
            }
            // A short song is read again by one decoder, which can tell a short song from a damaged one.
            if (!whole)
            {
                Log.Info("audio decoding: a piece of the file did not decode whole; reading it again with one decoder");
            }
        }
        return Analyze(new MemoryStream(data, false), progress, cancel);
    }

    /// <param name="progress">Share of the file decoded so far, 0 to 1; called from the analysing thread.</param>
    public static AnalysisOutcome Analyze(Stream stream, Action<double>? progress = null, CancellationToken cancel = default)
    {
        using var source = PcmSource.Open(stream, out string error);
        if (source == null)
        {
            var kind = PcmSource.Sniff(Head(stream)).Length == 0 ? AnalysisFailure.NotAudio : AnalysisFailure.Undecodable;
            return new AnalysisOutcome(null, kind, error, "");
        }
        long length = Math.Max(1, stream.CanSeek ? stream.Length : 1);
        var block = new float[BlockFrames];
        return Run(source.SampleRate, source.Format, emit =>
        {
            int read;
            while ((read = source.ReadMono(block)) > 0)
            {
                double share = stream.CanSeek ? Math.Clamp(stream.Position / (double)length, 0, 1) : 0;
                if (!emit(block.AsSpan(0, read), share))
                {
                    return;
                }
            }
        }, progress, cancel, seconds => Damage(stream, source, seconds));
    }

    /// <summary>Hands decoded samples to <paramref name="emit"/> with the share of the file read; stops when it answers false.</summary>
    private delegate void Producer(Func<ReadOnlySpan<float>, double, bool> emit);

    /// <summary>
    /// Decoding and the onset function take about as long as each other, so they run on two
    /// threads: the producer decodes on a worker, copying into a few blocks in flight, while this
    /// thread turns the blocks into onset frames.
    /// </summary>
    /// <param name="damaged">For a song that ends under the shortest length: why that end is damage rather than the song's end, or null.</param>
    private static AnalysisOutcome Run(int sampleRate, string format, Producer produce, Action<double>? progress, CancellationToken cancel, Func<double, string?>? damaged = null)
    {
        var env = new OnsetEnvelope(sampleRate);
        long max = (long)(MaxSeconds * sampleRate);
        bool tooLong = false;
        using var full = new BlockingCollection<(float[] Block, int Count, double Share)>(BlocksInFlight);
        using var empty = new BlockingCollection<float[]>(BlocksInFlight + 1);
        for (int i = 0; i <= BlocksInFlight; i++)
        {
            empty.Add(new float[BlockFrames]);
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        double decodeSeconds = 0, analysisSeconds = 0;
        var decoder = Task.Run(() =>
        {
            double started = MonotonicClock.Seconds();
            try
            {
                produce((samples, share) =>
                {
                    while (samples.Length > 0)
                    {
                        if (stop.IsCancellationRequested)
                        {
                            return false;
                        }
                        var block = empty.Take(stop.Token);
                        int n = Math.Min(block.Length, samples.Length);
                        samples[..n].CopyTo(block);
                        samples = samples[n..];
                        full.Add((block, n, share), stop.Token);
                    }
                    return !stop.IsCancellationRequested;
                });
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                decodeSeconds = MonotonicClock.Seconds() - started;
                full.CompleteAdding();
            }
        });
        long decoded = 0;
        int blocks = 0;
        try
        {
            foreach (var (block, count, share) in full.GetConsumingEnumerable())
            {
                if (cancel.IsCancellationRequested)
                {
                    break;
                }
                double t0 = MonotonicClock.Seconds();
                env.Push(block.AsSpan(0, count));
                analysisSeconds += MonotonicClock.Seconds() - t0;
                decoded += count;
                empty.Add(block);
                if (decoded > max)
                {
                    tooLong = true;
                    break;
                }
                if (progress != null && (++blocks & 7) == 0)
                {
                    progress(share);
                }
            }
        }
        finally
        {
            stop.Cancel();
            decoder.GetAwaiter().GetResult();
        }
        if (cancel.IsCancellationRequested)
        {
            return new AnalysisOutcome(null, AnalysisFailure.Cancelled, "cancelled", format);
        }
        if (tooLong)
        {
            return new AnalysisOutcome(null, AnalysisFailure.TooLong, "longer than " + (MaxSeconds / 60) + " minutes", format);
        }
        double seconds = decoded / (double)sampleRate;
        if (decoded == 0)
        {
            return new AnalysisOutcome(null, AnalysisFailure.Undecodable, "no audio could be decoded", format);
        }
        if (seconds < MinSeconds)
        {
            // A damaged file also ends early: it is not called short when the data says there is more.
            string? damage = damaged?.Invoke(seconds);
            return damage != null
                ? new AnalysisOutcome(null, AnalysisFailure.Undecodable, "the file is damaged: " + damage, format)
                : new AnalysisOutcome(null, AnalysisFailure.TooShort, Seconds(seconds) + " s long", format);
        }
        double t1 = MonotonicClock.Seconds();
        env.Finish();
        progress?.Invoke(1);
        var analysis = Listen(env, seconds * 1000.0);
        analysisSeconds += MonotonicClock.Seconds() - t1;
        var outcome = analysis == null
            ? new AnalysisOutcome(null, AnalysisFailure.NoBeat, "no steady beat was found", format)
            : new AnalysisOutcome(analysis, AnalysisFailure.None, "", format);
        return outcome with { DecodeSeconds = decodeSeconds, AnalysisSeconds = analysisSeconds };
    }

    /// <summary>Onsets, beat grid and sections from a finished onset function; null when there is no beat to follow.</summary>
    public static SongAnalysis? Listen(OnsetEnvelope env, double durationMs)
    {
        var onsets = OnsetPicker.Pick(env.Flux, env.LowFlux);
        var grid = TempoEstimator.Estimate(env, onsets);
        if (grid == null)
        {
            return null;
        }
        // Only whole bars count: 3.9 bars floor to 3 and give null, which Analyze reports as
        // NoBeat.
        int bars = (int)Math.Floor(grid.BeatOf(durationMs) / BeatGrid.BeatsPerBar);
        if (bars < 4)
        {
            return null;
        }
        var (starts, barLevel) = SectionFinder.Find(env, grid, bars);
        // The same scale Pick divides onset strengths by, so Flux and strengths compare directly;
        // frames above the 98th percentile exceed 1.
        float scale = Math.Max(OnsetPicker.Scale(env.Flux), 1e-6f);
        var flux = new float[env.Count];
        var level = new float[env.Count];
        for (int i = 0; i < env.Count; i++)
        {
            flux[i] = env.Flux[i] / scale;
            level[i] = env.Level[i];
        }
        return new SongAnalysis
        {
            DurationMs = durationMs,
            Onsets = onsets,
            Grid = grid,
            SectionStarts = starts,
            BarLevel = barLevel,
            Level = level,
            Flux = flux,
        };
    }

    /// <summary>Bytes left unread after the decoder stopped that are more than trailing tags could hold.</summary>
    private const long UnreadSlack = 64 * 1024;

    /// <summary>
    /// Why decoding that ended after <paramref name="seconds"/> ended on damage rather than at the end
    /// of the song, or null: the decoder failed, gave up with much of the data unread, or stopped
    /// short of the length the MPEG header (Xing, Info or VBRI) declares.
    /// </summary>
    private static string? Damage(Stream stream, PcmSource source, double seconds)
    {
        if (source.StoppedBy.Length > 0)
        {
            return "decoding failed after " + Seconds(seconds) + " s (" + source.StoppedBy + ")";
        }
        if (!stream.CanSeek)
        {
            return null;
        }
        long unread = stream.Length - stream.Position;
        if (unread > UnreadSlack)
        {
            return "no audio could be decoded after " + Seconds(seconds) + " s, with " + unread + " of its " + stream.Length + " bytes left";
        }
        if (source.Format == "mp3" && DeclaredSeconds(stream) is { } declared && declared > seconds + 1)
        {
            return "it ends after " + Seconds(seconds) + " s of the " + Seconds(declared) + " s its header declares";
        }
        return null;
    }

    // The frame-count header sits in the first frame, after any ID3v2 tags: only that much is read.
    private static double? DeclaredSeconds(Stream stream)
    {
        stream.Position = 0;
        var tag = new byte[10];
        int got = stream.ReadAtLeast(tag, tag.Length, throwOnEndOfStream: false);
        long skip = 0;
        if (got == 10 && tag[0] == 'I' && tag[1] == 'D' && tag[2] == '3')
        {
            skip = 10 + ((tag[6] & 0x7F) << 21 | (tag[7] & 0x7F) << 14 | (tag[8] & 0x7F) << 7 | (tag[9] & 0x7F)) + ((tag[5] & 0x10) != 0 ? 10 : 0);
        }
        long headLength = Math.Min(stream.Length, skip + UnreadSlack);
        var head = new byte[headLength];
        stream.Position = 0;
        stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return Platform.Mp3Info.TryRead(head, out var info) && info!.HasFrameCountHeader ? info.Duration : null;
    }

    private static string Seconds(double s) => s.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves the stream to its start and reads on from there, so it is only for use once decoding
    /// has been given up.
    /// </summary>
    private static byte[] Head(Stream stream)
    {
        if (!stream.CanSeek)
        {
            return Array.Empty<byte>();
        }
        stream.Position = 0;
        var head = new byte[4];
        int n = stream.Read(head, 0, 4);
        return head[..n];
    }
}
