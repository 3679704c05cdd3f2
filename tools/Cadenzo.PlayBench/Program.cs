/*
 * Generates a repeatable chart, plays it through the real main scene without a window, and prints
 * frame times and allocations. Main either writes the chart to a file and stops, or runs the
 * loading benchmark and then the play benchmark, each in a BenchGame with its own folder. During
 * play nothing advances by itself: the loop sets the media player's position and then asks the
 * host for one frame. The first ten seconds are left out, and the rest is split into frames
 * without and with the draw list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

// Headless play of a generated dense chart with autoplay: per-frame update time, bytes allocated
// per frame during play, and the loading time of a 10,000-note chart.
// Usage: dotnet run -c Release --project tools/Cadenzo.PlayBench [-- --seconds 180 --rate 12 --fps 60 --ripple 0|1|2|off [--mask] [--taps] [--no-autoplay]] [--write-chart FILE]
// --taps: plain taps in as few bytes as possible (the most notes under the chart size cap);
// --no-autoplay: every note is missed instead of hit.
namespace Cadenzo.PlayBench;

internal static class Program
{
    private static int Main(string[] args)
    {
        int seconds = IntArg(args, "--seconds", 180);
        int rate = IntArg(args, "--rate", 12);
        int write = Array.IndexOf(args, "--write-chart");
        // Needs a path after the option; when it comes last, it is ignored and the benchmarks run.
        if (write >= 0 && write + 1 < args.Length)
        {
            // The same chart for the real window (the dense e2e journey puts it in the song cache).
            File.WriteAllText(args[write + 1], args.Contains("--taps") ? TapChart(seconds, rate) : DenseChart(seconds, rate));
            return 0;
        }
        // At least 1, because the frame time is 1 divided by this.
        int fps = Math.Max(1, IntArg(args, "--fps", 60));
        int ri = Array.IndexOf(args, "--ripple");
        string rippleArg = ri >= 0 && ri + 1 < args.Length ? args[ri + 1] : "0";
        // "off" selects RippleOff, a number is passed on as it stands, and any other text counts
        // as 0.
        int ripple = rippleArg == "off" ? StringDefine.RippleOff : int.TryParse(rippleArg, out int r) ? r : 0;
        bool mask = args.Contains("--mask");
        Log.ToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "cadenzo-playbench-" + Environment.ProcessId);
        try
        {
            LoadBench(root);
            PlayBench(root, seconds, rate, fps, ripple, mask);
        }
        finally
        {
            try
            {
                // After a normal run, BenchGame has already deleted this folder. The
                // DirectoryNotFoundException that follows is an IOException, so it is swallowed
                // below.
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>
    /// The fallback is used when the option is absent, has no value after it, or has a value that
    /// is not a whole number.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>A chart of every kind: taps, pairs, holds, drags, lyrics, checkpoint chains, figures and big lyrics.</summary>
    public static string DenseChart(int seconds, int notesPerSecond)
    {
        var sb = new StringBuilder("{\"Notes\":[");
        // The fixed seed gives the same chart for the same arguments, so that runs can be
        // compared.
        var rng = new Random(42);
        int id = 1;
        float gap = 1000f / notesPerSecond;
        int chainPrev = 0;
        bool first = true;
        // Appends one entry and moves id on, so right after a call id - 1 is the Id of the entry
        // just written; the chains below depend on that.
        void Add(int kind, float ms, float x, float y, string lyric, int begin, float end)
        {
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            // The invariant culture keeps a decimal point in the numbers; a decimal comma would
            // break the JSON.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"Id\":{id},\"TypeNote\":{kind},\"BMPNote\":{ms},\"Lyric\":\"{lyric}\",\"BeginNote\":{begin},\"Position\":{{\"x\":{x},\"y\":{y}}},\"BMPEnd\":{end}}}");
            id++;
        }
        string[] syllables = { "la", "na", "oh", "sky", "we", "go", "", "" };
        int count = (int)(seconds * 1000 / gap);
        for (int i = 0; i < count; i++)
        {
            // The first step is at 3000 ms. At 12 a second the gap is about 83.3 ms, so step 12
            // falls at about 4000 ms.
            float t = 3000 + (i * gap);
            float x = 60 + (float)rng.NextDouble() * 392;
            float y = 60 + (float)rng.NextDouble() * 264;
            string lyric = syllables[i % syllables.Length];
            // Every 96 steps the kind goes 55, 44, 33, 22, 11 and then starts again at 55.
            if (i % 96 == 0)
            {
                Add(55 - (11 * ((i / 96) % 5)) is var k && k > 0 ? k : 11, t, 256, 192, "", 0, t + 4000);
            }
            // Steps 36, 108, 180 and so on; none of them is a multiple of 96, so this entry and
            // the one above never share a step.
            if (i % 72 == 36)
            {
                Add(66, t, 256, 110, "Chorus", 0, t + 2500);
            }
            // Twelve steps write 14 entries, as steps 0 and 3 write two each.
            switch (i % 12)
            {
                case 0:
                    // Starts a chain 600 ms before its first tap, so the entries are not strictly
                    // in time order. BeginNote links each tap to the entry before it: in the first
                    // chain this entry has Id 2, and the taps 3, 4 and 5 point to 2, 3 and 4.
                    Add(5, t - 600, x, y, "", 0, 0);
                    chainPrev = id - 1;
                    Add(0, t, x, y, lyric, chainPrev, 0);
                    chainPrev = id - 1;
                    break;
                case 1:
                case 2:
                    Add(0, t, x, y, lyric, chainPrev, 0);
                    chainPrev = id - 1;
                    break;
                case 3:
                    Add(1, t, x, y, "", 0, 0);
                    // The second note of the pair has the same time and is mirrored about x = 256:
                    // 100 becomes 412.
                    Add(1, t, 512 - x, y, "", 0, 0);
                    break;
                case 5:
                    Add(2, t, x, y, lyric, 0, 0);
                    break;
                case 7:
                case 8:
                    Add(3, t, x, y, "", 0, 0);
                    break;
                case 9:
                    Add(4, t, x, 350, lyric.Length > 0 ? lyric : "ah", 0, 0);
                    break;
                default:
                    Add(0, t, x, y, "", 0, 0);
                    break;
            }
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>Plain taps only, in as few bytes as a chart allows: the most notes under the size cap.</summary>
    public static string TapChart(int seconds, int notesPerSecond)
    {
        var sb = new StringBuilder("{\"Notes\":[");
        var rng = new Random(7);
        int count = seconds * notesPerSecond;
        for (int i = 0; i < count; i++)
        {
            // Each time is worked out from i, so rounding does not add up: at 12 a second, step 1
            // is 83 ms after the start and step 12 exactly 1000. The long keeps i * 1000 from
            // overflowing.
            int t = 3000 + (int)((long)i * 1000 / notesPerSecond);
            sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"Id\":{i + 1},\"TypeNote\":0,\"BMPNote\":{t},\"Position\":{{\"x\":{rng.Next(60, 452)},\"y\":{rng.Next(60, 324)}}}}}");
        }
        return sb.Append("]}").ToString();
    }

    private static void LoadBench(string root)
    {
        using var game = new BenchGame(root + "-load");
        string chart = ChartOfSize(10_000);
        var host = game.Host;
        var go = new GameObject("Controller");
        var ctrl = go.AddComponent<MainGameController>();
        var times = new List<double>();
        // The same controller loads the same chart seven times, so only the first load pays for
        // cold code.
        for (int i = 0; i < 7; i++)
        {
            var sw = Stopwatch.StartNew();
            ctrl.LoadChart(chart);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // After sorting, index 3 is the median of the seven times and the last entry is the
        // slowest.
        times.Sort();
        Console.WriteLine($"chart loading, 10,000 notes ({chart.Length / 1024} KiB of JSON): median {times[3]:0.0} ms, first {times[^1]:0.0} ms (cold)");
        _ = host;
    }

    private static string ChartOfSize(int notes)
    {
        // The dense chart at 12 a second holds about 1.2 entries per note: take enough seconds.
        string full = DenseChart((notes / 12) + 10, 12);
        // For 10,000 notes the chart covers 843 s, or about 10,116 steps, which write more entries
        // than that; Take then cuts the list to the exact number in the order written.
        var data = Json.FromJson<DataNote>(full)!;
        data.Notes = data.Notes.Take(notes).ToList();
        return Json.ToJson(data);
    }

    private static void PlayBench(string root, int seconds, int rate, int fps, int ripple, bool mask)
    {
        using var game = new BenchGame(root);
        // Stored before the main scene is loaded, so the setting is already there when the scene
        // is built.
        game.Host.Services.Store.SetInt(StringDefine.SCREEN_RIPPLE, ripple);
        string chart = Array.IndexOf(Environment.GetCommandLineArgs(), "--taps") >= 0 ? TapChart(seconds, rate) : DenseChart(seconds, rate);
        var sizes = ChartPoolSizes.From(Json.FromJson<DataNote>(chart)!.Notes, 2000f);
        Console.WriteLine($"chart: {chart.Length / 1024} KiB, {sizes.OnScreen} notes and figures out at once (play refuses more than {ChartPoolSizes.MaxOnScreen})");
        game.CacheFile("Json", "bench.json", Encoding.UTF8.GetBytes(chart));
        // Four bytes are enough here, because BenchGame supplies a ManualMediaPlayer whose
        // position and duration are set below.
        game.CacheFile("Audio", "bench.mp3", new byte[] { 0xFF, 0xFB, 0x90, 0x00 });
        // Counts kinds 0 to 3 only; lyrics, chain starts and figures have higher numbers.
        int counted = Json.FromJson<DataNote>(chart)!.Notes.Count(n => (int)n.TypeNote < 4);

        // Has to come after BenchGame is created, because its constructor resets the launch
        // options.
        LaunchOptions.Autoplay = Array.IndexOf(Environment.GetCommandLineArgs(), "--no-autoplay") < 0;
        var holder = new GameObject("DataReader");
        var reader = holder.AddComponent<DataReader>();
        // The two file names must match those cached above, and the ID must match the song
        // selected below.
        reader._jsonConfig = "{\"ListSong\":[{\"ID\":1,\"SongName\":\"Bench\",\"TypeOpen\":0,\"JsonSong\":{\"LocalUrl\":\"bench.json\"},\"Mp3Song\":{\"LocalUrl\":\"bench.mp3\"}}]}";
        game.Host.Step();
        reader.SetSongSelected(1);
        game.Host.Scenes.LoadSceneNow(StringDefine.SCENE_MAIN);
        var sw = Stopwatch.StartNew();
        // Steps the host until the player reports that it is playing, for at most 30 s of real
        // time. The short sleep gives background work a chance to finish between steps.
        while (!(game.Player is { IsPlaying: true }) && sw.Elapsed.TotalSeconds < 30)
        {
            game.Host.Step();
            Thread.Sleep(1);
        }
        if (game.Player is not { IsPlaying: true })
        {
            Console.WriteLine("play did not start");
            return;
        }
        var player = game.Player;
        if (ScreenClickRipple.Instance is { } effect)
        {
            effect.m_EnableMaskObjects = mask;
        }
        // The loop stops at seconds + 5 and the song lasts seconds + 6, so playback does not reach
        // its end while frames are measured: for 180 s, 185,000 against 186,000 ms.
        player.Duration = (seconds * 1000) + 6000;
        float dt = 1f / fps;
        int frames = (seconds + 5) * fps;
        int warm = 10 * fps;
        var times = new List<double>(frames);
        var allocs = new List<long>(frames);
        var drawTimes = new List<double>(frames);
        var drawAllocs = new List<long>(frames);
        // Splits the frames after the warm-up: 180 s at 60 fps is 11,100 frames, of which 600 are
        // skipped, so the second half starts at frame 5850 and both parts have 5250.
        int half = warm + ((frames - warm) / 2);
        double pos = 0;
        var clock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            // The sum stays a double and is cut to whole milliseconds only for the player; adding
            // whole steps would lose about 0.67 ms a frame at 60 fps.
            pos += dt * 1000;
            player.Position = (int)pos;
            // The second half of the song also builds the draw list, as the desktop does every frame.
            game.Host.BuildRenderListHeadless = f >= half;
            // Counts allocations of this thread only; work that the frame hands to other threads
            // is not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            game.Host.Frame(dt);
            double ms = clock.Elapsed.TotalMilliseconds;
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (f >= half)
            {
                drawTimes.Add(ms);
                drawAllocs.Add(after - before);
            }
            else if (f >= warm)
            {
                times.Add(ms);
                allocs.Add(after - before);
            }
        }
        var hud = UIManager.Instance!;
        string rippleName = ScreenClickRipple.Instance is { } live ? live.m_RippleType + (live.m_EnableMaskObjects ? " with mask" : "") : "off";
        Console.WriteLine($"touch ripple: {rippleName}");
        Console.WriteLine($"play: {seconds} s at {rate} entries/s and {fps} fps, {counted} counted notes; judged {hud.TotalPerfect} Perfect, {hud.TotalGreat} Great, {hud.TotalBad} Bad, {hud.TotalMiss} Miss; score {hud.CountScore}");
        var deck = MainGameController.Instance!.Replays;
        Console.WriteLine($"replay recording: {(deck.IsRecording ? "on" : "off")}, {deck.RecordedCount} inputs recorded");
        Report("update per frame (no drawing), first half", times, allocs);
        Report("update + draw list per frame, second half", drawTimes, drawAllocs);
    }

    /// <summary>
    /// Both lists need at least one frame, since the middle and last entries are read. The 99th
    /// percentile is picked by index: for 5250 frames that is entry 5197 of the sorted copy.
    /// </summary>
    private static void Report(string what, List<double> times, List<long> allocs)
    {
        var t = times.OrderBy(x => x).ToList();
        var a = allocs.OrderBy(x => x).ToList();
        long total = allocs.Sum();
        int nonZero = allocs.Count(x => x > 0);
        Console.WriteLine($"{what}: median {t[t.Count / 2]:0.000} ms, p99 {t[(int)(t.Count * 0.99)]:0.000} ms, max {t[^1]:0.000} ms over {t.Count} frames");
        Console.WriteLine($"  allocated: median {a[a.Count / 2]} B/frame, p99 {a[(int)(a.Count * 0.99)]} B, total {total} B, {nonZero} of {allocs.Count} frames allocated");
    }
}

/// <summary>The headless audio, except that hit sounds are not recorded (the test recorder allocates one record a play).</summary>
internal sealed class QuietAudio : IAudioSystem
{
    /// <summary>
    /// Still does the decoding and makes the players and voices; only the sound pools are replaced.
    /// </summary>
    private readonly HeadlessAudioSystem _inner;

    public QuietAudio(HeadlessAudioSystem inner) => _inner = inner;

    public bool HasDevice => false;

    public IMediaPlayer CreateMediaPlayer() => _inner.CreateMediaPlayer();

    public ISoundPool CreateSoundPool(int maxStreams) => new QuietPool();

    public AudioClip? DecodeClip(byte[] data, string nameHint) => _inner.DecodeClip(data, nameHint);

    public IAudioVoice CreateVoice() => _inner.CreateVoice();

    private sealed class QuietPool : ISoundPool
    {
        /// <summary>
        /// Gives each play a new number, starting at 1, without keeping a record of it.
        /// </summary>
        private int _plays;

        public int Load(string assetPath) => 1;

        public int Play(int handle, float leftVolume, float rightVolume, int priority, int loop, float rate) => ++_plays;

        public void Unload(int handle)
        {
        }

        public void Release()
        {
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>The headless services the tests use, for a benchmark run.</summary>
internal sealed class BenchGame : IDisposable
{
    /// <summary>
    /// Deleted with everything in it by Dispose, so each game needs a folder of its own.
    /// </summary>
    private readonly string _root;

    public BenchGame(string root)
    {
        _root = root;
        // Clears options left by an earlier game in this process; callers set theirs after the
        // constructor.
        LaunchOptions.Reset();
        var queue = new MainThreadQueue();
        var assets = AppPaths.FindBundledFolder("assets", AppContext.BaseDirectory);
        var content = AppPaths.FindBundledFolder("content", AppContext.BaseDirectory);
        Paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"), assets, content, Path.Combine(root, "pictures"));
        // The factory makes the game's music player one that the benchmark can move by hand, and
        // Player depends on that type.
        Audio = new HeadlessAudioSystem(queue, Paths.AssetsPath, () => Time.RealTime) { MediaPlayerFactory = () => new ManualMediaPlayer() };
        Web = new WebLoader(queue, Audio);
        var services = new GameServices
        {
            Store = new MemoryKeyValueStore(),
            Paths = Paths,
            Web = Web,
            Audio = new QuietAudio(Audio),
            Device = new DesktopDevice(Paths.PersistentDataPath, () => true),
            Clock = new FixedClock(new DateTime(2026, 12, 23)),
            Analytics = new EventLogAnalytics(Path.Combine(Paths.PersistentDataPath, EventLogAnalytics.DefaultFileName)),
            Share = new FolderShareSheet(Paths.PicturesPath),
            Capture = null!,
            Settings = new GameSettings(),
            MainThread = queue,
        };
        Host = new GameHost(services) { RealTimeFollowsFrames = true };
        GameScenes.RegisterAll(Host.Scenes);
        Host.Scenes.Register("Empty", _ => { });
        Host.Scenes.LoadSceneNow("Empty");
    }

    public AppPaths Paths { get; }

    public HeadlessAudioSystem Audio { get; }

    public WebLoader Web { get; }

    public GameHost Host { get; }

    /// <summary>
    /// The player created last, or null when there is none yet or it is of another type; it can
    /// therefore change while scenes load.
    /// </summary>
    public ManualMediaPlayer? Player => Audio.MediaPlayers.Count > 0 ? Audio.MediaPlayers[^1] as ManualMediaPlayer : null;

    public void CacheFile(string kind, string name, byte[] data)
    {
        var dir = Path.Combine(Paths.PersistentDataPath, "Data", "Data", kind);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), data);
    }

    public void Dispose()
    {
        // The host is disposed before the web loader it was given, and the folder is deleted only
        // after both.
        Host.Dispose();
        Web.Dispose();
        LaunchOptions.Reset();
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not spoil a finished benchmark.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
