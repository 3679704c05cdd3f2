/*
 * Builds a running copy of the game for the fault bench and takes it down again. The constructor
 * prepares and locks the data folder before it opens the save there, then hands the services to a
 * host and registers two extra scenes beside the game's own. A caller opens scenes by name through
 * Open, and must dispose the object so that the save is closed and the lock given back.
 */
namespace Cadenzo.FaultBench;

/// <summary>
/// The game without a window, as the desktop starts it: the data folder checked and locked, the real
/// SQLite save, the real scenes, a silent audio system and a clock the bench moves a day at a time.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(string root, DateTime today)
    {
        Log.ToConsole = false;
        LaunchOptions.Reset();
        Paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"), picturesPath: Path.Combine(root, "pictures"));
        string problem = DataFolderLock.PrepareFolders(Paths.PersistentDataPath, Paths.TemporaryCachePath);
        // An empty text means the folders can be used; any other text becomes the message of the
        // exception.
        if (problem.Length > 0)
        {
            throw new InvalidOperationException(problem);
        }
        // A null from TryAcquire turns into an exception, so the store below is opened only while
        // this object holds the lock.
        FolderLock = DataFolderLock.TryAcquire(Paths.PersistentDataPath, out string lockProblem) ?? throw new InvalidOperationException(lockProblem);
        var queue = new MainThreadQueue();
        Store = new SqliteKeyValueStore(Path.Combine(Paths.PersistentDataPath, "store.db"));
        Clock = new FixedClock(today);
        var audio = new HeadlessAudioSystem(queue, Paths.AssetsPath, () => Time.RealTime);
        Web = new WebLoader(queue, audio);
        var services = new GameServices
        {
            Store = Store,
            Paths = Paths,
            Web = Web,
            Audio = audio,
            Device = new DesktopDevice(Paths.PersistentDataPath, () => true),
            Clock = Clock,
            Analytics = new EventLogAnalytics(Path.Combine(Paths.PersistentDataPath, EventLogAnalytics.DefaultFileName)),
            Share = new FolderShareSheet(Paths.PicturesPath),
            Capture = new NoCapture(),
            Settings = new GameSettings(),
            MainThread = queue,
        };
        Host = new GameHost(services) { RealTimeFollowsFrames = true };
        Host.SetScreenSize(1280, 720);
        GameScenes.RegisterAll(Host.Scenes);
        Host.Scenes.Register(DailyScene, _ => DailyRewardPanel.Build(Ui.Canvas("LobbyCanvas").GameObject));
        // The play scene's HUD with its results half, without the chart and the music.
        Host.Scenes.Register(ResultsScene, _ =>
        {
            var canvas = Ui.Canvas("HudCanvas");
            MainSceneResults.Build(canvas.GameObject, canvas.GameObject.AddComponent<UIManager>());
        });
    }

    public const string DailyScene = "FaultDaily";

    public const string ResultsScene = "FaultResults";

    public AppPaths Paths { get; }

    public DataFolderLock FolderLock { get; }

    public SqliteKeyValueStore Store { get; }

    public FixedClock Clock { get; }

    public WebLoader Web { get; }

    public GameHost Host { get; }

    public void Open(string scene)
    {
        // The scene is loaded at once and then stepped once, so the caller gets it back after a
        // first update.
        Host.Scenes.LoadSceneNow(scene);
        Host.Step();
    }

    public void Dispose()
    {
        // The host goes first because it works with the web loader and the store. The lock goes
        // last, so it is still held while the store closes.
        Host.Dispose();
        Web.Dispose();
        Store.Dispose();
        FolderLock.Dispose();
    }

    private sealed class NoCapture : IScreenCapture
    {
        public (int Width, int Height, byte[] Rgb) ReadScreenRgb() => (1, 1, new byte[3]);
    }
}
