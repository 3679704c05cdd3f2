using System.Diagnostics;
using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>The composition root: opens the window, builds the services and the host, and runs the frame loop.</summary>
public sealed class DesktopApp
{
    public const string Title = "Cadenzo";
    public const string ShowcaseSceneName = "Showcase";
    private const float MaxFrameSeconds = 0.25f;

    /// <summary>Exit codes: the data folder cannot be used; another instance holds it; the save cannot be opened; no display to open the window on.</summary>
    public const int ExitDataFolder = 3;
    public const int ExitAlreadyRunning = 4;
    public const int ExitSaveProblem = 5;
    public const int ExitNoDisplay = 6;
    public const int ExitReplay = 7;

    // A replay given on the command line starts straight into its song, in its mode, to be watched.
    private static bool TakeReplay(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Cadenzo: replay " + path + " could not be read: " + e.Message);
            return false;
        }
        var replay = Replay.FromBytes(bytes, out string error);
        if (replay == null)
        {
            Console.Error.WriteLine("Cadenzo: replay " + path + ": " + error);
            return false;
        }
        LaunchOptions.PlaySongId = replay.SongId;
        PlayPick.Set(replay.SongId, replay.Hard, false);
        ReplayDeck.Pending = replay;
        return true;
    }

    // The exit line's input figures leave out the first seconds (start-up, scene loading).
    private const double PollingFiguresFrom = 5.0;

    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<ScriptStep> _script;

    public DesktopApp(DesktopOptions options, IReadOnlyList<ScriptStep>? script = null)
    {
        _options = options;
        _script = script ?? [];
    }

    public int Run()
    {
        LaunchOptions.Reset();
        LaunchOptions.PlaySongId = _options.PlaySongId;
        LaunchOptions.Autoplay = _options.Autoplay;
        LaunchOptions.DebugKeys = _options.DebugKeys;
        LaunchOptions.StartScene = _options.Scene;
        LaunchOptions.Scripted = _options.ScriptPath.Length > 0;
        FrameCapSetting.Override = _options.MaxFps;
        if (_options.ReplayPath.Length > 0 && !TakeReplay(_options.ReplayPath))
        {
            return ExitReplay;
        }

        string settingsPath = _options.SettingsPath.Length > 0 ? _options.SettingsPath : Path.Combine(AppContext.BaseDirectory, "settings.json");
        var settings = GameSettings.Load(settingsPath);
        settings.SimulatedAdverts |= _options.SimulatedAdverts;
        bool vsync = _options.VSync ?? settings.VSync;

        var paths = AppPaths.FromArgs(_options.PathArgs());
        if (_options.LibraryDir.Length > 0)
        {
            paths = paths.WithLibrary(_options.LibraryDir);
        }
        string folderProblem = DataFolderLock.PrepareFolders(paths.PersistentDataPath, paths.TemporaryCachePath);
        if (folderProblem.Length > 0)
        {
            Console.Error.WriteLine("Cadenzo: " + folderProblem);
            return ExitDataFolder;
        }
        using var folderLock = DataFolderLock.TryAcquire(paths.PersistentDataPath, out string lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine("Cadenzo: " + lockProblem);
            return ExitAlreadyRunning;
        }
        // Without a display the window library would crash the process instead of saying so; nothing has been opened yet.
        string noDisplay = DisplayCheck.Problem(HostEnvironment.Current);
        if (noDisplay.Length > 0)
        {
            Console.Error.WriteLine("Cadenzo: " + noDisplay);
            return ExitNoDisplay;
        }
        string cache = Path.Combine(paths.PersistentDataPath, "Data", "Data");
        CacheFiles.RemoveStaleParts([Path.Combine(cache, "Json"), Path.Combine(cache, "Audio"), Path.Combine(cache, "ShortAudio"), Path.Combine(cache, "Thumnail")]);
        var queue = new MainThreadQueue();
        // Opening the save, the audio device and the font atlases (read from the cache, or rasterised
        // and packed on the CPU) need no window: they run while the window opens, the longest wait of the start.
        var opening = Task.Run(() => OpenStore(paths.PersistentDataPath, queue));
        var waitingSince = Stopwatch.StartNew();
        var audioOpening = Task.Run(() => RaylibAudioSystem.Create(queue, paths.AssetsPath));
        // The song list and the catalogue are read and parsed here and their readers built, so the
        // keepers' first start step (in the first frame) is quick.
        _ = Task.Run(StartupWork.PrepareReaders);
        DataReader.PrefetchSongList(paths.AssetsPath, File.ReadAllText);
        ConfigLoader.PrefetchCatalogue(paths.AssetsPath, File.ReadAllText);
        var fonts = new FontCache(Path.Combine(paths.TemporaryCachePath, "fonts"));
        string fontFolder = _options.FontDir.Length > 0 ? Path.GetFullPath(_options.FontDir) : Path.Combine(AppContext.BaseDirectory, FontLookup.FolderName);
        var reading = Task.Run(() => ReadFonts(fonts, fontFolder));
        Sprites.Disk = new ArtDiskCache(Path.Combine(paths.TemporaryCachePath, "art"), ArtDiskCache.CurrentBuild());
        Sprites.PaintOffMainThread = true;
        LobbyFiles.OffMainThread = true;
        // The start-up count follows the keepers and the pictures painted ahead (1.5 s at the least).
        LoadingCtrl.StartupWork = StartupWork.Fraction;
        RaylibRenderer? renderer = null;
        // The host is made and the start screen built on a worker while the window opens: neither
        // touches GL, and no other game code runs until the main thread waits for it.
        var preparing = Task.Run(() => Prepare(paths, settings, queue, opening, audioOpening, () => renderer));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        StartTrace.Mark("window");
        var (regularFace, bold, glyphs) = reading.GetAwaiter().GetResult();
        var regular = regularFace ?? GlyphFont.Default();
        Prepared? ready = null;
        int exitCode = 0;
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Log.Error("the window could not be opened (is a display available?)");
                glyphs?.Dispose();
                return 1;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            SetWindowIcon(Path.Combine(paths.AssetsPath, "icon.png"));
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (refresh <= 0)
            {
                refresh = 60;
            }
            // The loop paces frames itself, so the wait can be spent reading input (see Loop).
            Raylib.SetTargetFPS(0);
            int targetFps = vsync ? refresh : 1000;

            // Both faces go into the first atlas page with the pictures, so text and pictures batch together.
            renderer = new RaylibRenderer(regular, bold, glyphs);
            StartTrace.Mark("renderer");
            WaitForSave(opening, waitingSince);
            ready = preparing.GetAwaiter().GetResult();
            var host = ready.Host;
            if (!host.Scenes.HasScene(ready.Start))
            {
                Console.Error.WriteLine("Cadenzo: unknown scene \"" + ready.Start + "\"; scenes: " + string.Join(", ", host.Scenes.SceneNames.Order()));
                exitCode = 2;
            }
            else
            {
                int w = Raylib.GetScreenWidth();
                int h = Raylib.GetScreenHeight();
                host.SetScreenSize(w, h);
                ready.Device.SetScreenSize(w, h);
                host.Renderer = renderer;
                if (!ready.Built)
                {
                    host.Scenes.LoadSceneNow(ready.Start);
                }
                StartTrace.Mark("scene built");
                WindowKeys.Create();
                var script = LaunchOptions.Scripted ? new ScriptedInput(_script, renderer, settings) : null;
                exitCode = Loop(host, ready.Device, renderer, new InputReader(), script, targetFps);
                if (ready.SaveProblem.Length > 0 && exitCode == 0)
                {
                    exitCode = ExitSaveProblem;
                }
            }
        }
        catch (Exception e)
        {
            // The store is still flushed and the window closed below.
            Log.Error("the game stopped on an unexpected error: " + e);
            exitCode = 1;
        }
        finally
        {
            ready ??= Finished(preparing);
            ready?.Host.Dispose();
            // Pictures still being painted ahead are finished, so the next start finds them on disk.
            Sprites.WaitForPaintAhead(TimeSpan.FromSeconds(5));
            Sprites.Disk?.Flush();
            Sprites.Disk = null;
            ready?.Web.Dispose();
            if (opening.IsCompletedSuccessfully)
            {
                opening.Result.Store.Dispose();
            }
            if (audioOpening.IsCompletedSuccessfully)
            {
                (audioOpening.Result as IDisposable)?.Dispose();
            }
            renderer?.Dispose();
            bold?.Dispose();
            regular.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>The game's mark as the window's icon (the task bar's and the title bar's); a missing file leaves the system's default.</summary>
    private static void SetWindowIcon(string png)
    {
        if (!File.Exists(png))
        {
            Log.Warn("no window icon at " + png);
            return;
        }
        var icon = Raylib.LoadImage(png);
        if (icon.Width > 0)
        {
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    /// <summary>What the worker made while the window opened: the services, the host, its first scene (built when <see cref="Built"/>).</summary>
    private sealed record Prepared(GameServices Services, GameHost Host, DesktopDevice Device, WebLoader Web, string Start, string SaveProblem, bool Built);

    private Prepared Prepare(AppPaths paths, GameSettings settings, MainThreadQueue queue, Task<(IKeyValueStore Store, string Problem, StoreRecovery? Recovery)> opening, Task<IAudioSystem> audioOpening, Func<RaylibRenderer?> renderer)
    {
        var (store, saveProblem, recovery) = opening.GetAwaiter().GetResult();
        var audio = audioOpening.GetAwaiter().GetResult();
        var web = new WebLoader(queue, audio);
        var device = new DesktopDevice(paths.PersistentDataPath);
        GameHost? host = null;
        var services = new GameServices
        {
            Store = store,
            Paths = paths,
            Web = web,
            Audio = audio,
            Device = device,
            Clock = new SystemClock(),
            Analytics = new EventLogAnalytics(Path.Combine(paths.PersistentDataPath, EventLogAnalytics.DefaultFileName)),
            Share = new FolderShareSheet(paths.PicturesPath),
            Capture = new RaylibScreenCapture(() => renderer()!, () => host!.RenderList),
            Settings = settings,
            MainThread = queue,
        };
        host = new GameHost(services);
        host.TimeEachComponent = _options.FrameLogPath.Length > 0;
        GameScenes.RegisterAll(host.Scenes);
        host.Scenes.Register(ShowcaseSceneName, new SceneBuilder(ShowcaseScene.Build));
        host.Scenes.Register(EffectsScene.Name, new SceneBuilder(EffectsScene.Build));
        if (recovery != null)
        {
            SaveRecoveredNotice.ShowOnFirstMenu(host.Scenes, recovery);
        }
        // A song given on the command line opens the play scene straight away.
        if (saveProblem.Length > 0)
        {
            host.Scenes.Register(SaveProblemScene.Name, SaveProblemScene.Builder(saveProblem));
        }
        string start = saveProblem.Length > 0 ? SaveProblemScene.Name
            : LaunchOptions.StartScene.Length > 0 ? LaunchOptions.StartScene
            : LaunchOptions.PlaySongId > 0 ? StringDefine.SCENE_MAIN
            : GameScenes.Startup;
        var prepared = new Prepared(services, host, device, web, start, saveProblem, Built: false);
        if (!host.Scenes.HasScene(start))
        {
            return prepared;
        }
        // Laid out for the size asked for; the window's real size is set before the first frame.
        host.SetScreenSize(_options.Width, _options.Height);
        device.SetScreenSize(_options.Width, _options.Height);
        // The first scene leaves nothing behind: no collection before the first frame.
        bool firstScene = true;
        // The memory line waits for the old scene's collection, so visits compare like with like.
        bool collecting = false;
        string? describe = null;
        host.Scenes.OldSceneReleased += _ =>
        {
            if (!firstScene && renderer() is { } r)
            {
                collecting = true;
                ReleaseLastScene(r, () =>
                {
                    collecting = false;
                    if (describe != null)
                    {
                        DescribeMemory(r, describe);
                        describe = null;
                    }
                });
            }
        };
        host.Scenes.SceneLoaded += scene =>
        {
            if (!firstScene && renderer() is { } r && _options.FrameLogPath.Length > 0)
            {
                if (collecting)
                {
                    describe = scene.Name;
                }
                else
                {
                    DescribeMemory(r, scene.Name);
                }
            }
            firstScene = false;
        };
        if (_options.ImportFiles.Count > 0)
        {
            SongImports.Enqueue(_options.ImportFiles.Select(Path.GetFullPath));
        }
        // Other first scenes are built on the main thread once the renderer exists.
        if (start != GameScenes.Startup)
        {
            return prepared;
        }
        host.Scenes.LoadSceneNow(start);
        return prepared with { Built = true };
    }

    /// <summary>The worker's result once it ends, for the clean-up; null when it failed (its error was reported already).</summary>
    private static Prepared? Finished(Task<Prepared> preparing)
    {
        try
        {
            return preparing.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    private int Loop(GameHost host, DesktopDevice device, RaylibRenderer renderer, InputReader input, ScriptedInput? script, int targetFps)
    {
        var clock = Stopwatch.StartNew();
        double frameSeconds = 1.0 / targetFps;
        double previous = -frameSeconds;
        // Input is polled again just before drawing, so presses during the updates get their own time.
        renderer.BeforeDraw = input.Sample;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        bool hadFocus = false;
        bool borderless = false;
        string title = Title;
        bool screenshotTaken = false;
        // Allocation is sampled once a second; the exit line reports the last whole second, which
        // is steady state unless a scene was loading then.
        var allocation = new AllocationWindow();
        using var frameLog = _options.FrameLogPath.Length > 0 ? new FrameLog(_options.FrameLogPath) : null;
        using var rss = frameLog != null ? new ResidentMemory() : null;
        double nextRss = 0;
        Scene? lastScene = null;
        double lastFrameEnd = 0;
        var lastPause = GC.GetTotalPauseDuration();
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            allocation.Sample(now, renderer.FrameCount);
            if (now >= PollingFiguresFrom && previous < PollingFiguresFrom)
            {
                input.ResetPollingFigures();
            }
            float dt = Math.Clamp((float)(now - previous), 0f, MaxFrameSeconds);
            previous = now;

            int w = Raylib.GetScreenWidth();
            int h = Raylib.GetScreenHeight();
            if (w != width || h != height)
            {
                width = w;
                height = h;
                host.SetScreenSize(w, h);
                device.SetScreenSize(w, h);
            }
            // A window that never had the focus (a display with no window manager) is not "in the background".
            bool focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            host.SetApplicationPaused(Raylib.IsWindowMinimized() || (hadFocus && !focused));

            input.Read(host.Input);
            if (Raylib.IsFileDropped())
            {
                SongImports.Enqueue(Raylib.GetDroppedFiles());
            }
            script?.BeforeFrame(host, now);
            bool lastFrame = _options.ExitAfterSeconds >= 0 && now >= _options.ExitAfterSeconds;
            if (lastFrame && _options.ScreenshotPath.Length > 0)
            {
                renderer.CapturePath = _options.ScreenshotPath;
            }
            // A frame that writes a screenshot is slow by its own doing: the frame log sets it apart.
            bool shotFrame = renderer.CapturePath != null;
            host.Frame(dt);
            if (renderer.FrameCount == 1 && StartTrace.Enabled)
            {
                StartTrace.Mark(StartTrace.FirstFrame);
                StartTrace.Enabled = false;
            }
            if (lastFrame && _options.ScreenshotPath.Length > 0)
            {
                screenshotTaken = renderer.CaptureWritten;
            }
            script?.AfterFrame();
            if (renderer.FrameCount == 1)
            {
                // The first frame is out: compile the rest of the game while the start screen shows.
                CodeWarmup.Begin(typeof(GameHost).Assembly, [typeof(DataNote)]);
            }
            ApplyWindowState(device, ref borderless, ref title);
            if (frameLog != null)
            {
                double end = clock.Elapsed.TotalSeconds;
                var scene = host.Scenes.ActiveScene;
                // Resident memory once a second and whenever the scene changes.
                long bytes = 0;
                if (end >= nextRss || scene != lastScene)
                {
                    if (scene != lastScene && lastScene != null)
                    {
                        Log.Info("input polling in " + lastScene.Name + ": " + input.TakeScenePolling());
                    }
                    bytes = rss!.Bytes();
                    nextRss = end + 1;
                    lastScene = scene;
                }
                var pause = GC.GetTotalPauseDuration();
                frameLog.Record(end, (end - lastFrameEnd) * 1000, scene.Name, renderer.Counters, bytes, shotFrame, host.Phases, (pause - lastPause).TotalMilliseconds);
                lastPause = pause;
                lastFrameEnd = end;
            }
            if (lastFrame || device.QuitRequested || script?.ExitRequested == true)
            {
                break;
            }
            WaitForNextFrame(clock, now + CappedFrameSeconds(targetFps), input);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info("ran " + renderer.FrameCount + " frames in " + seconds.ToString("0.00", inv) + " s (" + (renderer.FrameCount / Math.Max(0.001, seconds)).ToString("0.0", inv) + " fps)" + allocation.Describe() + input.DescribePolling());
        if (frameLog != null && lastScene != null)
        {
            Log.Info("input polling in " + lastScene.Name + ": " + input.TakeScenePolling());
        }
        if (frameLog != null)
        {
            Log.Info(frameLog.Summary());
        }
        if (_options.ScreenshotPath.Length > 0 && !screenshotTaken)
        {
            Log.Error("no screenshot was written to " + _options.ScreenshotPath);
            return 1;
        }
        if (script != null)
        {
            Log.Info(script.Summary());
            return script.Failures > 0 ? 1 : 0;
        }
        return 0;
    }

    // The game asks through the device; the window follows here, once per change.
    private static void ApplyWindowState(DesktopDevice device, ref bool borderless, ref string title)
    {
        if (device.Borderless != borderless)
        {
            borderless = device.Borderless;
            Raylib.ToggleBorderlessWindowed();
        }
        if (!ReferenceEquals(device.WindowTitle, title) && device.WindowTitle != title)
        {
            title = device.WindowTitle;
            Raylib.SetWindowTitle(title);
        }
    }

    /// <summary>The frame's length: the display's (or the uncapped) rate, or the frame cap when it is lower.</summary>
    private static double CappedFrameSeconds(int targetFps)
    {
        int cap = FrameCapSetting.Current;
        return 1.0 / (cap > 0 ? Math.Min(cap, targetFps) : targetFps);
    }

    /// <summary>
    /// Waits for the next frame's start, polling input about once a millisecond meanwhile. With VSync
    /// the presentation has usually waited already and this returns at once.
    /// </summary>
    private static void WaitForNextFrame(Stopwatch clock, double due, InputReader input)
    {
        input.Sample();
        while (true)
        {
            double left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }
            if (left > 0.0015)
            {
                Thread.Sleep(1);
                input.Sample();
            }
            else
            {
                Thread.SpinWait(200);
            }
        }
    }

    /// <summary>
    /// A scene change is where the last scene's objects and pictures become garbage: a collection
    /// starts in the frame between the old scene's release and the new scene's activation (which
    /// draws only what covers the change) and their GPU copies are freed once it ends, so memory does
    /// not climb from visit to visit. <paramref name="collected"/> runs then.
    /// </summary>
    private static void ReleaseLastScene(RaylibRenderer renderer, Action collected)
    {
        // Moving the large pictures together is most of a blocking collection's time: it is done
        // only once the holes they left have grown past a limit.
        if (_largeHolesBytes > LargeHolesLimitBytes)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            renderer.Textures.SweepNow();
            _largeHolesBytes = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[3].FragmentationAfterBytes;
            collected();
            return;
        }
        // Otherwise the old scene is collected in the background while frames go on (a blocking
        // collection here cost 15-45 ms); its pictures' textures are freed once that collection ends.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        renderer.Textures.SweepAfterBackgroundCollection(info =>
        {
            _largeHolesBytes = info.GenerationInfo[3].FragmentationAfterBytes;
            collected();
        });
    }

    private const long LargeHolesLimitBytes = 24L * 1024 * 1024;
    private static long _largeHolesBytes;

    // Where memory goes per visit (with --frame-log): what a visit leaves behind shows here.
    private static void DescribeMemory(RaylibRenderer renderer, string describeFor)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info("memory at " + describeFor + ": managed heap " + (GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", inv) + " MB ("
            + (GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0).ToString("0.0", inv) + " MB committed), "
            + renderer.Textures.Count + " textures (" + renderer.Textures.AtlasPages + " atlas pages), "
            + Sprites.Count + " pictures (" + (Sprites.KeptBytes / 1048576.0).ToString("0.0", inv) + " MB kept from closed scenes), " + CoverTextures.Shared.Count + " covers ("
            + (CoverTextures.Shared.Bytes / 1048576.0).ToString("0.0", inv) + " MB), " + Engine.ComponentCount + " components");
    }

    /// <summary>Managed bytes the main thread allocated per frame during the last whole second.</summary>
    private sealed class AllocationWindow
    {
        private double _sampleTime = 1.0;
        private long _sampleBytes = -1;
        private int _sampleFrame;
        private double _lastBytesPerFrame = -1;

        public void Sample(double now, int frame)
        {
            if (now < _sampleTime)
            {
                return;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (_sampleBytes >= 0 && frame > _sampleFrame)
            {
                _lastBytesPerFrame = (bytes - _sampleBytes) / (double)(frame - _sampleFrame);
            }
            _sampleBytes = bytes;
            _sampleFrame = frame;
            _sampleTime = now + 1.0;
        }

        public string Describe() => _lastBytesPerFrame < 0
            ? ""
            : "; " + _lastBytesPerFrame.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " bytes allocated per frame in the last whole second";
    }

    // The regular and bold faces may name the same file: one log line for it is enough.
    private static readonly HashSet<string> _refusedFonts = new(StringComparer.Ordinal);

    private const string Regular = "sans-serif";

    // Outlined text is bold: only the bold face carries outlined glyphs.
    private const string Bold = "sans-serif:bold";

    /// <summary>The save (with what its repair kept, when it was found damaged), or an in-memory one and the reason when it cannot be opened.</summary>
    private static (IKeyValueStore Store, string Problem, StoreRecovery? Recovery) OpenStore(string folder, MainThreadQueue queue)
    {
        try
        {
            var sqlite = new SqliteKeyValueStore(Path.Combine(folder, "store.db"), waiting: reason => _saveWaitReason = reason);
            sqlite.FlushFailed += reason => queue.Post(() => LoadingCtrl.Instance?.ShowNotify("Progress not saved: " + reason));
            return (sqlite, "", sqlite.Recovery);
        }
        catch (StoreUnavailableException e)
        {
            // Nothing is written anywhere: the player is told why and quits; the file stays as it is.
            Log.Error(e.Message);
            return (new MemoryKeyValueStore(), e.Reason, null);
        }
    }

    // Why the save is not open yet, once its first attempt failed (set on the opening worker).
    private static volatile string? _saveWaitReason;

    // A save that opens at once shows no waiting screen: only one still closed after this long.
    private const double SaveWaitShownAfterSeconds = 0.25;

    /// <summary>The sentence the window shows while the save is waited for.</summary>
    private static string SaveWaitText(string? reason) =>
        "Waiting for your saved progress" + (string.IsNullOrEmpty(reason) ? "" : ": " + reason) + " ...";

    /// <summary>
    /// Keeps the window drawn, saying that the save is being waited for, while the store is still
    /// trying to open a busy, locked or failing file (up to its open wait), instead of a blank window.
    /// </summary>
    private static void WaitForSave(Task opening, Stopwatch since)
    {
        string told = "";
        Font? font = null;
        try
        {
            while (!opening.Wait(TimeSpan.FromMilliseconds(30)))
            {
                if (since.Elapsed.TotalSeconds < SaveWaitShownAfterSeconds)
                {
                    continue;
                }
                string text = SaveWaitText(_saveWaitReason);
                if (text != told)
                {
                    Log.Warn("the save is not open yet; the window says so: " + text);
                    told = text;
                }
                // The game's face (its file already checked), else raylib's own.
                font ??= _regularFontFile.Length > 0 ? Raylib.LoadFontEx(_regularFontFile, 48, null, 0) : Raylib.GetFontDefault();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(11, 10, 30, 255));
                int w = Raylib.GetScreenWidth();
                int h = Raylib.GetScreenHeight();
                float size = Math.Clamp(h / 22f, 12f, 40f);
                var extent = Raylib.MeasureTextEx(font.Value, text, size, 1);
                if (extent.X > w - 40)
                {
                    size = Math.Max(8f, size * (w - 40) / extent.X);
                    extent = Raylib.MeasureTextEx(font.Value, text, size, 1);
                }
                Raylib.DrawTextEx(font.Value, text, new Vector2(MathF.Round((w - extent.X) / 2), MathF.Round((h - extent.Y) / 2)), size, 1, Raylib_cs.Color.RayWhite);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (font != null && _regularFontFile.Length > 0)
            {
                Raylib.UnloadFont(font.Value);
            }
        }
    }

    // The regular face's file, once it loaded (the wait for the save draws with it).
    private static string _regularFontFile = "";

    /// <summary>Both faces (from the atlas cache, else rasterised) and their glyph page; no GL needed. A face that cannot be loaded comes back null.</summary>
    private static (GlyphFont? Regular, GlyphFont? Bold, GlyphPage? Glyphs) ReadFonts(FontCache cache, string fontFolder)
    {
        var regular = LoadFont(cache, fontFolder, Regular);
        var bold = LoadFont(cache, fontFolder, Bold);
        return (regular, bold, regular != null && bold != null ? GlyphPage.TryBuild(regular, bold) : null);
    }

    // Patterns with no usable file: asked once.
    private static readonly HashSet<string> _missingFaces = new(StringComparer.Ordinal);

    /// <summary>The game's own face; else the system's (fontconfig is asked only then); else null, and the built-in font is used.</summary>
    private static GlyphFont? LoadFont(FontCache cache, string fontFolder, string pattern)
    {
        bool outlined = pattern == Bold;
        if (_missingFaces.Contains(pattern))
        {
            return null;
        }
        string own = FontLookup.BundledFace(fontFolder, outlined);
        foreach (string file in FaceFiles(cache, fontFolder, pattern, outlined))
        {
            // The game's own face borrows what it lacks (music notes, some symbols) from the system's, when there is one.
            string fallback = file == own ? FallbackFace(cache, pattern, outlined) : "";
            if (TryLoadFont(cache, file, outlined, fallback) is { } font)
            {
                Log.Info("text face for \"" + pattern + "\": " + file);
                return font;
            }
        }
        _missingFaces.Add(pattern);
        Log.Warn("no usable font file found for \"" + pattern + "\"; using the built-in font");
        return null;
    }

    private static IEnumerable<string> FaceFiles(FontCache cache, string fontFolder, string pattern, bool bold)
    {
        string own = FontLookup.BundledFace(fontFolder, bold);
        if (File.Exists(own))
        {
            yield return own;
        }
        else
        {
            Log.Warn("the game's font " + own + " is missing; trying the system's");
        }
        var host = HostEnvironment.Current;
        if (host.System == HostSystem.Linux)
        {
            string file = cache.ResolvePattern(pattern, GlyphFont.FindFontFile);
            if (file.Length > 0)
            {
                yield return file;
            }
            yield break;
        }
        foreach (string file in FontLookup.SystemFaces(host, bold))
        {
            if (File.Exists(file))
            {
                yield return file;
            }
        }
    }

    private static string FallbackFace(FontCache cache, string pattern, bool bold)
    {
        var host = HostEnvironment.Current;
        if (host.System == HostSystem.Linux)
        {
            return cache.ResolvePattern(pattern, GlyphFont.FindFontFile);
        }
        return FontLookup.SymbolFaces(host, bold).FirstOrDefault(File.Exists) ?? "";
    }

    private static GlyphFont? TryLoadFont(FontCache cache, string file, bool outlined, string fallback = "")
    {
        // The native loader trusts every offset in the file: a damaged one is refused before it gets there.
        if (_refusedFonts.Contains(file))
        {
            return null;
        }
        string problem = FontFileCheck.Problem(file);
        if (problem.Length > 0)
        {
            _refusedFonts.Add(file);
            Log.Warn("font " + file + " is damaged (" + problem + "); it is not used");
            return null;
        }
        var font = GlyphFont.LoadUnshared(file, cache, outlined, fallback);
        if (font == null)
        {
            _refusedFonts.Add(file);
            Log.Warn("font " + file + " could not be loaded; it is not used");
        }
        else if (!outlined)
        {
            _regularFontFile = file;
        }
        return font;
    }
}
