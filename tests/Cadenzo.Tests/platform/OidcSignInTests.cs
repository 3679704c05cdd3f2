/*
 * Drives the whole sign-in against a loopback provider and a scripted browser, from the authorize
 * address to the stored ID token. Each test builds a Rig, optionally changes the provider's fault,
 * the browser or the settings, and calls Run, which pumps the rig's queue until an outcome
 * arrives. A rig can be run more than once, and several tests rely on that to show that a failed
 * or cancelled attempt does not block the next one.
 */
using Cadenzo.DevOidc;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public class OidcSignInTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LoopbackOidcProvider Provider = new();
        public readonly ScriptedBrowser Browser = new();
        public readonly MainThreadQueue Queue = new();
        public readonly GameSettings Settings = new();
        public readonly OidcSignIn SignIn;

        public Rig(bool issuer = true)
        {
            Settings.SignInIssuer = issuer ? Provider.Issuer : "";
            // The delegate hands out the same Settings object each time, so a test can change the
            // issuer or the timeout between runs without building a new sign-in.
            SignIn = new OidcSignIn(() => Settings, Queue, Browser) { Configuration = new SignInConfiguration("cadenzo-lobby") };
        }

        /// <summary>
        /// Starts a sign-in, lets whileWaiting act on the test thread before the queue is pumped,
        /// then pumps until the callback has set the outcome. InProgress must be false by then, or
        /// a second Run on this rig could not start cleanly.
        /// </summary>
        public SignInOutcome Run(Action? whileWaiting = null)
        {
            SignInOutcome? outcome = null;
            SignIn.SignIn(o => outcome = o);
            whileWaiting?.Invoke();
            MainThreadPump.Until(Queue, () => outcome != null, 20_000);
            Assert.False(SignIn.InProgress);
            return outcome!;
        }

        public void Dispose() => Provider.Dispose();
    }

    [Fact]
    public void A_sign_in_uses_pkce_state_and_nonce_and_returns_the_account()
    {
        using var rig = new Rig();
        var outcome = rig.Run();

        Assert.Equal(SignInOutcomeKind.Succeeded, outcome.Kind);
        Assert.Equal(("dev-user-1", "Robin Reed", "robin@example.com", rig.Provider.Issuer + "/picture.png"), (outcome.UserId, outcome.DisplayName, outcome.Email, outcome.ImageUrl));

        // Single also fails if the browser was opened twice for one sign-in.
        var start = new Uri(Assert.Single(rig.Browser.Opened));
        var query = System.Web.HttpUtility.ParseQueryString(start.Query);
        Assert.Equal(rig.Provider.Issuer + "/authorize", start.GetLeftPart(UriPartial.Path));
        Assert.Equal(("code", "S256", "cadenzo-lobby"), (query["response_type"], query["code_challenge_method"], query["client_id"]));
        Assert.False(string.IsNullOrEmpty(query["state"]));
        Assert.False(string.IsNullOrEmpty(query["nonce"]));
        Assert.Equal(new[] { "openid", "profile", "email" }, query["scope"]!.Split(' '));
        var redirect = new Uri(query["redirect_uri"]!);
        Assert.Equal(("127.0.0.1", "/signin/"), (redirect.Host, redirect.AbsolutePath));
        // The redirect must name the port actually listened on. Port 0 only means "pick any" when
        // binding and cannot be reached by a browser.
        Assert.NotEqual(0, redirect.Port);

        // The browser ends on our own short page.
        Assert.True(SpinWait.SpinUntil(() => !rig.Browser.Pages.IsEmpty, 5000));
        Assert.True(rig.Browser.Pages.TryPeek(out var page));
        Assert.Equal(System.Net.HttpStatusCode.OK, page.Status);
        Assert.Contains("You can close this tab", page.Page, StringComparison.Ordinal);

        // The ID token is kept for the account it was issued to, and for no other.
        Assert.NotNull(rig.SignIn.TokenFor("Robin@Example.com"));
        Assert.Null(rig.SignIn.TokenFor("someone@example.com"));
        Assert.Null(rig.SignIn.TokenFor(""));
    }

    [Theory]
    [InlineData(ProviderFault.WrongState, SignInStatus.InvalidResponse)]
    [InlineData(ProviderFault.WrongNonce, SignInStatus.InvalidResponse)]
    [InlineData(ProviderFault.Expired, SignInStatus.InvalidResponse)]
    [InlineData(ProviderFault.OtherKey, SignInStatus.InvalidResponse)]
    [InlineData(ProviderFault.WrongAudience, SignInStatus.InvalidResponse)]
    [InlineData(ProviderFault.AccessDenied, SignInStatus.ProviderError)]
    public void A_bad_answer_is_a_failure_and_keeps_no_token(ProviderFault fault, int status)
    {
        using var rig = new Rig();
        rig.Provider.Fault = fault;
        var outcome = rig.Run();

        Assert.Equal(SignInOutcomeKind.Failed, outcome.Kind);
        // The first five faults are answers the client itself has to reject, so they end as
        // InvalidResponse. AccessDenied is a refusal stated by the provider and keeps its own
        // status.
        Assert.Equal(status, outcome.Status);
        Assert.Equal("", outcome.Email);
        // This is the address a successful run would have stored the token under, so null here
        // shows that nothing was kept.
        Assert.Null(rig.SignIn.TokenFor("robin@example.com"));

        // The next attempt with a well-behaved provider goes through.
        rig.Provider.Fault = ProviderFault.None;
        Assert.Equal(SignInOutcomeKind.Succeeded, rig.Run().Kind);
    }

    [Fact]
    public void The_player_cancelling_or_the_time_running_out_ends_as_cancelled()
    {
        using var rig = new Rig();
        // The address is still opened but never visited, so only Cancel or the timeout can end
        // these runs.
        rig.Browser.Follow = false;
        var cancelled = rig.Run(() =>
        {
            // Waits until the browser was asked to open the page, so the cancel meets a sign-in
            // that is waiting for its answer.
            Assert.True(SpinWait.SpinUntil(() => !rig.Browser.Opened.IsEmpty, 5000));
            rig.SignIn.Cancel();
        });
        Assert.Equal(SignInOutcomeKind.Cancelled, cancelled.Kind);

        // One second is far below the 20 s that Run allows, so the sign-in's own limit ends the
        // run. The result is Cancelled, not Failed.
        rig.Settings.SignInTimeoutSeconds = 1;
        Assert.Equal(SignInOutcomeKind.Cancelled, rig.Run().Kind);
        Assert.Equal(0, rig.Provider.TokensIssued);
    }

    [Fact]
    public void Without_an_issuer_or_a_client_id_nothing_starts()
    {
        using var rig = new Rig(issuer: false);
        Assert.False(rig.SignIn.IsAvailable);
        var outcome = rig.Run();
        Assert.Equal((SignInOutcomeKind.Failed, SignInStatus.NotConfigured), (outcome.Kind, outcome.Status));

        // Now the issuer is present and the client id is empty. Either one missing is enough for
        // NotConfigured, and the browser stays closed in both runs.
        rig.Settings.SignInIssuer = rig.Provider.Issuer;
        rig.SignIn.Configuration = new SignInConfiguration("");
        Assert.Equal(SignInStatus.NotConfigured, rig.Run().Status);
        Assert.Empty(rig.Browser.Opened);
    }

    /// <summary>
    /// An absolute web address is kept, a rooted path is joined to the issuer, and a javascript:
    /// address or an empty claim gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a.png", "https://cdn.example.com/a.png")]
    [InlineData("/pictures/a.png", "http://127.0.0.1:9/pictures/a.png")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("", "")]
    public void The_picture_address_is_made_absolute(string claim, string expected) =>
        Assert.Equal(expected, OidcSignIn.Absolute(claim, "http://127.0.0.1:9"));
}
