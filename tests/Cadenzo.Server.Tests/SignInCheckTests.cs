/*
 * Checks how the server ties requests to an account, with a token issuer configured and without
 * one. The loopback provider issues the ID tokens, and its address is handed to the server as an
 * option at start. Update posts one song result, and Mine, local to the leaderboard test, reads
 * the board; both send the token as a Bearer header, or no header for null. A token keeps what the
 * provider was set to when it was issued, so the order of property changes and IssueIdToken calls
 * matters.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Cadenzo.DevOidc;

namespace Cadenzo.Server.Tests;

/// <summary>The two account-check modes: open without an issuer, verifying ID tokens with one.</summary>
public sealed class SignInCheckTests : IDisposable
{
    private const string Song = "{\"email_id\":\"EMAIL\",\"song_id\":1,\"highscore_normal\":5,\"highscore_hard\":5,\"has_buy\":false,\"is_open\":false}";

    private readonly Backend _db = Backend.Sqlite();
    private readonly LoopbackOidcProvider _provider = new();

    public void Dispose()
    {
        _db.Dispose();
        _provider.Dispose();
    }

    /// <summary>
    /// Returns the status instead of asserting it, so a caller can expect a refusal as well. With
    /// normal set to 9 the JSON holds "highscore_normal":9, while the hard score stays 5.
    /// </summary>
    private static async Task<HttpStatusCode> Update(RunningServer s, string email, string? token, int normal = 5)
    {
        string json = Song.Replace("EMAIL", email, StringComparison.Ordinal).Replace("\"highscore_normal\":5", "\"highscore_normal\":" + normal, StringComparison.Ordinal);
        // The JSON is percent-encoded first and then turned into bytes. ByteArrayContent sets no
        // content type by itself, so the next line has to.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(PercentBody.Encode(json)));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        using var request = new HttpRequestMessage(HttpMethod.Post, "update_song/" + RunningServer.Access) { Content = content };
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return (await s.Client.SendAsync(request)).StatusCode;
    }

    [Fact]
    public async Task With_an_issuer_progress_is_accepted_only_with_a_valid_token_for_its_own_email()
    {
        await using var s = await RunningServer.StartAsync(_db, null,
            "--Cadenzo:SignInIssuer=" + _provider.Issuer, "--Cadenzo:SignInAudiences:0=cadenzo-lobby", "--Cadenzo:SignInAudiences:1=cadenzo-settings");
        string good = _provider.IssueIdToken("cadenzo-lobby");
        // The three tokens differ only in what they say about the email: the provider's default,
        // not verified, and nothing at all for null. Going back to true makes the tokens issued in
        // the table below verified ones.
        _provider.EmailVerified = false;
        string unverified = _provider.IssueIdToken("cadenzo-lobby");
        _provider.EmailVerified = null;
        string unsaid = _provider.IssueIdToken("cadenzo-lobby");
        _provider.EmailVerified = true;
        // An address matches whatever its case, and either audience will do. The negative lifetime
        // gives a token that ran out ten minutes ago. An explicit "not verified" is refused, but a
        // token that says nothing about it passes.
        var cases = new (string Email, string? Token, HttpStatusCode Expected)[]
        {
            ("robin@example.com", good, HttpStatusCode.OK),
            ("ROBIN@example.com", _provider.IssueIdToken("cadenzo-settings"), HttpStatusCode.OK),
            ("someone@example.com", good, HttpStatusCode.Forbidden),
            ("robin@example.com", null, HttpStatusCode.Forbidden),
            ("robin@example.com", _provider.IssueIdToken("cadenzo-lobby", lifetime: TimeSpan.FromMinutes(-10)), HttpStatusCode.Forbidden),
            ("robin@example.com", _provider.IssueIdToken("cadenzo-lobby", otherKey: true), HttpStatusCode.Forbidden),
            ("robin@example.com", _provider.IssueIdToken("another-app"), HttpStatusCode.Forbidden),
            ("robin@example.com", "not-a-token", HttpStatusCode.Forbidden),
            ("robin@example.com", unverified, HttpStatusCode.Forbidden),
            ("robin@example.com", unsaid, HttpStatusCode.OK),
        };
        var got = new List<HttpStatusCode>();
        foreach (var c in cases)
        {
            got.Add(await Update(s, c.Email, c.Token));
        }
        Assert.Equal(cases.Select(c => c.Expected), got);
        Assert.Contains(s.Logs.Lines, l => l.Contains("verifying mode", StringComparison.Ordinal) && l.Contains(_provider.Issuer, StringComparison.Ordinal));
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(good, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_an_issuer_the_leaderboard_shows_the_own_place_of_the_tokens_account_only()
    {
        // No audiences are set here, and tokens issued for cadenzo-lobby are still accepted.
        await using var s = await RunningServer.StartAsync(_db, null, "--Cadenzo:SignInIssuer=" + _provider.Issuer);
        Assert.Equal(HttpStatusCode.OK, await Update(s, "robin@example.com", _provider.IssueIdToken("cadenzo-lobby")));
        Assert.Equal(HttpStatusCode.OK, await Update(s, "ana@example.com", _provider.IssueIdToken("cadenzo-lobby", email: "ana@example.com"), normal: 9));
        async Task<string> Mine(string query, string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "leaderboard/" + RunningServer.Access + "/1/0" + query);
            if (token != null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            var response = await s.Client.SendAsync(request);
            // These checks hold for a missing or bad token too: where Update gets 403, the board
            // still comes with 200 and both entries, and only mine is null.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var board = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(2, board.GetProperty("entries").GetArrayLength());
            var mine = board.GetProperty("mine");
            return mine.ValueKind == System.Text.Json.JsonValueKind.Null ? "none" : "#" + mine.GetProperty("rank").GetInt32() + " " + mine.GetProperty("score").GetInt32();
        }
        // Robin's token: Robin's place (second), whatever address the request names.
        Assert.Equal("#2 5", await Mine("", _provider.IssueIdToken("cadenzo-lobby")));
        Assert.Equal("#2 5", await Mine("?email=ana@example.com", _provider.IssueIdToken("cadenzo-lobby")));
        // Without a valid token the address in the query yields no place, although that account
        // has a score of 9.
        Assert.Equal("none", await Mine("?email=ana@example.com", null));
        Assert.Equal("none", await Mine("?email=ana@example.com", "not-a-token"));
    }

    [Fact]
    public async Task Without_an_issuer_the_server_says_it_is_open_and_takes_any_account()
    {
        await using var s = await RunningServer.StartAsync(_db);
        // No token is sent, which the verifying server answers with 403.
        Assert.Equal(HttpStatusCode.OK, await Update(s, "anyone@example.com", null));
        Assert.Contains(s.Logs.Lines, l => l.Contains("open mode", StringComparison.Ordinal));
    }
}
