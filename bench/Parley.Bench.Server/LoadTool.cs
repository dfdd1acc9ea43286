/*
 * Puts a course server under load and checks that it keeps what it acknowledged. LoadTool.RunAsync
 * parses the options, obtains a LoadTarget, registers the SimulatedPlayers, lets them play side by
 * side against one shared clock, then reads each registered player's tree back and prints the
 * figures. A player awaits each request before the next, so its token, last upload, samples and
 * errors need no lock; RunAsync reads them once play has ended. Registration must come before
 * play, because it supplies the id that later requests send.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Npgsql;
using Parley.CourseServer;
using Parley.Testing;

namespace Parley.Bench.Server;

/// <summary>
/// Simulated players against a course server: each registers, then for the given time logs in,
/// fetches and uploads its progress tree four times, one request after another, from its own loopback
/// address; each upload carries an Idempotency-Key, and every eighth is sent twice.
/// Afterwards every player's last acknowledged upload must be what the server holds.
/// Options: --clients N (200), --seconds T (60), --db sqlite|postgres (sqlite), --pg CONNECTION
/// (else PARLEY_TEST_PG; a throw-away database is made in it), --sqlite-checkpoint-sync (SqliteDurableCommits
/// false), --hash-threads N (Argon2:Threads), --url URL --pin SHA256 (a running server instead of one started here).
/// </summary>
public static class LoadTool
{
    /// <summary>
    /// Returns the process exit code: 2 for rejected options, 1 if there was any error or lost
    /// upload, otherwise 0.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = LoadOptions.Parse(args);
        if (options is null)
            return 2;
        // Disposal at the end of the method, also after an exception, stops a server started here
        // and removes its database; a server given by --url is left running.
        await using var target = await LoadTarget.StartAsync(options);
        Console.WriteLine($"course server: {target.Description}");

        // Eight hex digits go into every player name, so repeated runs against the same server do
        // not register the same names again.
        var run = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..8];
        var clients = Enumerable.Range(0, options.clients).Select(i => new SimulatedPlayer(i, run, target.BaseUrl, target.Pin)).ToList();
        var setup = Stopwatch.StartNew();
        // At most 16 registrations run at once, and they finish before the clock below starts, so
        // they take none of the playing time.
        await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (c, _) => await c.RegisterAsync());
        var unregistered = clients.Count(c => c.id is null);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "registered {0} players in {1:F1} s ({2} failed)",
            clients.Count - unregistered, setup.Elapsed.TotalSeconds, unregistered));

        // All players share this stopwatch. A request under way at the end is still awaited, so
        // the rate below divides by the measured time and not by the requested seconds.
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(options.seconds);
        await Task.WhenAll(clients.Select(c => Task.Run(() => c.PlayAsync(clock, end))));
        var elapsed = clock.Elapsed.TotalSeconds;

        var lost = 0;
        foreach (var c in clients.Where(c => c.id is not null))
            if (!await c.ServerHoldsLastUploadAsync())
                lost++;

        var samples = clients.SelectMany(c => c.samples).ToList();
        // Summed after the read-back, so a check request that fails is counted here as well as in
        // lost.
        var errors = clients.Sum(c => c.errors) + unregistered;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} clients for {1:F0} s: {2} requests, {3:F0} req/s, {4} errors",
            options.clients, elapsed, samples.Count, samples.Count / elapsed, errors));
        foreach (var kind in new[] { "login", "fetch", "upload" })
            Print(kind, samples.Where(s => s.kind == kind).Select(s => s.ms).ToList());
        Print("all but login", samples.Where(s => s.kind != "login").Select(s => s.ms).ToList());
        foreach (var e in clients.SelectMany(c => c.errorTexts).GroupBy(t => t).OrderByDescending(g => g.Count()).Take(5))
            Console.WriteLine($"  error x{e.Count()}: {e.Key}");
        Console.WriteLine($"writes checked: {clients.Count - unregistered}, lost: {lost}");
        foreach (var c in clients)
            c.Dispose();
        return errors == 0 && lost == 0 ? 0 : 1;
    }

    private static void Print(string kind, List<double> ms)
    {
        // With no samples there is no maximum and no valid percentile index, so nothing is printed
        // for that kind.
        if (ms.Count == 0)
            return;
        ms.Sort();
        // Nearest-rank percentile on the sorted list: with 150 samples, p99 is Ceiling(148.5) - 1
        // = index 148 and p50 is index 74. A single sample gives index 0 for both.
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-14} {1,7} requests  p50 {2,7:F1} ms  p99 {3,7:F1} ms  max {4,7:F1} ms",
            kind, ms.Count, P(0.50), P(0.99), ms[^1]));
    }
}

public sealed record LoadOptions(int clients, double seconds, string db, string? pg, string? url, string? pin, bool checkpointSync = false, int? hashThreads = null)
{
    /// <summary>
    /// Returns null after writing the reason to standard error. A repeated option takes its last
    /// value.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        int clients = 200;
        double seconds = 60;
        string db = "sqlite";
        string? pg = Environment.GetEnvironmentVariable("PARLEY_TEST_PG"), url = null, pin = null;
        var checkpointSync = false;
        int? hashThreads = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Looks ahead to the next argument. It is empty for a last option, so a number or
            // database name that is missing fails its guard below.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            // This flag has no value, so it must skip the extra i++ at the end of the loop, which
            // would swallow the next option.
            if (args[i] == "--sqlite-checkpoint-sync")
            {
                checkpointSync = true;
                continue;
            }
            // A case whose guard fails falls to default: "--clients 0" or "--db mysql" is reported
            // and ends the parse, instead of leaving the default in force.
            switch (args[i])
            {
                case "--clients" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0:
                    clients = n;
                    break;
                case "--seconds" when double.TryParse(value, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    break;
                case "--hash-threads" when int.TryParse(value, CultureInfo.InvariantCulture, out var h) && h > 0:
                    hashThreads = h;
                    break;
                case "--db" when value is "sqlite" or "postgres":
                    db = value;
                    break;
                case "--pg":
                    pg = value;
                    break;
                case "--url":
                    url = value.TrimEnd('/');
                    break;
                case "--pin":
                    pin = value;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option {args[i]}");
                    return null;
            }
            i++;
        }
        // Checks between options wait until the loop is done, so the options may come in any
        // order.
        if (url is not null && string.IsNullOrEmpty(pin))
        {
            Console.Error.WriteLine("--url needs --pin (the server certificate's SHA-256)");
            return null;
        }
        // The connection matters only when a server is started here; with --url, the --db choice
        // is not used.
        if (url is null && db == "postgres" && string.IsNullOrEmpty(pg))
        {
            Console.Error.WriteLine("--db postgres needs --pg CONNECTION or PARLEY_TEST_PG (scripts/pg-test.sh start DIR)");
            return null;
        }
        return new LoadOptions(clients, seconds, db, pg, url, pin, checkpointSync, hashThreads);
    }
}

/// <summary>The server under load: one started here (its own database, default settings) or a running one.</summary>
public sealed class LoadTarget : IAsyncDisposable
{
    /// <summary>
    /// These four stay null unless StartAsync creates the thing they refer to, and DisposeAsync
    /// tears down just what is set.
    /// </summary>
    private CourseServerHost? _host;
    private string? _directory;
    private string? _pgAdmin;
    private string? _pgDatabase;

    public string BaseUrl { get; private set; } = "";

    public string Pin { get; private set; } = "";

    public string Description { get; private set; } = "";

    public static async Task<LoadTarget> StartAsync(LoadOptions o)
    {
        var t = new LoadTarget();
        if (o.url is not null)
        {
            (t.BaseUrl, t.Pin, t.Description) = (o.url, o.pin!, o.url);
            return t;
        }
        t._directory = Directory.CreateTempSubdirectory("parley-load-").FullName;
        // The option is the inverse of the setting: --sqlite-checkpoint-sync turns durable commits
        // off.
        var options = new CourseServerOptions { DataDirectory = t._directory, SqliteDurableCommits = !o.checkpointSync };
        if (o.hashThreads is { } threads)
            options.Argon2.Threads = threads;
        if (o.db == "postgres")
        {
            t._pgAdmin = o.pg;
            // The name is placed in the SQL text because an identifier cannot be a parameter. It
            // is made only of this prefix and 32 hex digits, 44 characters in all, within
            // PostgreSQL's 63-byte limit for names.
            t._pgDatabase = "parley_load_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(o.pg))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{t._pgDatabase}\"", admin);
                await create.ExecuteNonQueryAsync();
            }
            // Keeps the host and login of the admin connection and changes only the database and
            // the pool's upper limit.
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(o.pg) { Database = t._pgDatabase, MaxPoolSize = 80 }.ConnectionString;
        }
        t._host = await CourseServerHost.StartAsync(options);
        (t.BaseUrl, t.Pin) = (t._host.BaseUrl, t._host.CertificateSha256);
        t.Description = $"in-process on {t.BaseUrl}, {(o.db == "postgres" ? "PostgreSQL" : o.checkpointSync ? "SQLite synced at checkpoints" : "SQLite")}, "
            + (o.hashThreads is { } n ? $"{n} hashing threads, otherwise default settings" : "default settings");
        return t;
    }

    /// <summary>
    /// The order matters: the host stops first, so that it no longer uses the database and
    /// directory that are removed after it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
            await _host.DisposeAsync();
        if (_pgDatabase is not null)
        {
            // Connects with the admin string, since PostgreSQL refuses to drop the database a
            // session is connected to.
            await using var admin = new NpgsqlConnection(_pgAdmin);
            await admin.OpenAsync();
            // FORCE ends sessions still open on the database, such as idle pooled connections,
            // which would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_pgDatabase}\" WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        if (_directory is not null)
            Directory.Delete(_directory, recursive: true);
    }
}

/// <summary>One player: its own connection from its own loopback address, requests one after another.</summary>
public sealed class SimulatedPlayer : IDisposable
{
    private const string Password = "correct horse battery";
    private readonly HttpClient _http;
    private readonly string _name;
    private string _token = "";
    /// <summary>
    /// Exact text of the last tree answered with "complete"; fetches and the final check compare
    /// against it character by character.
    /// </summary>
    private string _lastUpload = "";
    /// <summary>
    /// Runs on across logins, so each tree and each idempotency key of this player is different.
    /// </summary>
    private int _sequence;

    public SimulatedPlayer(int index, string run, string baseUrl, string pin)
    {
        _name = $"load{run}_{index}";
        // 127.0.1.2, 127.0.1.3 …: each player is its own client address to the server's limits.
        var local = new IPAddress([127, 0, (byte)(1 + (index / 250)), (byte)(2 + (index % 250))]);
        _http = PinnedLoopbackHttp.Create(pin, local, TimeSpan.FromSeconds(30), new Uri(baseUrl));
    }

    /// <summary>
    /// Null until a reply has supplied it; a player without an id does not play and is not checked.
    /// </summary>
    public string? id { get; private set; }

    public List<(string kind, double ms)> samples { get; } = [];

    public int errors { get; private set; }

    public List<string> errorTexts { get; } = [];

    public async Task RegisterAsync()
    {
        var (ok, body) = await PostAsync("register", "/APP/App_Register_Ver2.php",
            [new("user", _name), new("psw", Password), new("email", _name + "@example.org"), new("age", "0"), new("edu", "0"), new("isravok", "0")], timed: false);
        if (ok && ReadLogin(body))
            return;
        Fail("register: " + Short(body));
    }

    /// <summary>
    /// The clock is read before each round and each fetch-and-upload pair, so a pair once begun is
    /// completed even if time runs out during it.
    /// </summary>
    public async Task PlayAsync(Stopwatch clock, TimeSpan end)
    {
        if (id is null)
            return;
        while (clock.Elapsed < end)
        {
            var (ok, body) = await PostAsync("login", "/APP/App_Login_Ver2.php", [new("user", _name), new("psw", Password)]);
            // A failed login is recorded and the round still goes on with whatever token is held.
            if (!ok || !ReadLogin(body))
                Fail("login: " + Short(body));
            for (var k = 0; k < 4 && clock.Elapsed < end; k++)
            {
                (ok, body) = await PostAsync("fetch", "/APP/GetUserRecord.php", [new("token", _token), new("userid", id)]);
                // PostAsync has already recorded a failed request, so only a successful reply with
                // the wrong tree is added here.
                if (ok && body != _lastUpload)
                    Fail("fetch: not the last upload");
                var tree = $$"""{"data":{"levels":[]},"player":"{{_name}}","sequence":{{++_sequence}}}""";
                // As the game sends it: a key of its own, so a repeat is stored once; every eighth is
                // sent again, as after a lost reply.
                var key = $"{_name}-{_sequence}";
                for (var send = _sequence % 8 == 0 ? 2 : 1; send > 0; send--)
                {
                    (ok, body) = await PostAsync("upload", "/APP/SendUserRecord.php", [new("token", _token), new("userid", id), new("data", tree)], key);
                    // An upload counts as acknowledged only with a success status and exactly this
                    // body; a success status with other text is an error.
                    if (ok && body == "complete")
                        _lastUpload = tree;
                    else if (ok)
                        Fail("upload: " + Short(body));
                }
            }
        }
    }

    /// <summary>Whether the server holds this player's last acknowledged upload.</summary>
    public async Task<bool> ServerHoldsLastUploadAsync()
    {
        var (ok, body) = await PostAsync("check", "/APP/GetUserRecord.php", [new("token", _token), new("userid", id!)], timed: false);
        return ok && body == _lastUpload;
    }

    /// <summary>
    /// Expects a shape such as {"token":"t","data":[{"id":"5"}]} and stores both values as it reads
    /// them. The reply to a registration is read the same way as that to a login.
    /// </summary>
    private bool ReadLogin(string body)
    {
        // Text that is not JSON, a missing property, a value of the wrong kind and an empty data
        // array each throw a different exception; all of them mean an unusable reply.
        try
        {
            using var doc = JsonDocument.Parse(body);
            _token = doc.RootElement.GetProperty("token").GetString() ?? "";
            id = doc.RootElement.GetProperty("data")[0].GetProperty("id").GetString();
            return _token.Length > 0 && id is not null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>
    /// Turns HTTP error statuses and transport failures into ok = false and records them, so one
    /// bad request does not end the player's run. The time measured includes reading the whole
    /// body.
    /// </summary>
    private async Task<(bool ok, string body)> PostAsync(string kind, string path, KeyValuePair<string, string>[] fields, string? requestKey = null, bool timed = true)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
            if (requestKey is not null)
                message.Headers.Add("Idempotency-Key", requestKey);
            using var response = await _http.SendAsync(message);
            var body = await response.Content.ReadAsStringAsync();
            // Taken before the status check, so HTTP error replies count as requests. A request
            // that throws leaves no sample, only an error.
            if (timed)
                samples.Add((kind, watch.Elapsed.TotalMilliseconds));
            if (!response.IsSuccessStatusCode)
            {
                Fail($"{kind}: HTTP {(int)response.StatusCode}");
                return (false, body);
            }
            return (true, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // HttpClient reports its timeout as TaskCanceledException, so a reply that is too slow
            // ends up here.
            Fail($"{kind}: {e.GetType().Name} {e.Message}");
            return (false, "");
        }
    }

    private void Fail(string text)
    {
        errors++;
        errorTexts.Add(text);
    }

    /// <summary>
    /// Keeps a long reply, such as an error page, from flooding the summary, which groups errors by
    /// their text.
    /// </summary>
    private static string Short(string body) => body.Length <= 60 ? body : body[..60];

    public void Dispose() => _http.Dispose();
}
