/*
 * Measures how fast the game server handles song updates by running real server instances inside
 * this process and posting to them over HTTP. For each database kind and instance count, a factory
 * creates a fresh database and returns the server setting for it with a cleanup action, or null to
 * skip the case. Run starts the servers, warms them up, lets concurrent workers post until time or
 * the request cap runs out, and returns the count, elapsed time, percentiles and errors. The
 * cleanup must come after Run has stopped the servers, since they hold the database open.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cadenzo;
using Cadenzo.Server;
using Npgsql;

// Song-update throughput and latency of the game server on loopback: SQLite and PostgreSQL, one and
// two instances over one database. Bounded: a fixed time per case and a cap on requests.
//   dotnet run -c Release --project tools/Cadenzo.ServerBench -- [--seconds 5] [--concurrency 16] [--pg CONNSTRING]
var opts = Options.Parse(args);
var cases = new List<(string Name, Func<Task<(string Setting, Action Cleanup)?>> Db)>
{
    ("SQLite", () => Task.FromResult<(string, Action)?>(SqliteDb())),
    ("PostgreSQL", () => Task.FromResult(PostgresDb(opts.Postgres))),
};
Console.WriteLine($"song update, {opts.Seconds} s per case, {opts.Concurrency} concurrent clients, loopback only");
Console.WriteLine("database     instances  requests   req/s    p50 ms   p99 ms   errors");
foreach (var (name, makeDb) in cases)
{
    foreach (int instances in new[] { 1, 2 })
    {
        // Called once per instance count, so the two-instance case does not inherit rows from the
        // one-instance case.
        var db = await makeDb();
        if (db == null)
        {
            Console.WriteLine($"{name,-12} {instances,9}  skipped: PostgreSQL not reachable (set CADENZO_TEST_POSTGRESQL or --pg)");
            continue;
        }
        try
        {
            var r = await Run(db.Value.Setting, instances, opts);
            Console.WriteLine($"{name,-12} {instances,9}  {r.Count,8}  {r.Count / r.Seconds,7:F0}  {r.P50,7:F2}  {r.P99,7:F2}  {r.Errors,7}");
        }
        finally
        {
            db.Value.Cleanup();
        }
    }
}

static async Task<(int Count, double Seconds, double P50, double P99, int Errors)> Run(string dbSetting, int instances, Options opts)
{
    const string access = "benchaccess0001";
    var servers = new List<ServerApp>();
    for (int i = 0; i < instances; i++)
    {
        // Port 0 lets the system pick a free port, so several instances can run together. The real
        // address is known only after StartAsync and is read from Addresses below.
        var s = ServerApp.Create(new[] { "--urls", "http://127.0.0.1:0", "--Cadenzo:AccessSegment=" + access, "--Cadenzo:RequestsPerMinute=0", "--Logging:LogLevel:Default=Warning", dbSetting });
        await s.StartAsync();
        servers.Add(s);
    }
    // Exactly one trailing slash, because HttpClient resolves relative paths against the base
    // address and would drop a last segment that lacks one.
    var clients = servers.Select(s => new HttpClient { BaseAddress = new Uri(s.Addresses["game"].TrimEnd('/') + "/") }).ToArray();
    // Warm-up: connections, JIT, the first pages of the tables.
    for (int i = 0; i < 200; i++)
    {
        await Send(clients[i % clients.Length], access, i, i);
    }
    var latencies = new List<double>[opts.Concurrency];
    int errors = 0;
    int total = 0;
    var clock = Stopwatch.StartNew();
    // Each worker writes to its own latency list, so only the shared total and errors need
    // Interlocked.
    var workers = Enumerable.Range(0, opts.Concurrency).Select(w => Task.Run(async () =>
    {
        var mine = latencies[w] = new List<double>();
        var rng = new Random(w);
        // Time is checked first, so an expired worker does not touch the total. Attempts refused
        // by the cap still raise it, which is why the reported count comes from the latency lists.
        while (clock.Elapsed.TotalSeconds < opts.Seconds && Interlocked.Increment(ref total) <= opts.MaxRequests)
        {
            long start = Stopwatch.GetTimestamp();
            // The list grows by one per request, so a worker alternates between instances: with
            // two, worker 0 uses 0, 1, 0 and worker 1 uses 1, 0, 1. The 500 players and 12 songs
            // give 6000 pairs, so workers can update the same one.
            bool ok = await Send(clients[(w + mine.Count) % clients.Length], access, rng.Next(500), rng.Next(1, 13));
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Counts non-success responses, whose latency is included above. An exception from
            // Send instead ends the worker and surfaces at WhenAll.
            if (!ok)
            {
                Interlocked.Increment(ref errors);
            }
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Read after the last worker ends, so requests that overran the deadline are covered by the
    // time used for the rate.
    double seconds = clock.Elapsed.TotalSeconds;
    foreach (var c in clients)
    {
        c.Dispose();
    }
    foreach (var s in servers)
    {
        await s.StopAsync();
        await s.DisposeAsync();
    }
    var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
    return (all.Length, seconds, Percentile(all, 0.50), Percentile(all, 0.99), errors);
}

// PostAsync returns once the whole response body has been read, so the measured latency includes
// it. A player's score is fixed, 7 times its number, so repeated updates send the same value.
static async Task<bool> Send(HttpClient client, string access, int player, int song)
{
    string json = "{\"email_id\":\"player" + player.ToString(CultureInfo.InvariantCulture) + "@example.com\",\"song_id\":" + song.ToString(CultureInfo.InvariantCulture) +
        ",\"highscore_normal\":" + (player * 7 % 1_000_000).ToString(CultureInfo.InvariantCulture) + ",\"highscore_hard\":0,\"has_buy\":true,\"is_open\":false}";
    using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(PercentBody.Encode(json)));
    content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=UTF-8");
    using var response = await client.PostAsync("update_song/" + access, content);
    return response.IsSuccessStatusCode;
}

// Nearest-rank percentile of an ascending array, for p above 0. With 10 values, 0.50 gives ceil(5)
// - 1 = index 4 and 0.99 gives ceil(9.9) - 1 = index 9. An empty array gives 0.
static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static (string, Action) SqliteDb()
{
    string dir = Path.Combine(Path.GetTempPath(), "cadenzo-bench-" + Guid.NewGuid().ToString("N")[..10]);
    Directory.CreateDirectory(dir);
    // The database has a folder to itself, so deleting the folder also removes any files SQLite
    // keeps beside it.
    return ("--Cadenzo:Database=" + Path.Combine(dir, "bench.db"), () => Directory.Delete(dir, true));
}

static (string, Action)? PostgresDb(string admin)
{
    if (string.IsNullOrEmpty(admin))
    {
        return null;
    }
    string host = new NpgsqlConnectionStringBuilder(admin).Host ?? "";
    if (host is not ("127.0.0.1" or "localhost" or "::1"))
    {
        // The benchmark loads its target hard; it only ever runs against this machine.
        Console.WriteLine("PostgreSQL host " + host + " is not loopback; the PostgreSQL cases are skipped");
        return null;
    }
    string name = "cadenzo_bench_" + Guid.NewGuid().ToString("N")[..10];
    try
    {
        using var c = new NpgsqlConnection(admin);
        c.Open();
        // A database name cannot be an SQL parameter, so it is joined in. The fixed prefix and hex
        // digits need no quoting.
        using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
        cmd.ExecuteNonQuery();
    }
    catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
    {
        return null;
    }
    var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    return ("--Cadenzo:PostgreSql=" + cs, () =>
    {
        // Pooled connections from the servers would keep the database in use, so they are closed
        // first; FORCE ends any sessions left. The drop runs on the administrative connection
        // because PostgreSQL cannot drop the database a session is connected to.
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(admin);
        c.Open();
        using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
    );
}

internal sealed class Options
{
    public double Seconds { get; private set; } = 5;

    public int Concurrency { get; private set; } = 16;

    public int MaxRequests { get; private set; } = 200_000;

    /// <summary>Administrative connection; the password comes from CADENZO_TEST_POSTGRESQL or --pg.</summary>
    public string Postgres { get; private set; } = Environment.GetEnvironmentVariable("CADENZO_TEST_POSTGRESQL") ?? "";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        // Reads the arguments as name and value pairs. An unknown name is skipped with its value,
        // and a last word without a partner is ignored. Numbers out of range are clamped, while
        // text that is not a number throws.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds":
                    o.Seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 0.5, 60);
                    break;
                case "--concurrency":
                    o.Concurrency = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 256);
                    break;
                case "--pg":
                    o.Postgres = args[i + 1];
                    break;
            }
        }
        return o;
    }
}
