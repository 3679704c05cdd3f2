using System.Globalization;
using System.Text;

namespace Cadenzo;

/// <summary>
/// Client of the game server: turns sign-in, song progress and balances into compact JSON requests
/// and hands each answer's text to an optional callback. Local state stays authoritative: nothing is
/// queued or retried. Gated requests read the sign-in flag and network reachability when called.
/// </summary>
public class ApiLinker : Component
{
    public const string JsonContentType = "application/json; charset=UTF-8";

    private static ApiLinker? _instance;

    private bool _isLogin;
    private string _email = "";

    public static ApiLinker? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>True when an account is signed in (a stored e-mail address when <see cref="Init"/> last ran).</summary>
    public bool IsLogin => _isLogin;

    public string Email => _email;

    /// <summary>
    /// Optional bearer token for the "Authorization" header, read when a request starts; null or empty
    /// sends no such header (the protocol itself carries no credential).
    /// </summary>
    public Func<string?>? BearerToken { get; set; }

    /// <summary>
    /// True once the game server refused the signed-in account's credentials (401 or 403) in this run,
    /// for example a verifying server after a restart, when the ID token is gone: the account stays
    /// stored, and nothing more is sent for it until it signs in again (<see cref="Init"/>).
    /// </summary>
    public bool SignInRefused { get; private set; }

    /// <summary>Requests started and not finished yet.</summary>
    public int InFlight { get; private set; }

    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
            GameObject.DontDestroyOnLoad();
        }
        // The account's ID token, while this run signed it in, so a verifying server can check the e-mail.
        BearerToken ??= () => Services.SignIn.TokenFor(_email);
        Init();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Refreshes the account from the store.</summary>
    public void Init()
    {
        _email = Services.Store.GetString(StringDefine.LOCAL_USER_EMAIL);
        _isLogin = !string.IsNullOrEmpty(_email);
        SignInRefused = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "IsLogin : {0}", _isLogin ? "True" : "False"));
    }

    private bool SignedInAndReachable => _isLogin && !SignInRefused && Services.Device.IsNetworkReachable;

    public void RequestLogin(string id, string name, string ava, Action<string>? resul)
    {
        var form = new LoginForm { email_id = id ?? "", email = _email, username = name ?? "", avatar = ava ?? "" };
        string json = Json.ToJson(form);
        Log.Info(json);
        RequestPost(GameServerAddress.Url("login_em"), json, resul);
    }

    public void RequestUpdateSong(int songID, int hightNormal, int highHard, bool hasBuy, bool hasOpenHard, Action<string>? resul)
    {
        if (!SignedInAndReachable)
        {
            return;
        }
        var form = new UpdateSongForm
        {
            email_id = _email,
            song_id = songID,
            highscore_normal = hightNormal,
            highscore_hard = highHard,
            has_buy = hasBuy,
            is_open = hasOpenHard,
        };
        RequestPost(GameServerAddress.Url("update_song"), Json.ToJson(form), resul);
    }

    public void RequestUpdateAllSong(List<SongData> listSong, Action<string>? resul)
    {
        if (!SignedInAndReachable)
        {
            return;
        }
        RequestPost(GameServerAddress.Url("update_song_all"), Json.ToJson(BuildUpdateAll(listSong)), resul);
    }

    /// <summary>The full upload: the open flag as has_buy (true for free songs too), no e-mail per element.</summary>
    public UpdateAllSongForm BuildUpdateAll(List<SongData> listSong)
    {
        var form = new UpdateAllSongForm { email = _email };
        foreach (var s in listSong)
        {
            form.songs.Add(new UpdateSongForm
            {
                song_id = s.ID,
                highscore_normal = s.HightScoreNormal,
                highscore_hard = s.HightScoreHard,
                has_buy = s.IsOpened,
                is_open = s.HasBuyHardMode,
            });
        }
        return form;
    }

    public void RequestUpdateMoney(int gem, int note, Action<string>? resul)
    {
        bool reachable = Services.Device.IsNetworkReachable;
        if (!_isLogin || SignInRefused || !reachable)
        {
            return;
        }
        var form = new UpdateMoneyForm { email_id = _email, gem = gem, note = note };
        RequestPost(GameServerAddress.Url("update_money"), Json.ToJson(form), resul);
        Log.Info("Update Money : True - " + (reachable ? "ReachableViaLocalAreaNetwork" : "NotReachable"));
    }

    /// <summary>The top scores of one song; the account segment is "-1" when nobody is signed in.</summary>
    public void RequestListTop(int id, Action<string>? resul)
    {
        if (!Services.Device.IsNetworkReachable)
        {
            return;
        }
        string account = _isLogin ? _email : "-1";
        RequestGet(GameServerAddress.Url("user_top_score", account, id.ToString(CultureInfo.InvariantCulture)), resul);
    }

    /// <summary>
    /// One song's leaderboard in one mode (0 normal, 1 hard); a signed-in player's own place comes with it
    /// (a verifying server takes the account from the sign-in token). <paramref name="done"/> gets the
    /// answer, or null when there is none: no network or no game server (then at once), a failed request,
    /// or an answer that is not a leaderboard; so a caller can say the board is unavailable.
    /// </summary>
    public void RequestLeaderboard(int songId, int mode, Action<Leaderboard?> done)
    {
        string url = GameServerAddress.Url("leaderboard", songId.ToString(CultureInfo.InvariantCulture), mode.ToString(CultureInfo.InvariantCulture));
        if (!Services.Device.IsNetworkReachable || !CanSend(url))
        {
            done(null);
            return;
        }
        if (_isLogin)
        {
            url += "?email=" + Uri.EscapeDataString(_email);
        }
        StartCoroutine(IERequest(Services.Web.Get(url, WebResultKind.Text, AuthorizationOnly()), text => done(ParseLeaderboard(text)), () => done(null)));
    }

    private static Leaderboard? ParseLeaderboard(string text)
    {
        try
        {
            var board = Json.FromJson<Leaderboard>(text);
            return board is { error: 0, entries: not null } ? board : null;
        }
        catch (System.Text.Json.JsonException)
        {
            Log.Warn("the game server's leaderboard could not be read");
            return null;
        }
    }

    public void RequestListAllSong(Action<string>? resul)
    {
        if (!SignedInAndReachable)
        {
            return;
        }
        RequestGet(GameServerAddress.Url("UserSongs", _email), resul);
    }

    /// <summary>A POST of a JSON text, percent-encoded, with the protocol's two headers; always sent.</summary>
    public void RequestPost(string url, string json, Action<string>? resul)
    {
        if (!CanSend(url))
        {
            return;
        }
        byte[] body = Encoding.ASCII.GetBytes(PercentBody.Encode(json));
        var headers = new Dictionary<string, string>
        {
            ["content-Type"] = JsonContentType,
            ["Accept"] = JsonContentType,
        };
        AddAuthorization(headers);
        StartCoroutine(IERequest(Services.Web.Post(url, body, JsonContentType, headers), resul));
    }

    // No server set, or an address that could not be put in the path (an empty url): one log line, nothing sent.
    private static bool CanSend(string url)
    {
        if (!GameServerAddress.IsSet)
        {
            Log.Info("no game server is set; request not sent");
            return false;
        }
        if (url.Length == 0)
        {
            Log.Warn("game server request not sent: the account address cannot be put in a path");
            return false;
        }
        return true;
    }

    private void RequestGet(string url, Action<string>? resul)
    {
        if (!CanSend(url))
        {
            return;
        }
        StartCoroutine(IERequest(Services.Web.Get(url, WebResultKind.Text, AuthorizationOnly()), resul));
    }

    private Dictionary<string, string>? AuthorizationOnly()
    {
        if (string.IsNullOrEmpty(BearerToken?.Invoke()))
        {
            return null;
        }
        var headers = new Dictionary<string, string>();
        AddAuthorization(headers);
        return headers;
    }

    private void AddAuthorization(Dictionary<string, string> headers)
    {
        string? token = BearerToken?.Invoke();
        if (!string.IsNullOrEmpty(token))
        {
            headers["Authorization"] = "Bearer " + token;
        }
    }

    private IEnumerator IERequest(WebRequest request, Action<string>? resul, Action? failed = null)
    {
        InFlight++;
        try
        {
            yield return request;
        }
        finally
        {
            InFlight--;
        }
        if (!request.Succeeded)
        {
            // The web loader has logged the failure with its error text; one line is enough.
            if (_isLogin && !SignInRefused && request.ResponseCode is 401 or 403)
            {
                SignInRefused = true;
                Log.Warn("the game server refused this account's sign-in; progress stays on this computer until the account signs in again");
            }
            failed?.Invoke();
            yield break;
        }
        resul?.Invoke(request.Text ?? "");
    }
}
