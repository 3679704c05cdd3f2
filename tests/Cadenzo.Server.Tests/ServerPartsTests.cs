/*
 * Checks the server's side services over real HTTP, and its SQLite write queue by direct calls.
 * The HTTP tests start a server with options given as command-line arguments and assert on status
 * codes and bodies. The batching test opens the database itself and controls the timing with two
 * completion sources. The tests share only the backend and the content folder name, which xUnit
 * makes anew for each test case and Dispose cleans up afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cadenzo.Server.Tests;

/// <summary>The parts beside the protocol: telemetry, static content, the request limit.</summary>
public sealed class ServerPartsTests : IDisposable
{
    private readonly Backend _db = Backend.Sqlite();
    /// <summary>
    /// Only a name at this point: the telemetry and content test creates the folder, and the random
    /// part keeps runs from meeting in the temp directory.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "cadenzo-content-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        _db.Dispose();
        if (Directory.Exists(_content))
        {
            Directory.Delete(_content, recursive: true);
        }
    }

    [Fact]
    public async Task Telemetry_and_content_are_served_on_their_own_addresses()
    {
        Directory.CreateDirectory(Path.Combine(_content, "audio"));
        // Each byte's value equals its offset, so the range check below can tell from the body
        // which part of the file was sent.
        await File.WriteAllBytesAsync(Path.Combine(_content, "audio", "a.mp3"), Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());
        // Port 0 lets the system pick a free port for each address, so the real ones are read back
        // from Addresses after the start.
        await using var s = await RunningServer.StartAsync(_db, null,
            "--Cadenzo:TelemetryUrls=http://127.0.0.1:0", "--Cadenzo:ContentUrls=http://127.0.0.1:0", "--Cadenzo:ContentRoot=" + _content);
        using var http = new HttpClient();

        string telemetry = s.App.Addresses["telemetry"].TrimEnd('/');
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["app_name"] = "Quillhaven",
            ["device_id"] = "d1",
            ["version"] = "1.0.0",
            ["platform"] = "Android",
            ["event_key"] = "Buy_Song",
            ["events"] = "Neon Tide",
        });
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(telemetry + "/checking", form)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(telemetry + "/checking", new StringContent("{}"))).StatusCode);
        // A NUL (which PostgreSQL cannot store; the form reader already refuses it) or another control character.
        foreach (var (field, value, reason) in new[]
        {
            ("device_id", "d\u00001", "the form could not be read"),
            ("events", "Neon\u0000Tide", "the form could not be read"),
            ("event_key", "Buy\u001bSong", "event_key holds control characters"),
            ("platform", "Linux\r\n", "platform holds control characters"),
        })
        {
            // The indexer overwrites where Add would throw on a repeated key: the event_key case
            // sends one field, the others a valid event_key beside the bad field.
            var fields = new Dictionary<string, string> { ["event_key"] = "Buy_Song", [field] = value };
            var refused = await http.PostAsync(telemetry + "/checking", new FormUrlEncodedContent(fields));
            Assert.Equal((HttpStatusCode.BadRequest, reason), (refused.StatusCode, await refused.Content.ReadAsStringAsync()));
        }
        // The addresses don't share these routes: a game path is unknown on the telemetry address,
        // and the telemetry path is unknown on the game address that s.Client uses.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(telemetry + "/SongPlayNewAndTopWeek/" + RunningServer.Access)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.PostAsync("checking", form)).StatusCode);

        // Setting is an argument of the form name=path. Splitting at the first '=' only keeps a
        // path that itself holds '=' whole.
        using (var c = new SqliteConnection("Data Source=" + _db.Setting.Split('=', 2)[1]))
        {
            c.Open();
            using var cmd = new SqliteCommand("SELECT event_key || '=' || events FROM telemetry", c);
            Assert.Equal("Buy_Song=Neon Tide", cmd.ExecuteScalar());
        }

        string content = s.App.Addresses["content"].TrimEnd('/');
        var ranged = new HttpRequestMessage(HttpMethod.Get, content + "/audio/a.mp3");
        // Both ends of a byte range are inclusive, so 10 to 13 asks for four bytes.
        ranged.Headers.Range = new RangeHeaderValue(10, 13);
        var part = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(new byte[] { 10, 11, 12, 13 }, await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(100, (await http.GetByteArrayAsync(content + "/audio/a.mp3")).Length);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(content + "/../" + Path.GetFileName(_content) + "/audio/a.mp3")).StatusCode);
    }

    [Fact]
    public async Task An_account_check_registered_by_sign_in_can_refuse_a_request()
    {
        await using var s = await RunningServer.StartAsync(_db, null, b => b.Services.AddSingleton<IAccountCheck>(new OnlyAccount("me@x.org")));
        const string song = "{\"email_id\":\"EMAIL\",\"song_id\":1,\"highscore_normal\":5,\"highscore_hard\":5,\"has_buy\":false,\"is_open\":false}";
        Assert.Equal(HttpStatusCode.Forbidden, (await s.PostJson("update_song", song.Replace("EMAIL", "other@x.org", StringComparison.Ordinal))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.PostJson("update_song", song.Replace("EMAIL", "me@x.org", StringComparison.Ordinal))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Client.GetAsync("UserSongs/" + RunningServer.Access + "/other@x.org")).StatusCode);
        // This path names no account and is answered. The raw JSON is compared, so the list must
        // hold song 1 alone.
        Assert.Equal("[1]", System.Text.Json.JsonDocument.Parse(await s.Client.GetStringAsync("SongPlayNewAndTopWeek/" + RunningServer.Access)).RootElement.GetProperty("topWeekSongIds").GetRawText());
    }

    [Fact]
    public async Task Requests_beyond_the_limit_of_one_client_get_429()
    {
        await using var s = await RunningServer.StartAsync(_db, null, "--Cadenzo:RequestsPerMinute=3");
        var codes = new List<HttpStatusCode>();
        // The requests run one after another, so the order of the codes is fixed: with a limit of
        // 3, the first three pass and the fourth and fifth get 429.
        for (int i = 0; i < 5; i++)
        {
            codes.Add((await s.Client.GetAsync("SongPlayNewAndTopWeek/" + RunningServer.Access)).StatusCode);
        }
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
    }

    /// <summary>
    /// Each row gives the listen addresses, one extra argument or none, and whether the start must
    /// be refused. One open address among several is enough for a refusal, as the fourth row shows;
    /// the last two rows lift it with an option.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", "", true)]
    [InlineData("http://*:0", "", true)]
    [InlineData("http://[::]:0", "", true)]
    [InlineData("http://127.0.0.1:0;http://0.0.0.0:0", "", true)]
    [InlineData("http://127.0.0.1:0", "", false)]
    [InlineData("http://[::1]:0", "", false)]
    [InlineData("http://0.0.0.0:0", "--Cadenzo:AllowOpenNetwork=true", false)]
    [InlineData("http://0.0.0.0:0", "--Cadenzo:SignInIssuer=http://127.0.0.1:9", false)]
    public async Task Open_mode_starts_on_loopback_only_unless_allowed_or_verifying(string urls, string extra, bool refused)
    {
        var args = new List<string> { "--urls", urls, "--Cadenzo:AccessSegment=" + RunningServer.Access, _db.Setting };
        if (extra.Length > 0)
        {
            args.Add(extra);
        }
        await using var app = ServerApp.Create(args.ToArray(), null, b => b.Logging.ClearProviders());
        if (refused)
        {
            // Create succeeds in either case; the refusal comes from StartAsync. Its message must
            // name both options that lift it, and no address may be listed afterwards.
            var e = await Assert.ThrowsAsync<ServerStartRefusedException>(app.StartAsync);
            Assert.Contains("open mode on http://", e.Message, StringComparison.Ordinal);
            Assert.Contains("--Cadenzo:AllowOpenNetwork=true", e.Message, StringComparison.Ordinal);
            Assert.Contains("--Cadenzo:SignInIssuer=", e.Message, StringComparison.Ordinal);
            Assert.Empty(app.Addresses);
            return;
        }
        await app.StartAsync();
        Assert.NotEmpty(app.Addresses["game"]);
        await app.StopAsync();
    }

    [Fact]
    public async Task Sqlite_writes_that_share_a_commit_are_answered_after_it_and_one_that_fails_is_rolled_back_alone()
    {
        await using var db = _db.Open();
        await db.MigrateAsync();
        static Task Review(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string text) =>
            GameDatabase.ExecAsync(c, tx, "INSERT INTO reviews (rate, review, at_unix) VALUES (1, @r, 0)", ("r", text));
        Task<long> Count(string text) => db.ReadAsync(async c =>
            Convert.ToInt64(await GameDatabase.ScalarAsync(c, null, "SELECT COUNT(*) FROM reviews WHERE review = @r", ("r", text)), System.Globalization.CultureInfo.InvariantCulture));

        // The first write holds the writer, so the next ones queue up and go into one batch together.
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Asynchronous continuations keep SetResult from running the waiting code inline, which
        // for holding would be inside the first write's callback.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = db.WriteAsync(async (c, tx) =>
        {
            holding.SetResult();
            await release.Task;
            await Review(c, tx, "first");
            return 0;
        });
        // Once this completes, the first write is inside its callback; queued any earlier, the
        // others could be taken together with it.
        await holding.Task;
        // ToArray makes the lazy Select call WriteAsync for all 20 now, before the release. Write
        // 7 inserts its row and only then throws, so there is something to roll back.
        var writes = Enumerable.Range(0, 20).Select(i => db.WriteAsync(async (c, tx) =>
        {
            await Review(c, tx, "w" + i);
            return i == 7 ? throw new InvalidOperationException("refused") : i;
        })).ToArray();
        release.SetResult();
        await first;

        for (int i = 0; i < writes.Length; i++)
        {
            if (i == 7)
            {
                // The exception reaches the caller of the failed write alone; writes 0 to 6 and 8
                // to 19 still return their own number.
                await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
                Assert.Equal(0, await Count("w7"));
                continue;
            }
            // Answered only once committed: another connection sees it at once.
            Assert.Equal(i, await writes[i]);
            Assert.Equal(1, await Count("w" + i));
        }
        Assert.Equal(1, await Count("first"));
    }

    /// <summary>
    /// Compares ordinally and so case-sensitively, and looks only at the claimed address, not at
    /// the request.
    /// </summary>
    private sealed class OnlyAccount(string email) : IAccountCheck
    {
        public Task<bool> MayActForAsync(HttpContext context, string claimed) => Task.FromResult(claimed == email);
    }
}
