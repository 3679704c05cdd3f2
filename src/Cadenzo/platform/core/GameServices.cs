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
    public GameSettings Settings = new();
    public MainThreadQueue MainThread = new();

    /// <summary>The services of the running host.</summary>
    public static GameServices Current { get; internal set; } = new();
}

/// <summary>Short access to the running host's services for game code.</summary>
public static class Services
{
    public static IKeyValueStore Store => GameServices.Current.Store;

    public static IAppPaths Paths => GameServices.Current.Paths;

    public static IWebLoader Web => GameServices.Current.Web;

    public static IAudioSystem Audio => GameServices.Current.Audio;

    public static IDevice Device => GameServices.Current.Device;

    public static IClock Clock => GameServices.Current.Clock;

    public static IAnalytics Analytics => GameServices.Current.Analytics;

    public static IShareSheet Share => GameServices.Current.Share;

    public static IScreenCapture Capture => GameServices.Current.Capture;

    public static GameSettings Settings => GameServices.Current.Settings;

    public static MainThreadQueue MainThread => GameServices.Current.MainThread;
}
