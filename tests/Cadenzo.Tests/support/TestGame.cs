namespace Cadenzo.Tests.Support;

/// <summary>
/// A headless game for tests: the real scenes and services with an in-memory store, a fixed clock,
/// test-controlled media players, recorded sounds, a temporary data directory and the real web loader.
/// Step frames, click objects and read the scene.
/// </summary>
public sealed class TestGame : IDisposable
{
    public TestGame(Action<GameSettings>? configure = null, MemoryKeyValueStore? store = null, DateTime? today = null, bool freshInstall = false, Func<bool>? networkReachable = null)
    {
        Log.ToConsole = false;
        LaunchOptions.Reset();
        PlayPick.Reset();
        ReplayDeck.Reset();
        Folder = new TempFolder("cadenzo-game");
        var queue = new MainThreadQueue();
        var repoAssets = AppPaths.FindBundledFolder("assets", AppContext.BaseDirectory);
        var repoContent = AppPaths.FindBundledFolder("content", AppContext.BaseDirectory);
        Paths = new AppPaths(Folder.File("data"), Folder.File("cache"), repoAssets, repoContent, Folder.File("pictures"));
        Store = store ?? new MemoryKeyValueStore();
        if (!freshInstall && store == null)
        {
            // A returning player unless the test is about the first run: the first-run step would overwrite seeded balances.
            Store.SetInt(StringDefine.KEY_FIRST_OPEN_APP, 1);
        }
        Clock = new FixedClock(today ?? new DateTime(2026, 12, 23, 10, 0, 0));
        Audio = new HeadlessAudioSystem(queue, Paths.AssetsPath, () => Time.RealTime);
        Audio.MediaPlayerFactory = () => new ManualMediaPlayer();
        Web = new WebLoader(queue, Audio);
        Device = new DesktopDevice(Paths.PersistentDataPath, networkReachable ?? (() => true));
        Analytics = new EventLogAnalytics(Path.Combine(Paths.PersistentDataPath, EventLogAnalytics.DefaultFileName));
        Share = new FolderShareSheet(Paths.PicturesPath);
        // Headless games run with the simulated advert networks; a test of a build without them turns them off.
        var settings = new GameSettings { SimulatedAdverts = true, PrimaryAdsLoadSeconds = 0.5f, SecondaryAdsLoadSeconds = 0.5f };
        configure?.Invoke(settings);
        Services = new GameServices
        {
            Store = Store,
            Paths = Paths,
            Web = Web,
            Audio = Audio,
            Device = Device,
            Clock = Clock,
            Analytics = Analytics,
            Share = Share,
            Capture = new BlankCapture(),
            Settings = settings,
            MainThread = queue,
        };
        Host = new GameHost(Services) { RealTimeFollowsFrames = true, WaitForWorkers = WorkerLimit };
        Host.SetScreenSize(1280, 720);
        GameScenes.RegisterAll(Host.Scenes);
    }

    /// <summary>How long a frame waits in wall-clock time for background work (a loaded machine can be slow, never this slow).</summary>
    public static readonly TimeSpan WorkerLimit = TimeSpan.FromMinutes(2);

    public TempFolder Folder { get; }

    public AppPaths Paths { get; }

    public MemoryKeyValueStore Store { get; }

    public FixedClock Clock { get; }

    public HeadlessAudioSystem Audio { get; }

    public WebLoader Web { get; }

    public DesktopDevice Device { get; }

    public EventLogAnalytics Analytics { get; }

    public FolderShareSheet Share { get; }

    public GameServices Services { get; }

    public GameHost Host { get; }

    /// <summary>The media player the game created last (the song player), when it made one.</summary>
    public ManualMediaPlayer? Player => Audio.MediaPlayers.Count > 0 ? Audio.MediaPlayers[^1] as ManualMediaPlayer : null;

    /// <summary>Builds a scene at once and runs its first frame.</summary>
    public void Open(string scene)
    {
        Host.Scenes.LoadSceneNow(scene);
        Host.Step();
    }

    /// <summary>
    /// The lobby reached the way a returning player reaches it: tutorial seen, today's reward claimed
    /// (unless <paramref name="dailyDue"/>), through the start-up scene and the scene loader.
    /// </summary>
    public void OpenLobbyAsReturningPlayer(bool dailyDue = false)
    {
        Store.SetInt(StringDefine.TUTORIAL, 1);
        Store.SetString(StringDefine.KEY_DAY_OPEN_APP, dailyDue ? "04/20/2020 00:00:00" : GameDate.Format(Clock.Now.Date));
        Open(GameScenes.Startup);
        Host.LoadScene(StringDefine.SCENE_LOBBY);
        StepSeconds(3);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, double maxSeconds = 30) => Host.StepUntil(condition, maxSeconds);

    /// <summary>Steps frames while real time passes (for answers from real servers) until the condition holds.</summary>
    public bool StepUntilReal(Func<bool> condition, double maxRealSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= maxRealSeconds)
            {
                return false;
            }
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public GameObject? Find(string path) => Host.Find(path);

    /// <summary>A live object by name anywhere in the scenes (depth first), or null.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var root in Host.Scenes.ActiveScene.Roots.Concat(Scene.Persistent.Roots))
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                return root;
            }
            var found = root.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T? Get<T>()
        where T : class => Host.FindComponent<T>();

    /// <summary>Clicks an object through the real pointer path (it must be on screen and on top).</summary>
    public void Click(GameObject target) => Host.Click(target);

    /// <summary>Clicks an object found by name.</summary>
    public void Click(string name) => Click(FindDeep(name) ?? throw new InvalidOperationException("no object named " + name));

    /// <summary>Writes a file into the data directory's cache layout, e.g. CacheFile("Json", "a.json").</summary>
    public string CacheFile(string kind, string name, byte[] data)
    {
        var dir = Path.Combine(Paths.PersistentDataPath, "Data", "Data", kind);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        Web.Dispose();
        LaunchOptions.Reset();
        ReplayDeck.Reset();
        Folder.Dispose();
    }

    private sealed class BlankCapture : IScreenCapture
    {
        public (int Width, int Height, byte[] Rgb) ReadScreenRgb() => (4, 4, new byte[4 * 4 * 3]);
    }
}
