/*
 * Drives whole OpenID Connect sign-ins against a provider running on the loopback address, with a
 * scripted browser in place of a real one. Rig wires these to an OidcSignIn and a main-thread
 * queue; Run starts a sign-in, pumps the queue until the outcome arrives and hands it back. The
 * tests vary the provider's fault, the browser's behaviour or the settings between runs, then
 * check the outcome, the page the browser received and the kept token. One test also sends raw
 * requests to the sign-in's own listener while it waits.
 */
using Cadenzo.DevOidc;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public class OidcSignInTests
{
    /// <summary>
    /// One complete set of parts per test. The settings and the provider stay reachable, so a test
    /// can change them and run the same OidcSignIn again.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly LoopbackOidcProvider Provider = new();
        public readonly ScriptedBrowser Browser = new();
        public readonly MainThreadQueue Queue = new();
        public readonly GameSettings Settings = new();
        public readonly OidcSignIn SignIn;

        public Rig(bool issuer = true)
        {
            // An empty issuer leaves sign-in unconfigured, although the provider itself is there
            // and can be filled in later.
            Settings.SignInIssuer = issuer ? Provider.Issuer : "";
            SignIn = new OidcSignIn(() => Settings, Queue, Browser) { Configuration = new SignInConfiguration("cadenzo-lobby") };
        }

        /// <summary>
        /// Gives back the outcome of one full attempt. The optional action runs after the start and
        /// before the queue is pumped, which is where a test can cancel.
        /// </summary>
        public SignInOutcome Run(Action? whileWaiting = null)
        {
            SignInOutcome? outcome = null;
            SignIn.SignIn(o => outcome = o);
            whileWaiting?.Invoke();
            // The test thread plays the main thread here: it has to keep working off the queue for
            // the callback to set the outcome.
            MainThreadPump.Until(Queue, () => outcome != null, 20_000);
            Assert.False(SignIn.InProgress);
            return outcome!;
        }

        /// <summary>The page the scripted browser ended on, once it got there.</summary>
        public (System.Net.HttpStatusCode Status, string Page) LastPage(int count = 1)
        {
            // Pages arrive independently of the outcome, so they have to be waited for. The count
            // matters on a second run: with 1, the page left over from the first attempt would
            // satisfy the wait at once.
            Assert.True(SpinWait.SpinUntil(() => Browser.Pages.Count >= count, 10_000), "the browser got no page");
            return Browser.Pages.Last();
        }

        public void Dispose() => Provider.Dispose();
    }

    /// <summary>Sends one raw request to the listener and reads its status line; null when the connection was reset.</summary>
    private static string? Raw(int port, string request, bool halfClose = false)
    {
        using var client = new System.Net.Sockets.TcpClient();
        client.Connect(System.Net.IPAddress.Loopback, port);
        var stream = client.GetStream();
        try
        {
            // The request is written byte for byte as given, which allows broken requests that an
            // HTTP client class would not send.
            stream.Write(System.Text.Encoding.ASCII.GetBytes(request));
            if (halfClose)
            {
                // Closes only the sending side: the listener sees the request end early while the
                // answer can still be read.
                client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            }
            using var reader = new StreamReader(stream);
            // Null comes back as well when the connection closes without sending a line.
            return reader.ReadLine();
        }
        catch (IOException)
        {
            return null;
        }
    }

    [Fact]
    public void A_sign_in_uses_pkce_state_and_nonce_and_returns_the_account()
    {
        using var rig = new Rig();
        var outcome = rig.Run();

        Assert.Equal(SignInOutcomeKind.Succeeded, outcome.Kind);
        Assert.Equal(("dev-user-1", "Robin Reed", "robin@example.com", rig.Provider.Issuer + "/picture.png"), (outcome.UserId, outcome.DisplayName, outcome.Email, outcome.ImageUrl));

        // Single both proves that the browser was opened exactly once and returns that address.
        var start = new Uri(Assert.Single(rig.Browser.Opened));
        var query = System.Web.HttpUtility.ParseQueryString(start.Query);
        Assert.Equal(rig.Provider.Issuer + "/authorize", start.GetLeftPart(UriPartial.Path));
        Assert.Equal(("code", "S256", "cadenzo-lobby"), (query["response_type"], query["code_challenge_method"], query["client_id"]));
        Assert.False(string.IsNullOrEmpty(query["state"]));
        Assert.False(string.IsNullOrEmpty(query["nonce"]));
        Assert.Equal(new[] { "openid", "profile", "email" }, query["scope"]!.Split(' '));
        // The redirect leads back to a listener on this machine, so its port must be the real one
        // in use and not 0, which only asks the system to pick a port.
        var redirect = new Uri(query["redirect_uri"]!);
        Assert.Equal(("127.0.0.1", "/signin/"), (redirect.Host, redirect.AbsolutePath));
        Assert.NotEqual(0, redirect.Port);

        // The browser ends on our own short page.
        Assert.True(SpinWait.SpinUntil(() => !rig.Browser.Pages.IsEmpty, 5000));
        Assert.True(rig.Browser.Pages.TryPeek(out var page));
        Assert.Equal(System.Net.HttpStatusCode.OK, page.Status);
        Assert.Contains("You can close this tab", page.Page, StringComparison.Ordinal);
        Assert.Contains("Signed in to Cadenzo", page.Page, StringComparison.Ordinal);

        // The ID token is kept for the account it was issued to, and for no other.
        Assert.NotNull(rig.SignIn.TokenFor("Robin@Example.com"));
        // The address on the line above differs from the account's in letter case and still finds
        // the token; another address or an empty one does not.
        Assert.Null(rig.SignIn.TokenFor("someone@example.com"));
        Assert.Null(rig.SignIn.TokenFor(""));
    }

    [Theory]
    [InlineData("wrong nonce", SignInStatus.InvalidResponse)]
    [InlineData("expired", SignInStatus.InvalidResponse)]
    [InlineData("other key", SignInStatus.InvalidResponse)]
    [InlineData("wrong audience", SignInStatus.InvalidResponse)]
    [InlineData("access denied", SignInStatus.ProviderError)]
    [InlineData("no e-mail", SignInStatus.NoUsableEmail)]
    [InlineData("e-mail not verified", SignInStatus.NoUsableEmail)]
    public void A_bad_answer_is_a_failure_keeps_no_token_and_the_browser_page_says_so(string fault, int status)
    {
        using var rig = new Rig();
        // The first five faults alter the provider's answer as a whole, the last two only the
        // e-mail data. The default branch serves the "e-mail not verified" row, so a new row needs
        // its own case or it would silently test that one.
        switch (fault)
        {
            case "wrong nonce": rig.Provider.Fault = ProviderFault.WrongNonce; break;
            case "expired": rig.Provider.Fault = ProviderFault.Expired; break;
            case "other key": rig.Provider.Fault = ProviderFault.OtherKey; break;
            case "wrong audience": rig.Provider.Fault = ProviderFault.WrongAudience; break;
            case "access denied": rig.Provider.Fault = ProviderFault.AccessDenied; break;
            case "no e-mail": rig.Provider.Email = ""; break;
            default: rig.Provider.EmailVerified = false; break;
        }
        var outcome = rig.Run();

        Assert.Equal(SignInOutcomeKind.Failed, outcome.Kind);
        Assert.Equal(status, outcome.Status);
        // The provider does send an e-mail address in most of these rows, but a failed outcome
        // must not pass it on.
        Assert.Equal("", outcome.Email);
        Assert.Null(rig.SignIn.TokenFor("robin@example.com"));
        var page = rig.LastPage();
        // The redirect belongs to this sign-in even when its content is rejected, so the page is
        // served with status OK and the failure is told in its text.
        Assert.Equal(System.Net.HttpStatusCode.OK, page.Status);
        // The two phrases differ only in the capital S, so the comparison has to be ordinal:
        // ignoring case, this one would also be found inside "Not signed in to Cadenzo".
        Assert.DoesNotContain("Signed in to Cadenzo", page.Page, StringComparison.Ordinal);
        Assert.Contains("Not signed in to Cadenzo", page.Page, StringComparison.Ordinal);
        // The reason, escaped: a provider's text cannot add markup to our page.
        Assert.Contains("<p>" + System.Net.WebUtility.HtmlEncode(char.ToUpperInvariant(outcome.Message[0]) + outcome.Message[1..]) + "</p>", page.Page, StringComparison.Ordinal);

        // The next attempt with a well-behaved provider goes through.
        rig.Provider.Fault = ProviderFault.None;
        rig.Provider.Email = "robin@example.com";
        // Null, not true: the sign-in succeeds when the provider leaves the flag unset, and only
        // an explicit false is turned down.
        rig.Provider.EmailVerified = null;
        Assert.Equal(SignInOutcomeKind.Succeeded, rig.Run().Kind);
        // Asks for two pages because the failed attempt already left one.
        Assert.Contains("Signed in to Cadenzo", rig.LastPage(2).Page, StringComparison.Ordinal);
    }

    [Fact]
    public void Requests_that_are_not_this_sign_ins_redirect_are_refused_and_the_sign_in_goes_on()
    {
        using var rig = new Rig();
        rig.Provider.Fault = ProviderFault.WrongState;
        SignInOutcome? outcome = null;
        // Started directly and not through Run, since Run would pump until an outcome came and
        // here the sign-in has to stay open while the strays are sent.
        rig.SignIn.SignIn(o => outcome = o);

        // The provider's redirect with another state is refused like any stray request.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, rig.LastPage().Status);
        string start = rig.Browser.Opened.Single();
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(start).Query);
        // The state is escaped again because parsing the query decoded it; sent raw, a special
        // character could make the right state look wrong and spoil the later rows.
        string state = Uri.EscapeDataString(query["state"]!);
        int port = new Uri(query["redirect_uri"]!).Port;
        // The first six rows are well-formed requests that each miss one thing: the right state, a
        // single state, the GET method or the path. The last two carry the right state but fail as
        // HTTP. Null as the expected answer marks the oversized request, which has two permitted
        // results.
        var strays = new (string Request, bool HalfClose, string? Expected)[]
        {
            ("GET /signin/?code=1&state=not-" + state + " HTTP/1.1\r\nHost: x\r\n\r\n", false, "HTTP/1.1 404 Not Found"),
            ("GET /signin/?code=1 HTTP/1.1\r\nHost: x\r\n\r\n", false, "HTTP/1.1 404 Not Found"),
            ("GET /signin/?code=1&state= HTTP/1.1\r\nHost: x\r\n\r\n", false, "HTTP/1.1 404 Not Found"),
            ("GET /signin/?code=1&state=" + state + "&state=x HTTP/1.1\r\nHost: x\r\n\r\n", false, "HTTP/1.1 404 Not Found"),
            ("POST /signin/?code=1&state=" + state + " HTTP/1.1\r\nHost: x\r\n\r\n", false, "HTTP/1.1 404 Not Found"),
            ("GET /elsewhere/?code=1&state=" + state + " HTTP/1.1\r\nHost: x\r\n\r\n", false, "HTTP/1.1 404 Not Found"),
            // With the right state, yet not a request: cut short, or larger than any redirect.
            ("GET /signin/?code=1&state=" + state + " HTTP/1.1\r\nHost: x\r\n", true, "HTTP/1.1 400 Bad Request"),
            ("GET /signin/?code=1&state=" + state + " HTTP/1.1\r\nX-Pad: " + new string('a', 20_000) + "\r\n\r\n", false, null),
        };
        foreach (var (request, halfClose, expected) in strays)
        {
            string? answer = Raw(port, request, halfClose);
            // For the oversized request a reset connection is accepted, since the listener may
            // close before everything is sent. If a status line does arrive, it has to be 431.
            if (expected != null || answer != null)
            {
                Assert.Equal(expected ?? "HTTP/1.1 431 Request Header Fields Too Large", answer);
            }
        }

        // Still waiting: the provider's right redirect ends the sign-in.
        rig.Provider.Fault = ProviderFault.None;
        // Opens the same start address again, now with the fault gone, so the provider redirects
        // with the state the listener is waiting for.
        rig.Browser.Open(start);
        MainThreadPump.Until(rig.Queue, () => outcome != null, 20_000);
        Assert.Equal(SignInOutcomeKind.Succeeded, outcome!.Kind);
        // One token in all: neither the redirect with the wrong state nor any stray led to an
        // exchange.
        Assert.Equal(1, rig.Provider.TokensIssued);
    }

    [Theory]
    [InlineData(180, 180, false)]
    [InlineData(0, OidcSignIn.MinTimeoutSeconds, true)]
    [InlineData(-5, OidcSignIn.MinTimeoutSeconds, true)]
    [InlineData(int.MaxValue, OidcSignIn.MaxTimeoutSeconds, true)]
    public void The_time_limit_is_kept_within_bounds_with_one_log_line(int configured, int used, bool logged)
    {
        var lines = new List<string>();
        // The sink may be called from the sign-in's background work, hence the lock here and
        // around the count below.
        Log.Sink = l => { lock (lines) { lines.Add(l); } };
        try
        {
            using var rig = new Rig();
            // The browser records the address but does not visit it, so no redirect can end the
            // sign-in before the cancel or the time limit.
            rig.Browser.Follow = false;
            rig.Settings.SignInTimeoutSeconds = configured;
            // The limit is worked out here and needed again by the sign-in below, yet the count at
            // the end allows one log line in total. A value already within bounds, such as 180,
            // comes back unchanged and logs nothing.
            Assert.Equal(used, rig.SignIn.TimeoutSeconds(configured));
            // A sign-in with that setting starts (the largest value used to throw) and can be cancelled.
            // (The shortest limit may end it before the browser opens.)
            var outcome = rig.Run(() =>
            {
                // The result of the wait is ignored on purpose: if the limit ran out first, the
                // cancel has nothing left to do and the outcome is the same.
                SpinWait.SpinUntil(() => !rig.Browser.Opened.IsEmpty, 5000);
                rig.SignIn.Cancel();
            });
            Assert.Equal(SignInOutcomeKind.Cancelled, outcome.Kind);
            lock (lines)
            {
                Assert.Equal(logged ? 1 : 0, lines.Count(l => l.Contains("SignInTimeoutSeconds", StringComparison.Ordinal)));
            }
        }
        finally
        {
            // The sink is static, so it must be removed or later tests would keep writing into
            // this list.
            Log.Sink = null;
        }
    }

    [Fact]
    public void The_player_cancelling_or_the_time_running_out_ends_as_cancelled()
    {
        using var rig = new Rig();
        rig.Browser.Follow = false;
        var cancelled = rig.Run(() =>
        {
            // Waiting for the opened address makes sure the cancel hits a sign-in that is under
            // way.
            Assert.True(SpinWait.SpinUntil(() => !rig.Browser.Opened.IsEmpty, 5000));
            rig.SignIn.Cancel();
        });
        Assert.Equal(SignInOutcomeKind.Cancelled, cancelled.Kind);

        // Following is still off and nobody cancels now, so only the time limit can end the second
        // run.
        rig.Settings.SignInTimeoutSeconds = 1;
        Assert.Equal(SignInOutcomeKind.Cancelled, rig.Run().Kind);
        Assert.Equal(0, rig.Provider.TokensIssued);
    }

    [Fact]
    public void Without_an_issuer_or_a_client_id_nothing_starts()
    {
        // Covers the two missing settings in turn: first no issuer, then an issuer with an empty
        // client id.
        using var rig = new Rig(issuer: false);
        Assert.False(rig.SignIn.IsAvailable);
        var outcome = rig.Run();
        Assert.Equal((SignInOutcomeKind.Failed, SignInStatus.NotConfigured), (outcome.Kind, outcome.Status));

        rig.Settings.SignInIssuer = rig.Provider.Issuer;
        rig.SignIn.Configuration = new SignInConfiguration("");
        Assert.Equal(SignInStatus.NotConfigured, rig.Run().Status);
        // The browser must stay closed in both attempts, so the settings are checked before
        // anything is opened.
        Assert.Empty(rig.Browser.Opened);
    }

    [Theory]
    [InlineData("https://cdn.example.com/a.png", "https://cdn.example.com/a.png")]
    [InlineData("/pictures/a.png", "http://127.0.0.1:9/pictures/a.png")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("", "")]
    public void The_picture_address_is_made_absolute(string claim, string expected) =>
        Assert.Equal(expected, OidcSignIn.Absolute(claim, "http://127.0.0.1:9"));
}
