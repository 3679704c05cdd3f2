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
        var block = new float[BlockFrames];
        long max = (long)(MaxSeconds * source.SampleRate);
        long length = Math.Max(1, stream.CanSeek ? stream.Length : 1);
        int read;
        int blocks = 0;
        while ((read = source.ReadMono(block)) > 0)
        {
            if (cancel.IsCancellationRequested)
            {
                return new AnalysisOutcome(null, AnalysisFailure.Cancelled, "cancelled", source.Format);
            }
            env.Push(block.AsSpan(0, read));
            if (source.Position > max)
            {
                return new AnalysisOutcome(null, AnalysisFailure.TooLong, "longer than " + (MaxSeconds / 60) + " minutes", source.Format);
            }
            if (progress != null && (++blocks & 7) == 0 && stream.CanSeek)
            {
                progress(Math.Clamp(stream.Position / (double)length, 0, 1));
            }
        }
        double seconds = source.Position / (double)source.SampleRate;
        if (source.Position == 0)
        {
            return new AnalysisOutcome(null, AnalysisFailure.Undecodable, "no audio could be decoded", source.Format);
        }
        if (seconds < MinSeconds)
        {
            // A damaged file also ends early: it is not called short when the data says there is more.
            string? damage = Damage(stream, source, seconds);
            return damage != null
                ? new AnalysisOutcome(null, AnalysisFailure.Undecodable, "the file is damaged: " + damage, source.Format)
                : new AnalysisOutcome(null, AnalysisFailure.TooShort, Seconds(seconds) + " s long", source.Format);
        }
        env.Finish();
        progress?.Invoke(1);
        var analysis = Listen(env, seconds * 1000.0);
        return analysis == null
            ? new AnalysisOutcome(null, AnalysisFailure.NoBeat, "no steady beat was found", source.Format)
            : new AnalysisOutcome(analysis, AnalysisFailure.None, "", source.Format);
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
