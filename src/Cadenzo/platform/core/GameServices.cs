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

    private ISignIn? _signIn;

    /// <summary>The identity provider's sign-in; by default OpenID Connect in the system browser, from the settings.</summary>
    public ISignIn SignIn
    {
        get => _signIn ??= new OidcSignIn(() => Settings, MainThread, new SystemBrowser(Settings.SignInBrowser));
        set => _signIn = value;
    }

    /// <summary>The services of the running host.</summary>
    public static GameServices Current { get; internal set; } = new();
}
