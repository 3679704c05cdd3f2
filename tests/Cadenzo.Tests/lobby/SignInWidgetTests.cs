/*
 * Drives the lobby's sign-in widget and the settings' account panel through a real OIDC flow
 * against a loopback provider, with a scripted browser and a loopback game server. Each test first
 * calls Open, which maps the server's answers, installs the sign-in service and opens the lobby;
 * World, Widget and Panel work only after that. SignInThrough then clicks a button and waits until
 * the sign-in and the requests that follow it have ended. The results are read from the key-value
 * store, the widgets and the requests the two servers recorded. xUnit makes a new instance for
 * each test, so these fields are fresh, but Log.Sink is static and Dispose must clear it.
 */
using Cadenzo.DevOidc;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

/// <summary>
/// The two account widgets in the real lobby, signing in through a provider of our own on loopback
/// with a scripted browser, and logging in to a loopback game server.
/// </summary>
public sealed class SignInWidgetTests : IDisposable
{
    private const string Access = "signintests0015";
    /// <summary>
    /// The two widgets use different client ids, so the ids the provider records tell which of them
    /// signed in.
    /// </summary>
    private const string LobbyClient = "cadenzo-lobby";
    private const string SettingsClient = "cadenzo-settings";

    private readonly LoopbackOidcProvider _provider = new();
    private readonly LoopbackServer _server = new();
    private readonly ScriptedBrowser _browser = new();
    /// <summary>
    /// Log lines can come from other threads, so adding to this list and reading it both take its
    /// lock.
    /// </summary>
    private readonly List<string> _log = new();
    private LobbyWorld? _world;

    public SignInWidgetTests()
    {
        Log.Sink = line => { lock (_log) { _log.Add(line); } };
    }

    /// <summary>
    /// Null until Open has run, so a test must call Open before it touches World, Widget or Panel.
    /// </summary>
    private LobbyWorld World => _world!;

    private SignInCtrl Widget => World.Game.Get<SignInCtrl>()!;

    private AccountSetting Panel => World.Game.Get<AccountSetting>()!;

    /// <summary>
    /// loginStatus is what the server answers to the login: after 0 the client uploads its
    /// catalogue, after 1 it reads the account's songs. Without an issuer the sign-in is left
    /// unconfigured. The seed runs before the lobby opens, as if the values were stored on an
    /// earlier run.
    /// </summary>
    private LobbyWorld Open(int loginStatus = 0, bool issuer = true, Action<MemoryKeyValueStore>? seed = null)
    {
        _server.MapText("/login_em/" + Access, "{\"userId\":1,\"status\":" + loginStatus + ",\"error\":0,\"msg\":\"\"}");
        _server.MapText("/update_song_all/" + Access, "{\"error\":0,\"msg\":\"ok\"}");
        // The score of 999999 is one the local store does not hold, so copying it from this answer
        // would be noticed.
        _server.MapText("/UserSongs/" + Access + "/robin@example.com", "{\"error\":0,\"songs\":[{\"song_id\":1,\"highscore_normal\":999999}]}");
        _world = new LobbyWorld(
            new[] { LobbyWorld.MakeSong(1), LobbyWorld.MakeSong(2) },
            seed: seed,
            configure: s =>
            {
                s.UseServer(_server.Port, Access);
                s.SignInIssuer = issuer ? _provider.Issuer : "";
                s.SignInClientId = LobbyClient;
                s.SignInWebClientId = SettingsClient;
            });
        var services = _world.Game.Services;
        // Installed before the lobby opens, so the widgets meet this service and its scripted
        // browser. Settings are passed as a function and so can be read when they are needed.
        services.SignIn = new OidcSignIn(() => services.Settings, services.MainThread, _browser);
        // LobbyWorld makes neither of these two. They must outlive the change of scene into the
        // lobby, hence DontDestroyOnLoad before OpenLobby.
        var keepers = new GameObject("ServerKeepers");
        keepers.AddComponent<ConfigLoader>();
        keepers.AddComponent<ApiLinker>();
        keepers.DontDestroyOnLoad();
        _world.OpenLobby();
        return _world;
    }

    private void OpenAccountPanel()
    {
        Widget.OnClickAvatar();
        World.Game.Step(2);
        Assert.True(Panel.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// A game without an ApiLinker counts as having nothing in flight.
    /// </summary>
    private bool Settled() => !Services.SignIn.InProgress && (ApiLinker.Instance?.InFlight ?? 0) == 0;

    /// <summary>
    /// Works for either widget's button. It returns only when the sign-in is over, whether it
    /// succeeded or was refused, so the caller must check the outcome.
    /// </summary>
    private void SignInThrough(GameObject button)
    {
        World.Game.Click(button);
        // Right after the click Settled may still be true because nothing has begun; waiting for
        // an authorization as well covers that for the first sign-in of a test.
        Assert.True(World.StepUntilReal(() => _provider.Authorizations > 0 && Settled(), 15000), "sign-in did not finish");
        // The condition is never true, so this only steps frames for 300 ms. It gives follow-up
        // requests, such as the upload after the login, time to start; the next line waits for
        // them to end.
        World.StepUntilReal(() => false, 300);
        Assert.True(World.StepUntilReal(Settled, 10000));
    }

    /// <summary>Everything but the lobby's own read of the top lists.</summary>
    private List<LoopbackRequest> AccountRequests() => _server.Requests.Where(r => !r.PathAndQuery.StartsWith("/SongPlayNewAndTopWeek/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The closing slash makes the endpoint match as a whole, so "update_song" does not also find
    /// "update_song_all". The query is lazy and looks at the requests afresh each time it is read.
    /// </summary>
    private IEnumerable<LoopbackRequest> To(string endpoint) => _server.Requests.Where(r => r.PathAndQuery.StartsWith("/" + endpoint + "/", StringComparison.Ordinal));

    [Fact]
    public void A_lobby_sign_in_stores_the_account_shows_it_and_uploads_a_new_accounts_catalogue_once()
    {
        Open(loginStatus: 0);
        Assert.True(Widget._objLogin!.ActiveSelf);
        Assert.False(Widget._objUserInfo!.ActiveSelf);

        SignInThrough(Widget._btnLogin!.GameObject);

        var store = World.Store;
        var keys = new[] { StringDefine.LOCAL_USER_AVATAR, StringDefine.LOCAL_USER_EMAIL, StringDefine.LOCAL_USER_NAME };
        Assert.Equal(new[] { _provider.Issuer + "/picture.png", "robin@example.com", "Robin Reed" }, keys.Select(k => store.GetString(k)));
        // Reading a value back could succeed from memory alone; no pending keys and matching
        // flushed values show that the account was really written out.
        Assert.All(keys, k => Assert.False(store.IsPending(k)));
        Assert.Equal(new object[] { _provider.Issuer + "/picture.png", "robin@example.com", "Robin Reed" }, keys.Select(k => store.FlushedValues[k]));
        Assert.Equal(LobbyClient, Assert.Single(_provider.ClientIds));

        Assert.False(Widget._objLogin.ActiveSelf);
        Assert.True(Widget._objUserInfo.ActiveSelf);
        Assert.Equal(("Robin Reed", "robin@example.com"), (Widget.TxtUserName!.Value, Widget._txtEmail!.Value));
        // The picture is loaded after the sign-in, and each of the two images must receive it, so
        // both are waited for.
        Assert.True(World.StepUntilReal(() => Widget.Avatar!.Texture != null && Widget._imgAvatar!.Texture != null, 5000), "the picture did not load");
        Assert.Equal(96, Widget.Avatar!.Texture!.Width);

        var login = Assert.Single(To("login_em"));
        // The body is URL-encoded: %22 is a quote and %3a a colon, so this reads
        // "email_id":"dev-user-1". That field carries the provider's user id, not the e-mail
        // address.
        Assert.Contains("%22email_id%22%3a%22dev-user-1%22", login.BodyText, StringComparison.Ordinal);
        Assert.StartsWith("Bearer ey", login.Headers["Authorization"], StringComparison.Ordinal);
        var upload = Assert.Single(To("update_song_all"));
        Assert.Equal(login.Headers["Authorization"], upload.Headers["Authorization"]);
        string body = Uri.UnescapeDataString(upload.BodyText);
        var catalogue = ConfigLoader.Instance!.DataSong;
        Assert.NotEmpty(catalogue);
        // As many "song_id" fields as songs, together with the loop below, shows that each song is
        // sent and nothing extra.
        Assert.Equal(catalogue.Count, System.Text.RegularExpressions.Regex.Matches(body, "\"song_id\"").Count);
        foreach (var s in catalogue)
        {
            // has_buy is filled from IsOpened and is_open from HasBuyHardMode. The booleans are
            // spelled out because C# would print True and False, which JSON does not accept.
            Assert.Contains($"\"song_id\":{s.ID},\"highscore_normal\":{s.HightScoreNormal},\"highscore_hard\":{s.HightScoreHard},\"has_buy\":{(s.IsOpened ? "true" : "false")},\"is_open\":{(s.HasBuyHardMode ? "true" : "false")}", body, StringComparison.Ordinal);
        }
        Assert.Empty(To("UserSongs"));

        // The account panel shows the same account; the token shows nowhere in the log.
        OpenAccountPanel();
        Assert.Equal(("Robin Reed", "robin@example.com"), (Panel._txtUserName!.Value, Panel._txtEmail!.Value));
        Assert.True(Panel._objUserInfo!.ActiveSelf);
        // Cuts off the "Bearer " prefix to leave the bare token, so a log line holding the token
        // in any context is found.
        string token = login.Headers["Authorization"]["Bearer ".Length..];
        // Held for the whole search, since a line added by another thread during the enumeration
        // would make it throw.
        lock (_log)
        {
            Assert.DoesNotContain(_log, l => l.Contains(token, StringComparison.Ordinal));
            Assert.Contains("info: Google Sign-In successed", _log);
        }
    }

    [Fact]
    public void A_known_account_gets_its_songs_read_and_nothing_changes_locally()
    {
        Open(loginStatus: 1);
        // Taken before the sign-in, to compare with the balance after it.
        int notes = World.Store.GetInt(StringDefine.KEY_MONEY_NOTE);
        SignInThrough(Widget._btnLogin!.GameObject);

        Assert.Single(To("login_em"));
        Assert.Single(To("UserSongs"));
        Assert.Empty(To("update_song_all"));
        Assert.Equal(notes, World.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        // The server's answer gave song 1 a score of 999999; it must not have reached the local
        // store.
        Assert.Equal(0, World.Store.GetInt(StringDefine.KEY_HIGHT_SCORE + "1"));
    }

    /// <summary>
    /// The first two end an attempt that is still waiting for the browser; in the third the
    /// provider completes its part with a fault and the client turns the result down.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("escape")]
    [InlineData("refused")]
    public void A_cancelled_or_refused_sign_in_changes_nothing_and_the_button_works_again(string how)
    {
        Open();
        if (how is "cancel" or "escape")
        {
            // The browser is opened but does not follow the address, so the attempt stays pending
            // and the prompt stays up.
            _browser.Follow = false;
            World.Game.Click(Widget._btnLogin!.GameObject);
            World.Game.Step(2);
            Assert.True(Widget._objPrompt!.ActiveSelf);
            // Waits until the browser was asked to open, so the cancel meets a sign-in that is
            // under way.
            Assert.True(World.StepUntilReal(() => !_browser.Opened.IsEmpty, 10000));
            if (how == "cancel")
            {
                World.Game.Click(Widget._btnCancelPrompt!.GameObject);
            }
            else
            {
                World.Press(Key.Escape);
            }
            Assert.True(World.StepUntilReal(Settled, 10000));
            lock (_log)
            {
                Assert.Contains("info: Canceled", _log);
            }
        }
        else
        {
            _provider.Fault = ProviderFault.OtherKey;
            SignInThrough(Widget._btnLogin!.GameObject);
            lock (_log)
            {
                Assert.Contains(_log, l => l.StartsWith("info: Exception Erroe : 16 ", StringComparison.Ordinal));
            }
        }
        Assert.False(Widget._objPrompt!.ActiveSelf);
        Assert.Equal("", World.Store.GetString(StringDefine.LOCAL_USER_AVATAR));
        Assert.Equal("", World.Store.GetString(StringDefine.LOCAL_USER_NAME));
        // Nothing was written out either, not even an empty name.
        Assert.False(World.Store.FlushedValues.ContainsKey(StringDefine.LOCAL_USER_NAME));
        Assert.True(Widget._objLogin!.ActiveSelf);
        Assert.Empty(AccountRequests());

        // Both switches go back to normal, so the second attempt in the same lobby can succeed.
        _browser.Follow = true;
        _provider.Fault = ProviderFault.None;
        SignInThrough(Widget._btnLogin.GameObject);
        Assert.Equal("Robin Reed", World.Store.GetString(StringDefine.LOCAL_USER_NAME));
        // One login in total: it belongs to the second attempt, as the first sent none.
        Assert.Single(To("login_em"));
    }

    /// <summary>
    /// The e-mail alone decides: the first row has no picture yet counts as signed in, while the
    /// second has a picture and a name but does not.
    /// </summary>
    [Theory]
    [InlineData("", "robin@example.com", "Robin Reed", true)]
    [InlineData("http://127.0.0.1:9/picture.png", "", "Robin Reed", false)]
    [InlineData("", "", "", false)]
    public void After_a_restart_an_account_shows_as_signed_in_exactly_when_its_e_mail_is_stored(string avatar, string email, string name, bool signedIn)
    {
        // A provider may give no picture; an earlier one may have given no e-mail address.
        Open(seed: store =>
        {
            store.SetString(StringDefine.LOCAL_USER_AVATAR, avatar);
            store.SetString(StringDefine.LOCAL_USER_EMAIL, email);
            store.SetString(StringDefine.LOCAL_USER_NAME, name);
        });
        // Comparing the pair checks that exactly one of the two groups shows.
        Assert.Equal((!signedIn, signedIn), (Widget._objLogin!.ActiveSelf, Widget._objUserInfo!.ActiveSelf));
        Assert.Equal(signedIn, ApiLinker.Instance!.IsLogin);
        if (!signedIn)
        {
            // The button that shows is a live one.
            SignInThrough(Widget._btnLogin!.GameObject);
            Assert.Equal(1, _provider.Authorizations);
            Assert.Equal("robin@example.com", World.Store.GetString(StringDefine.LOCAL_USER_EMAIL));
            Assert.True(Widget._objUserInfo.ActiveSelf);
            Assert.Single(To("login_em"));
        }
        // Reached by both paths: the account comes from the seed in the first row and from the new
        // sign-in in the others, with the same name and address.
        Assert.Equal(("Robin Reed", "robin@example.com"), (Widget.TxtUserName!.Value, Widget._txtEmail!.Value));
        OpenAccountPanel();
        Assert.Equal((false, true), (Panel._objLogin!.ActiveSelf, Panel._objUserInfo!.ActiveSelf));
    }

    [Fact]
    public void A_provider_that_gives_no_picture_still_signs_in_and_one_that_gives_no_e_mail_is_refused_with_a_notice()
    {
        Open();
        _provider.PictureUrl = "";
        SignInThrough(Widget._btnLogin!.GameObject);
        Assert.Equal(("", "robin@example.com"), (World.Store.GetString(StringDefine.LOCAL_USER_AVATAR), World.Store.GetString(StringDefine.LOCAL_USER_EMAIL)));
        Assert.True(Widget._objUserInfo!.ActiveSelf);
        Assert.Single(To("login_em"));
        Assert.Empty(World.Loader.Notices);

        // No e-mail address: nothing stored, nothing sent, and the player is told why.
        World.Store.SetString(StringDefine.LOCAL_USER_EMAIL, "");
        World.Store.SetString(StringDefine.LOCAL_USER_NAME, "");
        // ApiLinker keeps the account it has read, so after the store is emptied Init is needed to
        // make it read again and forget the first sign-in.
        ApiLinker.Instance!.Init();
        OpenAccountPanel();
        _provider.Email = "";
        SignInThrough(Panel._btnLoginGG!.GameObject);
        Assert.Equal(new[] { AccountView.NoEmailNotice }, World.Loader.Notices);
        Assert.Equal("", World.Store.GetString(StringDefine.LOCAL_USER_EMAIL));
        Assert.Equal("", World.Store.GetString(StringDefine.LOCAL_USER_NAME));
        Assert.True(Panel._objLogin!.ActiveSelf);
        // Still only the login from the first half; the refused account added none.
        Assert.Single(To("login_em"));
    }

    /// <summary>
    /// The settings panel stores the account but does not tell the server client, which is why the
    /// later requests stay unsent.
    /// </summary>
    [Fact]
    public void A_settings_sign_in_uses_its_own_client_sends_nothing_and_turns_the_lobby_button_off()
    {
        Open();
        OpenAccountPanel();
        Assert.True(Panel._objLogin!.ActiveSelf);
        Assert.True(Widget._objLogin!.ActiveSelf);

        SignInThrough(Panel._btnLoginGG!.GameObject);
        Assert.Equal(SettingsClient, Assert.Single(_provider.ClientIds));
        Assert.Equal(SettingsClient, Services.SignIn.Configuration!.WebClientId);
        Assert.Equal("Robin Reed", World.Store.GetString(StringDefine.LOCAL_USER_NAME));
        Assert.Equal("robin@example.com", World.Store.FlushedValues[StringDefine.LOCAL_USER_EMAIL]);
        Assert.Equal(("Robin Reed", "robin@example.com"), (Panel._txtUserName!.Value, Panel._txtEmail!.Value));
        Assert.True(World.StepUntilReal(() => Panel._imgAvatar!.Texture != null, 5000));

        // The lobby button does nothing now, and the server client still has no account.
        Widget.GoogleSignIn_Click();
        World.StepUntilReal(() => false, 500);
        Assert.Equal(1, _provider.Authorizations);
        Assert.False(ApiLinker.Instance!.IsLogin);
        // With no account in ApiLinker this request must be dropped, which the empty list below
        // confirms.
        ApiLinker.Instance.RequestUpdateMoney(1, 2, null);
        World.StepUntilReal(() => false, 300);
        Assert.Empty(AccountRequests());
    }

    [Fact]
    public void An_account_the_server_refuses_after_a_restart_is_offered_a_new_sign_in_that_sends_what_it_missed()
    {
        // Signed in on an earlier run: the account is stored, its ID token was not kept.
        _server.MapText("/update_song/" + Access, "{\"error\":1,\"msg\":\"not allowed for this account\"}", status: 403);
        // Mapped for the end of the test: the balances are sent here once the sign-in has been
        // renewed.
        _server.MapText("/update_money/" + Access, "{\"error\":0,\"msg\":\"ok\"}");
        Open(loginStatus: 1, seed: store =>
        {
            store.SetString(StringDefine.LOCAL_USER_EMAIL, "robin@example.com");
            store.SetString(StringDefine.LOCAL_USER_NAME, "Robin Reed");
            store.SetString(StringDefine.LOCAL_USER_AVATAR, "http://127.0.0.1:9/picture.png");
        });
        Assert.True(Widget._objUserInfo!.ActiveSelf);
        Assert.False(Widget._objSignInAgain!.ActiveSelf);

        // Goes out without a token, as none survived the restart, and the mapped 403 answer sets
        // SignInRefused.
        ApiLinker.Instance!.RequestUpdateSong(1, 5000, 0, true, false, null);
        Assert.True(World.StepUntilReal(() => ApiLinker.Instance.SignInRefused, 10000), "the refusal was not seen");
        // Gives the widget frames in which to notice the refusal and swap its groups.
        World.Game.Step(2);
        Assert.False(Widget._objUserInfo.ActiveSelf);
        Assert.True(Widget._objLogin!.ActiveSelf);
        Assert.True(Widget._objSignInAgain.ActiveSelf);
        Assert.Null(Assert.Single(To("update_song")).Headers.GetValueOrDefault("Authorization"));

        // Nothing more is sent for the refused account.
        ApiLinker.Instance.RequestUpdateMoney(1, 2, null);
        ApiLinker.Instance.RequestUpdateSong(2, 10, 0, true, false, null);
        World.StepUntilReal(() => false, 300);
        // The one request is the refused update; the two calls above added nothing.
        Assert.Single(AccountRequests());

        SignInThrough(Widget._btnLogin!.GameObject);
        Assert.False(ApiLinker.Instance.SignInRefused);
        Assert.True(Widget._objUserInfo.ActiveSelf);
        Assert.False(Widget._objSignInAgain.ActiveSelf);
        // A known account, yet renewed: the full upload and the balances go with the new token.
        string bearer = Assert.Single(To("login_em")).Headers["Authorization"];
        Assert.StartsWith("Bearer ey", bearer, StringComparison.Ordinal);
        Assert.Equal(bearer, Assert.Single(To("update_song_all")).Headers["Authorization"]);
        // The two calls made while refused are not replayed. The balance is sent once, and its
        // note amount is read from the store.
        var money = Assert.Single(To("update_money"));
        Assert.Equal(bearer, money.Headers["Authorization"]);
        Assert.Contains("%22note%22%3a" + World.Store.GetInt(StringDefine.KEY_MONEY_NOTE), money.BodyText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected id is the one already installed for the lobby button, and the settings' own id
    /// for the panel button.
    /// </summary>
    [Theory]
    [InlineData(false, "installed-earlier")]
    [InlineData(true, SettingsClient)]
    public void The_lobby_keeps_a_configuration_already_in_force_while_settings_replaces_it(bool fromSettings, string expectedClient)
    {
        Open();
        // Installed after the lobby opened but before any sign-in, so the widgets find it when
        // their button is clicked.
        Services.SignIn.Configuration = new SignInConfiguration("installed-earlier");
        if (fromSettings)
        {
            OpenAccountPanel();
        }
        SignInThrough(fromSettings ? Panel._btnLoginGG!.GameObject : Widget._btnLogin!.GameObject);
        Assert.Equal(expectedClient, Assert.Single(_provider.ClientIds));
        Assert.Equal(expectedClient, Services.SignIn.Configuration!.WebClientId);
    }

    /// <summary>
    /// The notice must come once for each button, with no browser opened and no attempt left in
    /// progress.
    /// </summary>
    [Fact]
    public void Without_an_issuer_both_buttons_say_so()
    {
        Open(issuer: false);
        World.Game.Click(Widget._btnLogin!.GameObject);
        OpenAccountPanel();
        World.Game.Click(Panel._btnLoginGG!.GameObject);
        World.Game.Step(2);
        Assert.Equal(new[] { AccountView.NotConfiguredNotice, AccountView.NotConfiguredNotice }, World.Loader.Notices);
        Assert.Empty(_browser.Opened);
        Assert.False(Services.SignIn.InProgress);
    }

    public void Dispose()
    {
        // The world goes first, so the game stops before the servers it talks to. It is null if
        // Open never got as far as making it.
        _world?.Dispose();
        Log.Sink = null;
        _server.Dispose();
        _provider.Dispose();
    }
}
