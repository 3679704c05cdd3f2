namespace Cadenzo.Server;

/// <summary>The "Cadenzo" configuration section.</summary>
public sealed class ServerOptions
{
    /// <summary>The token that follows every endpoint name; a request with another one gets 404.</summary>
    public string AccessSegment { get; set; } = "";

    /// <summary>The SQLite file; empty: cadenzo.db in the server's data folder.</summary>
    public string Database { get; set; } = "";

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string PostgreSql { get; set; } = "";

    /// <summary>What the new-songs list answers, in this order.</summary>
    public List<int> NewSongIds { get; set; } = new();

    public int TopWeekSize { get; set; } = 10;

    /// <summary>Requests per minute from one client address; 0 or less: no limit.</summary>
    public int RequestsPerMinute { get; set; } = 600;

    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Where the telemetry form (/checking) is received, e.g. "http://127.0.0.1:8082"; empty: not served.</summary>
    public string TelemetryUrls { get; set; } = "";

    /// <summary>Where the content tree is served as static files; empty: not served.</summary>
    public string ContentUrls { get; set; } = "";

    /// <summary>The content folder; empty: "content" beside the server or at the repository root.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>The OpenID Connect issuer whose ID tokens prove an account; empty: open mode (any request may act for any account).</summary>
    public string SignInIssuer { get; set; } = "";

    /// <summary>
    /// Lets a server in open mode listen on addresses other than loopback (a trusted private network);
    /// without it such a server refuses to start, since anyone who reaches it could write any account.
    /// </summary>
    public bool AllowOpenNetwork { get; set; }

    /// <summary>Client ids a token may be issued to (the game's two); empty: any client of the issuer.</summary>
    public List<string> SignInAudiences { get; set; } = new();
}
