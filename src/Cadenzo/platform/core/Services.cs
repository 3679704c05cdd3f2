/*
 * Forwards each property to GameServices.Current at the moment of access and stores nothing
 * itself. Replacing Current therefore takes effect at the next access, while a reference a caller
 * has kept still points to the earlier service.
 */
namespace Cadenzo.Platform;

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

    public static IFileAccess Files => GameServices.Current.Files;

    public static GameSettings Settings => GameServices.Current.Settings;

    /// <summary>
    /// The first access may create the default sign-in, in the getter behind this.
    /// </summary>
    public static ISignIn SignIn => GameServices.Current.SignIn;

    public static MainThreadQueue MainThread => GameServices.Current.MainThread;
}
