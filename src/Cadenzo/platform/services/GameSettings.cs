namespace Cadenzo.Platform;

/// <summary>
/// What a build fixes: server hosts, the access segment, advert and sign-in identifiers and the
/// content base address. Read from an optional settings.json beside the executable; tests build it directly.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Base address that relative content addresses (SeverUrl) are resolved against.
    /// Empty means the bundled content folder found next to the executable.</summary>
    public string ContentBaseUrl = "";

    /// <summary>Game server host name or address. Empty: no server.</summary>
    public string GameServerHost = "";

    /// <summary>Game server port; a server of one's own can use one that needs no privileges.</summary>
    public int GameServerPort = 6868;

    /// <summary>"http" (the protocol's own) or "https" behind a terminating proxy.</summary>
    public string GameServerScheme = "http";

    /// <summary>Telemetry host (path /checking). Empty: telemetry is not sent.</summary>
    public string TelemetryHost = "";

    public int TelemetryPort = 82;

    /// <summary>The 15-character token that follows every game-server endpoint name; a secret of the
    /// deployment, never written to the log.</summary>
    public string AccessSegment = "";

    /// <summary>The OpenID Connect provider (its issuer address, where discovery starts). Empty: no sign-in.</summary>
    public string SignInIssuer = "";

    /// <summary>Client id of the lobby's account widget.</summary>
    public string SignInClientId = "";

    /// <summary>Client id of the settings panel's ACCOUNT category (the two widgets carry their own ids).</summary>
    public string SignInWebClientId = "";

    public string SignInScopes = "openid profile email";

    /// <summary>The ID token claim that holds the account picture's address.</summary>
    public string SignInPictureClaim = "picture";

    /// <summary>A sign-in not finished in the browser within this time ends as cancelled.</summary>
    public int SignInTimeoutSeconds = 180;

    /// <summary>The command that opens the sign-in address (one argument); empty: xdg-open.</summary>
    public string SignInBrowser = "";

    /// <summary>
    /// Switches on the two simulated advert networks (tests and demonstrations). Off, the build has no
    /// advert network: no advert is offered or shown.
    /// </summary>
    public bool SimulatedAdverts;

    /// <summary>The advert networks' identifiers belong to the deployment; none are configured by default.</summary>
    public string PrimaryAdsAppId = "";
    public string PrimaryInterstitialUnitId = "";
    public string PrimaryRewardedUnitId = "";
    public string SecondaryAdsGameId = "";
    public string SecondaryRewardedPlacementId = "rewardedVideo";
    public string SecondaryInterstitialPlacementId = "video";

    /// <summary>Seconds an advert network takes to become ready; below 0 it never becomes ready.</summary>
    public float PrimaryAdsLoadSeconds = 2f;
    public float SecondaryAdsLoadSeconds = 3f;

    /// <summary>Length of the in-game advert panel's countdown.</summary>
    public float AdvertSeconds = 5f;

    /// <summary>Wait for the display's refresh (true) or run uncapped up to 1000 frames a second.</summary>
    public bool VSync = true;

    /// <summary>Four-sample anti-aliasing of the window. Off by default: under software GL it halves the frame rate.</summary>
    public bool Multisampling;

    /// <summary>Keys that press at the mouse position, so a player can aim with the mouse and tap with keys.</summary>
    public string TapKey1 = "Z";
    public string TapKey2 = "X";

    /// <summary>Reads settings.json when it exists; a broken file is logged and the defaults are kept.</summary>
    public static GameSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new GameSettings();
        }
        try
        {
            return Json.FromJson<GameSettings>(File.ReadAllText(path)) ?? new GameSettings();
        }
        catch (Exception e)
        {
            Log.Warn("settings file " + path + " could not be read, using defaults: " + e.Message);
            return new GameSettings();
        }
    }
}
