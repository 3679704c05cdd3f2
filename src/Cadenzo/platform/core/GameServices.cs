namespace Cadenzo.Platform;

/// <summary>The platform services a host runs with. The desktop fills them with real ones; tests with fakes.</summary>
public sealed class GameServices
{
    public IKeyValueStore Store = null!;
    public IAppPaths Paths = null!;
    public IWebLoader Web = null!;
    public IAudioSystem Audio = null!;
    public IDevice Device = null!;
    public IClock Clock = null!;
    public IAnalytics Analytics = null!;
    public IShareSheet Share = null!;
    public IScreenCapture Capture = null!;
    public IFileAccess Files = new LocalFileAccess();
    public GameSettings Settings = new();
    public MainThreadQueue MainThread = new();

    /// <summary>The services of the running host.</summary>
    public static GameServices Current { get; internal set; } = new();
}
