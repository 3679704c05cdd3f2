/*
 * Measures what a song import costs against simply decoding the same bytes. Main reads the
 * options, makes a temporary folder and a game host, and passes control to the tempo table or to
 * Run. Run repeats decoding, analysis, chart writing and import, and prints the medians with the
 * heap figures. PeakHeap leaves its starting heap size in the static Baseline, which Run has to
 * read before it calls PeakHeap again. Run returns 0 only when the median import takes at most
 * three times the median decoding.
 */
using System.Diagnostics;
using System.Globalization;
using Cadenzo.Analysis;

namespace Cadenzo.ImportBench;

/// <summary>
/// Times importing a song of about three minutes: decoding alone, decoding with analysis, chart
/// writing, and the whole import (read, hash, analyse, tags, charts, poster, files), and samples
/// the managed heap meanwhile for its peak. Without --file the song is the bundled MP3s joined
/// frame by frame up to three minutes. Run in Release:
///   dotnet run -c Release --project tools/Cadenzo.ImportBench [-- --file SONG.mp3] [--runs N]
/// With --tempos it imports songs rendered at 90-190 BPM instead (see TempoTable).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.ToConsole = false;
        int runs = 3;
        string? file = null;
        bool tempos = args.Contains("--tempos");
        // The loop ends one short of the last argument because each option needs a value after it:
        // a trailing "--runs" is ignored and three runs are made. When an option is repeated, the
        // last one counts.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--file")
            {
                file = args[i + 1];
            }
            else if (args[i] == "--runs")
            {
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        // The process id in the name keeps two benchmarks running at the same time out of each
        // other's folder.
        string root = Path.Combine(Path.GetTempPath(), "cadenzo-importbench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        try
        {
            if (tempos)
            {
                using var tempoHost = new GameHost(new GameServices { Paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache")) });
                return TempoTable.Run(root, runs);
            }
            byte[] data = file != null ? File.ReadAllBytes(file) : ThreeMinutes();
            string song = Path.Combine(root, "bench.mp3");
            File.WriteAllBytes(song, data);
            // The using scope ends before the finally block runs, so the host is disposed before
            // its folder is deleted.
            using var host = new GameHost(new GameServices { Paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache")) });
            return Run(song, data, runs);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Needs at least one run, since the median of an empty list throws. Returns 1 when the song
    /// gives no analysis, when an import fails, or when the import is over its time limit.
    /// </summary>
    private static int Run(string song, byte[] data, int runs)
    {
        var decode = new List<double>();
        var analyse = new List<double>();
        var chart = new List<double>();
        var import = new List<double>();
        long peakAnalysis = 0, peakImport = 0;
        double seconds = 0;
        int rate = 0;
        SongAnalysis? a = null;
        long retained = 0;
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            (seconds, rate) = DecodeOnly(data);
            decode.Add(sw.Elapsed.TotalMilliseconds);

            peakAnalysis = Math.Max(peakAnalysis, PeakHeap(() =>
            {
                // The stopwatch restarts inside the delegate, so the collections and the thread
                // start that PeakHeap does first are not timed.
                sw.Restart();
                a = SongAnalyzer.Analyze(data).Analysis;
                analyse.Add(sw.Elapsed.TotalMilliseconds);
            }));
            // Collecting first leaves only what is still referenced, so the difference from
            // Baseline is what the analysis itself holds. From the second run on, the previous
            // analysis is still referenced when Baseline is taken and is counted in it; the
            // maximum therefore keeps the larger figure of the first run.
            GC.Collect();
            long withAnalysis = GC.GetTotalMemory(true);
            GC.KeepAlive(a);
            retained = Math.Max(retained, withAnalysis - Baseline);
            if (a == null)
            {
                Console.Error.WriteLine("the song gave no analysis");
                return 1;
            }
            sw.Restart();
            ChartWriter.Write(a, SongMode.NORMAL, 1);
            ChartWriter.Write(a, SongMode.HARD, 1);
            chart.Add(sw.Elapsed.TotalMilliseconds);

            // Each import starts with an empty library, so no run sees the songs of the one
            // before. The root may not exist yet, hence the check.
            foreach (var dir in Directory.Exists(MySongLibrary.Root) ? Directory.GetDirectories(MySongLibrary.Root) : Array.Empty<string>())
            {
                Directory.Delete(dir, true);
            }
            ImportResult? result = null;
            peakImport = Math.Max(peakImport, PeakHeap(() =>
            {
                sw.Restart();
                result = SongImporter.Import(song, MySongLibrary.Load());
                import.Add(sw.Elapsed.TotalMilliseconds);
            }));
            // Comparing with true catches both a null result and an import that added nothing.
            if (result?.Added != true)
            {
                Console.Error.WriteLine("the import failed: " + result?.Notice);
                return 1;
            }
        }
        double d = Median(decode), an = Median(analyse), c = Median(chart), im = Median(import);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"import benchmark: {seconds:0.0} s of audio, {data.Length / 1024} KiB, median of {runs} runs"));
        Console.WriteLine();
        Console.WriteLine("| step | ms | x decode |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine(string.Create(inv, $"| decode only (one decoder, one thread) | {d:0} | 1.00 |"));
        Console.WriteLine(string.Create(inv, $"| analysis as the import runs it (decoding in pieces on workers, the onset function beside it; onsets, tempo, sections) | {an:0} | {an / d:0.00} |"));
        Console.WriteLine(string.Create(inv, $"| charts (normal + hard) | {c:0} | {c / d:0.00} |"));
        Console.WriteLine(string.Create(inv, $"| whole import (read, hash, analyse, tags, charts, poster, files) | {im:0} | {im / d:0.00} |"));
        Console.WriteLine();
        Console.WriteLine(string.Create(inv, $"managed heap peak above the start (garbage not yet collected included): analysis {peakAnalysis / 1048576.0:0.0} MiB, whole import {peakImport / 1048576.0:0.0} MiB"));
        // Mono floats take 4 bytes a sample: 180 s at 32000 Hz is 5,760,000 samples, or about 22.0
        // MiB.
        Console.WriteLine(string.Create(inv, $"held by the finished analysis: {retained / 1048576.0:0.0} MiB; the file is {data.Length / 1048576.0:0.0} MiB, the whole song decoded would be {seconds * rate * 4 / 1048576.0:0.0} MiB of mono floats at {rate} Hz"));
        Console.WriteLine(string.Create(inv, $"tempo found: {a!.Grid.Bpm:0.00} BPM"));
        double? aubio = AubioOnset(song, runs);
        if (aubio is double au)
        {
            Console.WriteLine(string.Create(inv, $"aubio onset on the same file (process, decoding included): {au:0} ms; whole import / aubio = {im / au:0.00}"));
        }
        else
        {
            Console.WriteLine("aubioonset is not installed (apt-get install aubio-tools): no comparison");
        }
        // With a decoding median of 400 ms, an import of 1200 ms passes and one of 1201 ms gives
        // the warning and exit code 1.
        bool ok = im <= 3 * d;
        Console.WriteLine(ok ? "the whole import costs at most 3x decoding alone" : "WARNING: the import costs more than 3x decoding alone");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Heap size in bytes at the start of the latest PeakHeap call; each call overwrites it.
    /// </summary>
    private static long Baseline;

    /// <summary>Median wall time of `aubioonset -i FILE` over the runs, or null when it is not installed.</summary>
    internal static double? AubioOnset(string song, int runs)
    {
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var start = new ProcessStartInfo("aubioonset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-i");
            start.ArgumentList.Add(song);
            var sw = Stopwatch.StartNew();
            try
            {
                using var p = Process.Start(start)!;
                // Standard error is drained in the background while standard output is read here;
                // otherwise the process could block on a full error pipe and this read would not
                // end.
                p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // One failed run drops the whole measurement, not just that run's time.
                if (p.ExitCode != 0)
                {
                    return null;
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the program cannot be found, which is how a
                // missing install turns into null.
                return null;
            }
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static (double Seconds, int Rate) DecodeOnly(byte[] data)
    {
        using var src = PcmSource.Open(new MemoryStream(data, false), out _) ?? throw new InvalidOperationException("not audio");
        var block = new float[8192];
        // The samples are thrown away; only the time spent and the final position matter. A
        // position of 5,760,000 at 32000 Hz gives 180 s.
        while (src.ReadMono(block) > 0)
        {
        }
        return (src.Position / (double)src.SampleRate, src.SampleRate);
    }

    /// <summary>Peak of the managed heap while <paramref name="work"/> runs, above what it was before, sampled every 2 ms.</summary>
    private static long PeakHeap(Action work)
    {
        // The second collection frees objects whose finalizers ran after the first, so the
        // starting figure holds as little old garbage as possible.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long start = GC.GetTotalMemory(true);
        Baseline = start;
        // The sampler thread writes this while the work runs; the caller reads it only after Join,
        // when no more writes can come. A peak between two samples can be missed.
        long peak = start;
        bool done = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false));
                Thread.Sleep(2);
            }
        });
        sampler.Start();
        work();
        Volatile.Write(ref done, true);
        sampler.Join();
        return Math.Max(0, peak - start);
    }

    /// <summary>The bundled songs' MPEG frames joined until three minutes (all are 32 kHz, 96 kbit/s CBR, so frames simply follow).</summary>
    private static byte[] ThreeMinutes()
    {
        string audio = Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "audio");
        var joined = new List<byte>();
        double seconds = 0;
        for (int id = 1; seconds < 180 && id <= 12; id++)
        {
            byte[] mp3 = File.ReadAllBytes(Path.Combine(audio, "song" + id.ToString("00", CultureInfo.InvariantCulture) + ".mp3"));
            using (var src = PcmSource.Open(new MemoryStream(mp3, false), out _))
            {
                var block = new float[8192];
                while (src!.ReadMono(block) > 0)
                {
                }
                double length = src.Position / (double)src.SampleRate;
                // At a constant bit rate, bytes are proportional to time, so the last song is cut
                // by its share: with 135 s joined, a 60 s file of 720,000 bytes keeps 540,000. The
                // cut may fall inside a frame.
                int keep = seconds + length <= 180 ? mp3.Length : (int)(mp3.Length * (180 - seconds) / length);
                // The encoder's info frame counts its file's frames; a decoder would stop there.
                int skip = InfoFrameLength(mp3);
                joined.AddRange(mp3.AsSpan(skip, keep - skip).ToArray());
                seconds += Math.Min(length, 180 - seconds);
            }
        }
        return joined.ToArray();
    }

    /// <summary>
    /// Length in bytes of a leading Info or Xing frame, or 0 when the file does not start with an
    /// MPEG-1 Layer III frame header or that first frame carries neither mark.
    /// </summary>
    private static int InfoFrameLength(byte[] mp3)
    {
        int[] kbps = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
        int[] rates = { 44100, 48000, 32000 };
        if (mp3.Length < 64 || mp3[0] != 0xFF || (mp3[1] & 0xFE) != 0xFA)
        {
            return 0;
        }
        // The third header byte holds the bit rate index, the sample rate index and the padding
        // bit. For 0x78 they are 7, 2 and 0: 144 * 96 * 1000 / 32000 = 432 bytes.
        int length = (144 * kbps[mp3[2] >> 4] * 1000 / rates[(mp3[2] >> 2) & 3]) + ((mp3[2] >> 1) & 1);
        var head = System.Text.Encoding.ASCII.GetString(mp3, 0, Math.Min(length, mp3.Length));
        return head.Contains("Info", StringComparison.Ordinal) || head.Contains("Xing", StringComparison.Ordinal) ? length : 0;
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3. The
    /// list itself is left unsorted, and an empty one throws.
    /// </summary>
    internal static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
