using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cadenzo;
using Cadenzo.Server;
using Npgsql;

// Song-update throughput and latency of the game server on loopback, SQLite and PostgreSQL, one and
// two instances over one database, beside the database's own floor: the same statements run straight
// against it by as many clients (PostgreSQL: a connection each, as pgbench would; SQLite: one
// connection the clients take in turn, a commit per update, since it takes one writer at a time).
// Bounded: a fixed time per case and a cap on requests.
//   dotnet run -c Release --project tools/Cadenzo.ServerBench -- [--seconds 5] [--clients 1,16,64] [--db sqlite|postgresql] [--pg CONNSTRING]
var opts = Options.Parse(args);
var cases = new List<(string Name, Func<Task<(string Setting, Action Cleanup)?>> Db)>
{
    ("SQLite", () => Task.FromResult<(string, Action)?>(SqliteDb())),
    ("PostgreSQL", () => Task.FromResult(PostgresDb(opts.Postgres))),
};
// A throw-away case first: the JIT's optimised code for the server's path arrives only after thousands
// of requests, which the first measured case would otherwise pay for alone.
{
    var warm = SqliteDb();
    try
    {
        await Run(warm.Item1, 1, 16, new Options { Seconds = 3 });
    }
    finally
    {
        warm.Item2();
    }
}
Console.WriteLine($"song update, {opts.Seconds} s per case, loopback only; share: the server's updates/s over the floor's");
// cpu: this process's processor time per update (client and server alike), which a loaded machine does not inflate.
Console.WriteLine("database     clients  floor/s  floor p99  instances   req/s   share   p50 ms   p99 ms  cpu us   errors");
foreach (int clients in opts.Clients)
{
    foreach (var (name, makeDb) in cases.Where(c => opts.Database.Length == 0 || c.Name.Equals(opts.Database, StringComparison.OrdinalIgnoreCase)))
    {
        var floorDb = await makeDb();
        if (floorDb == null)
        {
            Console.WriteLine($"{name,-12} {clients,7}  skipped: PostgreSQL not reachable (set CADENZO_TEST_POSTGRESQL or --pg)");
            continue;
        }
        Result floor;
        try
        {
            floor = await Floor(floorDb.Value.Setting, clients, opts);
        }
        finally
        {
            floorDb.Value.Cleanup();
        }
        double floorRate = floor.Count / floor.Seconds;
        foreach (int instances in new[] { 1, 2 })
        {
            var db = await makeDb();
            try
            {
                var r = await Run(db!.Value.Setting, instances, clients, opts);
                double rate = r.Count / r.Seconds;
                Console.WriteLine($"{name,-12} {clients,7}  {floorRate,7:F0}  {floor.P99,9:F2}  {instances,9}  {rate,6:F0}  {rate / floorRate,6:P0}  {r.P50,7:F2}  {r.P99,7:F2}  {r.CpuUs,6:F0}  {r.Errors,7}");
            }
            finally
            {
                db!.Value.Cleanup();
            }
        }
    }
}

// The database's own speed for the server's statements: no HTTP, no server, nothing but the writes.
static async Task<Result> Floor(string dbSetting, int clients, Options opts)
{
    string value = dbSetting[(dbSetting.IndexOf('=', StringComparison.Ordinal) + 1)..];
    bool postgres = dbSetting.StartsWith("--Cadenzo:PostgreSql", StringComparison.Ordinal);
    // A connection per client, beyond the server's own pool cap: the floor is what the database can do.
    await using var db = postgres
        ? GameDatabase.Postgres(new NpgsqlConnectionStringBuilder(value) { MaxPoolSize = clients + 4 }.ConnectionString)
        : GameDatabase.Sqlite(value);
    await db.MigrateAsync();
    var connections = new System.Data.Common.DbConnection[postgres ? clients : 1];
    for (int i = 0; i < connections.Length; i++)
    {
        connections[i] = await db.OpenAsync();
    }
    using var turn = new SemaphoreSlim(1, 1);
    async Task Once(int client, int player, int song)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string email = "player" + player.ToString(CultureInfo.InvariantCulture) + "@example.com";
        if (postgres)
        {
            await SongWrites.UpdateAsync(connections[client], null, true, email, song, player * 7 % 1_000_000, 0, true, false, now);
            return;
        }
        await turn.WaitAsync();
        try
        {
            await using var tx = await connections[0].BeginTransactionAsync();
            await SongWrites.UpdateAsync(connections[0], tx, false, email, song, player * 7 % 1_000_000, 0, true, false, now);
            await tx.CommitAsync();
        }
        finally
        {
            turn.Release();
        }
    }
    try
    {
        return await Measure(clients, opts, async (w, player, song) =>
        {
            await Once(w, player, song);
            return true;
        });
    }
    finally
    {
        foreach (var c in connections)
        {
            await c.DisposeAsync();
        }
    }
}

static async Task<Result> Measure(int clients, Options opts, Func<int, int, int, Task<bool>> once)
{
    // Warm-up with every client for a while: connections, the first pages of the tables, and the JIT's
    // optimised code (the first case of a run otherwise pays for the others).
    await Clients(clients, Math.Min(1.5, opts.Seconds), opts.MaxRequests, once);
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    var (latencies, errors) = await Clients(clients, opts.Seconds, opts.MaxRequests, once);
    double seconds = clock.Elapsed.TotalSeconds;
    double cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds;
    var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
    return new Result(all.Length, seconds, Percentile(all, 0.50), Percentile(all, 0.99), errors, all.Length == 0 ? 0 : cpuUs / all.Length);
}

static async Task<(List<double>[] Latencies, int Errors)> Clients(int clients, double forSeconds, int maxRequests, Func<int, int, int, Task<bool>> once)
{
    var latencies = new List<double>[clients];
    int errors = 0;
    int total = 0;
    var clock = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
    {
        var mine = latencies[w] = new List<double>();
        var rng = new Random(w);
        while (clock.Elapsed.TotalSeconds < forSeconds && Interlocked.Increment(ref total) <= maxRequests)
        {
            long start = Stopwatch.GetTimestamp();
            bool ok = await once(w, rng.Next(500), rng.Next(1, 13));
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!ok)
            {
                Interlocked.Increment(ref errors);
            }
        }
    })).ToArray();
    await Task.WhenAll(workers);
    return (latencies, errors);
}

static async Task<Result> Run(string dbSetting, int instances, int clientCount, Options opts)
{
    const string access = "benchaccess0001";
    var servers = new List<ServerApp>();
    for (int i = 0; i < instances; i++)
    {
        var s = ServerApp.Create(new[] { "--urls", "http://127.0.0.1:0", "--Cadenzo:AccessSegment=" + access, "--Cadenzo:RequestsPerMinute=0", "--Logging:LogLevel:Default=Error", dbSetting });
        await s.StartAsync();
        servers.Add(s);
    }
    // One HTTP client per player and instance, as separate games would be (one shared client's
    // connection pool would itself be the bottleneck at 64).
    var clients = Enumerable.Range(0, clientCount * instances)
        .Select(i => new HttpClient { BaseAddress = new Uri(servers[i % instances].Addresses["game"].TrimEnd('/') + "/") }).ToArray();
    var sent = new int[clientCount];
    try
    {
        return await Measure(clientCount, opts, (w, player, song) => Send(clients[w * instances + (sent[w]++ % instances)], access, player, song));
    }
    finally
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        foreach (var s in servers)
        {
            await s.StopAsync();
            await s.DisposeAsync();
        }
    }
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

internal sealed record Result(int Count, double Seconds, double P50, double P99, int Errors, double CpuUs);

internal sealed class Options
{
    public double Seconds { get; set; } = 5;

    public List<int> Clients { get; private set; } = new() { 1, 16, 64 };

    /// <summary>Only this database ("sqlite" or "postgresql"); empty: both.</summary>
    public string Database { get; private set; } = "";

    public int MaxRequests { get; private set; } = 200_000;

    /// <summary>Administrative connection; the password comes from CADENZO_TEST_POSTGRESQL or --pg.</summary>
    public string Postgres { get; private set; } = Environment.GetEnvironmentVariable("CADENZO_TEST_POSTGRESQL") ?? "";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds":
                    o.Seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 0.5, 60);
                    break;
                case "--clients":
                    o.Clients = args[i + 1].Split(',').Select(c => Math.Clamp(int.Parse(c, CultureInfo.InvariantCulture), 1, 256)).ToList();
                    break;
                case "--db":
                    o.Database = args[i + 1];
                    break;
                case "--pg":
                    o.Postgres = args[i + 1];
                    break;
            }
        }
        return o;
    }
}
