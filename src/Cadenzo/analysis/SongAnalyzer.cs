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

    /// <param name="progress">Share of the file decoded so far, 0 to 1; called from the analysing thread.</param>
    public static AnalysisOutcome Analyze(Stream stream, Action<double>? progress = null, CancellationToken cancel = default)
    {
        using var source = PcmSource.Open(stream, out string error);
        if (source == null)
        {
            var kind = PcmSource.Sniff(Head(stream)).Length == 0 ? AnalysisFailure.NotAudio : AnalysisFailure.Undecodable;
            return new AnalysisOutcome(null, kind, error, "");
        }
        var env = new OnsetEnvelope(source.SampleRate);
        long max = (long)(MaxSeconds * source.SampleRate);
        bool tooLong = false;
        // Decoding and the onset function take turns of about the same length, so they run on two
        // threads: the decoder fills blocks on a worker while this thread turns the last ones into
        // onset frames. A few blocks in flight are enough to keep both busy.
        using var full = new BlockingCollection<(float[] Block, int Count)>(BlocksInFlight);
        using var empty = new BlockingCollection<float[]>(BlocksInFlight + 1);
        for (int i = 0; i <= BlocksInFlight; i++)
        {
            empty.Add(new float[BlockFrames]);
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        double share = 0;
        double decodeSeconds = 0, analysisSeconds = 0;
        var decoder = Task.Run(() =>
        {
            try
            {
                long length = Math.Max(1, stream.CanSeek ? stream.Length : 1);
                while (!stop.IsCancellationRequested)
                {
                    var block = empty.Take(stop.Token);
                    double t0 = MonotonicClock.Seconds();
                    int read = source.ReadMono(block);
                    decodeSeconds += MonotonicClock.Seconds() - t0;
                    if (read == 0)
                    {
                        break;
                    }
                    if (stream.CanSeek)
                    {
                        Volatile.Write(ref share, Math.Clamp(stream.Position / (double)length, 0, 1));
                    }
                    full.Add((block, read), stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                full.CompleteAdding();
            }
        });
        long decoded = 0;
        int blocks = 0;
        try
        {
            foreach (var (block, count) in full.GetConsumingEnumerable())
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
                if (progress != null && (++blocks & 7) == 0 && stream.CanSeek)
                {
                    progress(Volatile.Read(ref share));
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
            return new AnalysisOutcome(null, AnalysisFailure.Cancelled, "cancelled", source.Format);
        }
        if (tooLong)
        {
            return new AnalysisOutcome(null, AnalysisFailure.TooLong, "longer than " + (MaxSeconds / 60) + " minutes", source.Format);
        }
        double seconds = source.Position / (double)source.SampleRate;
        if (source.Position == 0)
        {
            return new AnalysisOutcome(null, AnalysisFailure.Undecodable, "no audio could be decoded", source.Format);
        }
        if (seconds < MinSeconds)
        {
            return new AnalysisOutcome(null, AnalysisFailure.TooShort, seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s long", source.Format);
        }
        double t1 = MonotonicClock.Seconds();
        env.Finish();
        progress?.Invoke(1);
        var analysis = Listen(env, seconds * 1000.0);
        analysisSeconds += MonotonicClock.Seconds() - t1;
        var outcome = analysis == null
            ? new AnalysisOutcome(null, AnalysisFailure.NoBeat, "no steady beat was found", source.Format)
            : new AnalysisOutcome(analysis, AnalysisFailure.None, "", source.Format);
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
        int bars = (int)Math.Floor(grid.BeatOf(durationMs) / BeatGrid.BeatsPerBar);
        if (bars < 4)
        {
            return null;
        }
        var (starts, barLevel) = SectionFinder.Find(env, grid, bars);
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
