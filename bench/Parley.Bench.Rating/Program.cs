/*
 * Compares the throughput of the real leaderboard request with that of a bare endpoint and turns
 * the ratio into the exit code. For each database, Measure starts a course server on fresh
 * storage, seeds it, captures one real reply and gives that to BareEndpoint to serve. Two Load
 * instances then drive both servers in alternating rounds with the same forms. The order matters:
 * the server must be up before Seed, and seeding must be done before the reply is captured.
 * Storage is removed at the end even when a step throws.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Parley.Bench.Rating;
using Parley.CourseServer;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

// The leaderboard request over 100 000 stored results against a bare Kestrel endpoint that
// returns the same body, in the same run, on SQLite and on PostgreSQL. Goal: GetRating answers at
// least half as many requests per second as the bare endpoint, on both.
//   dotnet run -c Release --project bench/Parley.Bench.Rating -- [--rows N] [--users N]
//       [--clients N] [--seconds S] [--rounds N] [--max-requests N] [--pg CONNECTION]   (or PARLEY_TEST_PG)

var settings = Settings.Parse(args);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "GetRating over {0} results of {1} users on one level; {2} clients on loopback; {3} alternating rounds of {4} s warm-up, then {5} s or {6} requests",
    settings.rows, settings.users, settings.clients, settings.rounds, settings.warmUp.TotalSeconds, settings.measure.TotalSeconds, settings.maxRequests));

var ratios = new List<(string backend, double ratio)>();
ratios.Add(("SQLite", await Measure("SQLite", null, settings)));
// PostgreSQL is optional: without a connection string, or with an empty one, only SQLite is
// measured and judged.
if (settings.postgresAdmin is { Length: > 0 } admin)
    ratios.Add(("PostgreSQL", await Measure("PostgreSQL", admin, settings)));
else
    Console.WriteLine("PostgreSQL: not measured (give --pg or PARLEY_TEST_PG; scripts/pg-test.sh starts a cluster)");

Console.WriteLine();
foreach (var (backend, ratio) in ratios)
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio {0}: {1:F2} of the bare endpoint (goal >= 0.50): {2}", backend, ratio, ratio >= 0.5 ? "met" : "NOT met"));
// The exit code lets a script see a missed goal; a backend that was not measured does not count
// against it.
return ratios.All(r => r.ratio >= 0.5) ? 0 : 1;

// Returns the median GetRating rate divided by the median bare rate, so 12,000/s against 20,000/s
// gives 0.60.
static async Task<double> Measure(string backend, string? postgresAdmin, Settings settings)
{
    var dir = Path.Combine(Path.GetTempPath(), "parley-bench-rating-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // Stays null for SQLite, which tells the clean-up that there is no database to drop.
    string? database = null;
    var connection = "";
    try
    {
        if (postgresAdmin is not null)
        {
            // The name is set before the database is created, so the clean-up also runs if
            // creation fails; IF EXISTS covers that case.
            database = "parley_bench_" + Guid.NewGuid().ToString("N");
            await using (var a = new NpgsqlConnection(postgresAdmin))
            {
                await a.OpenAsync();
                await a.ExecuteAsync($"CREATE DATABASE \"{database}\"");
            }
            // The same server and credentials as the admin connection, but pointed at the new
            // database.
            connection = new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = database, MaxPoolSize = 100 }.ConnectionString;
        }
        var options = new CourseServerOptions { DataDirectory = dir, VideoDirectory = Path.Combine(dir, "Video"), PostgresConnectionString = connection };
        // Seed only inserts and the storage is brand new, so the tables have to exist once this
        // start returns.
        await using var host = await CourseServerHost.StartAsync(options);
        var asker = await Seed(postgresAdmin is null ? new SqliteConnection($"Data Source={Path.Combine(dir, "course.db")}") : new NpgsqlConnection(connection), settings);

        using var load = new Load(settings.clients, host.CertificateSha256);
        var url = host.BaseUrl + "/APP/GetRating.php";
        KeyValuePair<string, string>[] form = [new("level", "0"), new("userid", asker.middle.ToString(CultureInfo.InvariantCulture))];
        // This reply serves twice: Check proves that the seeding worked, and its text becomes the
        // bare endpoint's body, so both sides send the same payload.
        var body = await load.PostOnce(url, form);
        Check(body);
        // Every request asks as another user, so the own record is looked up each time.
        var forms = asker.all.Select(id => (IReadOnlyList<KeyValuePair<string, string>>)[new("level", "0"), new("userid", id.ToString(CultureInfo.InvariantCulture))]).ToArray();

        // The bare endpoint answers with the very bytes the real one sent, over the same kind of TLS.
        using var certificate = SelfSignedCertificate.Create(TimeSpan.FromDays(1));
        await using var bare = await BareEndpoint.StartAsync(certificate, body);
        // A second client is needed because each Load accepts just one certificate, and the two
        // servers have different ones.
        using var bareLoad = new Load(settings.clients, SelfSignedCertificate.Sha256Hex(certificate));
        // Rounds alternate, so a neighbour's load on the machine falls on both alike; medians are compared.
        var bareRuns = new List<double>();
        var realRuns = new List<double>();
        for (var round = 0; round < settings.rounds; round++)
        {
            var b = await bareLoad.Run(bare.url, forms, settings.clients, settings.warmUp, settings.measure, settings.maxRequests);
            Report($"bare Kestrel, {backend} round {round + 1}", b, body.Length);
            var r = await load.Run(url, forms, settings.clients, settings.warmUp, settings.measure, settings.maxRequests);
            Report($"GetRating on {backend}, round {round + 1}", r, body.Length);
            bareRuns.Add(b.perSecond);
            realRuns.Add(r.perSecond);
        }
        var (bareMedian, realMedian) = (Median(bareRuns), Median(realRuns));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: median bare {1:F0}/s, median GetRating {2:F0}/s", backend, bareMedian, realMedian));
        return realMedian / bareMedian;
    }
    finally
    {
        if (database is not null)
        {
            // The server and both clients are already disposed here, as they belong to the try
            // block. Idle pooled connections are closed first, and FORCE ends any session that is
            // left, since PostgreSQL refuses to drop a database in use.
            NpgsqlConnection.ClearAllPools();
            await using var a = new NpgsqlConnection(postgresAdmin);
            await a.OpenAsync();
            await a.ExecuteAsync($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
        }
        // Pooled SQLite connections keep the database file open, so they are released before the
        // directory is deleted. An IOException is swallowed so that a leftover directory does not
        // hide the result.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

// With an even count the two middle values are averaged: 10, 20, 30, 40 gives 25. An empty list
// would throw, which Settings.Parse rules out by asking for at least one round.
static double Median(List<double> runs)
{
    var sorted = runs.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}

static void Report(string what, LoadResult r, int bodyBytes) =>
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-36} {1,9:F0} requests/s  ({2} requests in {3:F1} s, {4} failed, {5} B body)",
        what, r.perSecond, r.requests, r.seconds, r.failures, bodyBytes));

// A full ranking and an own record, or the run measures something else.
static void Check(string body)
{
    // Missing properties throw here too, so an error reply in another shape also stops the
    // benchmark.
    using var doc = JsonDocument.Parse(body);
    var rows = doc.RootElement.GetProperty("data").GetArrayLength();
    var own = doc.RootElement.GetProperty("myRecord").GetProperty("username").GetString();
    if (rows == 0 || string.IsNullOrEmpty(own))
        throw new InvalidOperationException($"unexpected reply: {rows} rows, own record '{own}'");
}

// Users and results written straight into the database in one transaction, then each user's
// best filled as the writes keep it; returns every user id and one in the middle of the ranking.
static async Task<(long middle, List<long> all)> Seed(DbConnection c, Settings settings)
{
    // Takes ownership of the connection and closes it on return; the caller passes a new one and
    // does not use it again.
    await using var _ = c;
    await c.OpenAsync();
    // The fixed seed makes the draws repeat, so both backends get the same scores and times,
    // handed out by position in the id list.
    var random = new Random(16);
    await using var tx = await c.BeginTransactionAsync();
    var users = Enumerable.Range(0, settings.users).Select(i =>
    {
        // Every seventh name is not ASCII, so the data also holds multi-byte text: 0 gives 學生0, 1
        // gives player00001.
        var name = i % 7 == 0 ? "學生" + i.ToString(CultureInfo.InvariantCulture) : "player" + i.ToString("D5", CultureInfo.InvariantCulture);
        return new { name, key = name.ToLowerInvariant(), email = $"p{i}@example.org", now = 0L };
    });
    await c.ExecuteAsync(
        "INSERT INTO users (name, name_key, email, email_key, password_hash, age, edu, isravok, created_at) VALUES (@name, @key, @email, @email, '-', 0, 0, 0, @now);",
        users, tx);
    // The ids are read back, not assumed, because the database assigns them.
    var ids = (await c.QueryAsync<long>("SELECT id FROM users ORDER BY id;", transaction: tx)).AsList();
    // Scores run from 1 to 40, as the upper bound of Next is exclusive; times lie between 5 and
    // 125 seconds, with three decimals.
    var results = Enumerable.Range(0, settings.rows).Select(_ => new
    {
        user = ids[random.Next(ids.Count)],
        score = (long)random.Next(1, 41),
        seconds = Math.Round(5 + (random.NextDouble() * 120), 3),
    });
    await c.ExecuteAsync(
        "INSERT INTO challenge_scores (user_id, level, score, seconds, created_at) VALUES (@user, 0, @score, @seconds, 0);",
        results, tx);
    // The inserts above bypass the server, so the best results must be filled here, inside the
    // same transaction.
    await c.ExecuteAsync(Schema.FillBestSql, transaction: tx);
    await tx.CommitAsync();
    var count = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM challenge_scores;");
    if (count != settings.rows)
        throw new InvalidOperationException($"{count} results stored, {settings.rows} meant");
    // The middle is taken in id order: 5,000 users give index 2,500.
    return (ids[ids.Count / 2], ids);
}

internal sealed record Settings(int rows, int users, int clients, TimeSpan warmUp, TimeSpan measure, long maxRequests, int rounds, string? postgresAdmin)
{
    /// <summary>
    /// An option that is absent, or last with no value after it, falls back to its default; a value
    /// that is not a number throws. The --pg option wins over the environment variable.
    /// </summary>
    public static Settings Parse(string[] args)
    {
        string? Arg(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        int Int(string name, int fallback) => Arg(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        return new Settings(
            Int("--rows", 100_000), Int("--users", 5_000), Int("--clients", 32),
            TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(Int("--seconds", 6)), Int("--max-requests", 1_000_000), Math.Max(1, Int("--rounds", 3)),
            Arg("--pg") ?? Environment.GetEnvironmentVariable("PARLEY_TEST_PG"));
    }
}
