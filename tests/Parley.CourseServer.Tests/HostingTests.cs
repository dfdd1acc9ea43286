/*
 * Starts real course servers and checks what surrounds the game's calls: schema and restart,
 * certificates and ports, delayed start, the version text, settings and lesson videos. Most tests
 * create a TestDatabase, start a CourseServerHost or a TestServer on it, and send requests through
 * a client that accepts only the certificate with the given SHA-256 pin. CourseServerHost.Begin
 * returns the address at once with two tasks, one for the pin and one for the started host, so a
 * client can be built before anything listens. Declarations are disposed in reverse order, which
 * is why the database comes first and outlives its hosts and clients.
 */
using Parley.Content;
using System.Net;
using System.Net.Http.Headers;
using Parley.CourseServer.Endpoints;
using Parley.Online;
using Microsoft.Extensions.Configuration;
using WebClient = Parley.Platform.Web.WebClient;

namespace Parley.CourseServer.Tests;

/// <summary>Start-up, migrations, the version text and the lesson videos.</summary>
public sealed class HostingTests
{
    /// <summary>
    /// The last step's version counts as the newest, so Steps must list its versions in ascending
    /// order. The SQLite list also serves the PostgreSQL run, so both lists have to end at the same
    /// version.
    /// </summary>
    private static readonly long LatestSchema = Parley.CourseServer.Storage.Schema.Steps(postgres: false)[^1].version;

    [Theory, SqliteBackend, PostgresBackend]
    public async Task The_schema_is_created_once_and_data_survives_a_restart(string backend)
    {
        // Both hosts below are given this one database; creating another for the second host would
        // leave no earlier data to find.
        await using var database = await TestDatabase.CreateAsync(backend);
        string id;
        // The braces end the first host's life here, so it has shut down before the second one
        // opens the same database.
        await using (var first = await CourseServerHost.StartAsync(database.Options()))
        {
            Assert.Equal(LatestSchema, await first.Store.SchemaVersionAsync());
            using var client = new GameClient(first.BaseUrl, first.CertificateSha256);
            var reply = ServerReplies.ClassifyRegister(await client.Done(client.Api.Register("kim", "password1", "kim@example.org", 0, 0, 0)));
            id = reply.login.data[0].id;
        }
        await using (var second = await CourseServerHost.StartAsync(database.Options()))
        {
            // The version is unchanged by the second start, and the room count of three shows that
            // the default rooms are not added again.
            Assert.Equal(LatestSchema, await second.Store.SchemaVersionAsync());
            Assert.Equal(3, await second.Store.CountRoomsAsync());
            using var client = new GameClient(second.BaseUrl, second.CertificateSha256);
            var login = ServerReplies.ClassifyLogin(await client.Done(client.Api.Login("kim", "password1")));
            // An equal id shows that the login found the stored account.
            Assert.Equal(id, login.login.data[0].id);
        }
    }

    [Fact]
    public async Task Each_host_has_its_own_certificate_and_port()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        // The hosts share a directory but not a file: each gets its own SQLite path, so the two
        // can run side by side.
        await using var a = await CourseServerHost.StartAsync(database.Options(o => o.SqlitePath = Path.Combine(database.Directory, "a.db")));
        await using var b = await CourseServerHost.StartAsync(database.Options(o => o.SqlitePath = Path.Combine(database.Directory, "b.db")));
        Assert.NotEqual(a.BaseUrl, b.BaseUrl);
        Assert.NotEqual(a.CertificateSha256, b.CertificateSha256);
        Assert.StartsWith("https://127.0.0.1:", a.BaseUrl, StringComparison.Ordinal);
        // A SHA-256 hash has 32 bytes, which makes 64 hex digits; the pin is written in capitals
        // without separators.
        Assert.Matches("^[0-9A-F]{64}$", a.CertificateSha256);

        // The pin of one host does not open the other.
        using var crossed = new GameClient(b.BaseUrl, a.CertificateSha256);
        Assert.True((await crossed.Done(crossed.Api.Version())).failed);
    }

    [Fact]
    public async Task A_server_begun_behind_a_signal_is_reached_through_the_pin_it_brings()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        // The server's start waits on this task, so the test decides when listening begins.
        var gate = new TaskCompletionSource();
        var pending = CourseServerHost.Begin(database.Options(), startAfter: gate.Task);
        using var client = new GameClient(pending.baseUrl, pin: null, serverReady: pending.certificateSha256);
        var request = client.Api.Version();

        // Nothing listens yet: the request waits instead of failing.
        for (var i = 0; i < 30; i++)
        {
            // The client's loop is turned by hand here: 30 ticks of 1/60 s make half a second of
            // loop time, spread over roughly 0.3 s or more of real time.
            client.Loop.Tick(1 / 60.0);
            await Task.Delay(10);
        }
        // Both must still be open: a request that had failed early would be done already, and a
        // started host would mean the gate was ignored.
        Assert.False(request.isDone);
        Assert.False(pending.started.IsCompleted);

        gate.SetResult();
        await client.Done(request);
        Assert.False(request.failed, request.error);
        // From here the test owns the host and disposes it; the address handed out before the
        // start must be the one it really listens on.
        await using var host = await pending.started;
        Assert.Equal(host.CertificateSha256, await pending.certificateSha256);
        Assert.Equal(pending.baseUrl, host.BaseUrl);
    }

    [Fact]
    public async Task Only_the_certificate_whose_pin_the_ready_task_brings_is_accepted()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        await using var other = await CourseServerHost.StartAsync(database.Options(o => o.SqlitePath = Path.Combine(database.Directory, "other.db")));
        // With no startAfter the start needs no signal, but the host still arrives through the
        // task.
        var pending = CourseServerHost.Begin(database.Options());
        await using var host = await pending.started;

        // A pin in the settings does not count when the ready task brings one.
        using var misled = new GameClient(pending.baseUrl, pin: host.CertificateSha256, serverReady: Task.FromResult(other.CertificateSha256));
        // The settings hold the right pin and the task brings the wrong one. The request fails, so
        // the task's pin decides; the next client swaps the two and succeeds.
        Assert.True((await misled.Done(misled.Api.Version())).failed);
        using var right = new GameClient(pending.baseUrl, pin: other.CertificateSha256, serverReady: pending.certificateSha256);
        Assert.False((await right.Done(right.Api.Version())).failed);
    }

    [Fact]
    public async Task A_start_called_off_before_it_began_never_listens()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        var gate = new TaskCompletionSource();
        var pending = CourseServerHost.Begin(database.Options(), startAfter: gate.Task);
        // Cancelling the gate stands for a start that is called off; both tasks must then end as
        // cancelled, or whoever awaits them would hang.
        gate.SetCanceled();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending.started);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending.certificateSha256);
        // A client built on the cancelled pin task must end its request as failed instead of
        // waiting for a server that never comes.
        using var client = new GameClient(pending.baseUrl, pin: null, serverReady: pending.certificateSha256);
        var request = await client.Done(client.Api.Version());
        Assert.True(request.failed);
        // No database file exists, so the start was stopped before it touched storage.
        Assert.False(File.Exists(database.Options().ResolvedSqlitePath(database.Directory)));
    }

    [Fact]
    public async Task The_version_text_is_configured()
    {
        await using var server = await TestServer.StartAsync("sqlite", o =>
        {
            o.IosVersion = "2.3";
            o.AndroidVersion = "2.1";
            o.IosLink = "https://apps.example/ios";
            o.AndroidLink = "https://apps.example/android";
        });
        var request = await server.Client.Done(server.Client.Api.Version());
        // The client reads this text by position: iOS version, Android version, iOS link, Android
        // link. For "Android" ParseVersion therefore takes the second and fourth parts, 2.1 and
        // the Android link.
        Assert.Equal("2.3,2.1,https://apps.example/ios,https://apps.example/android", request.text);
        Assert.Equal(new VersionReply(2.1f, "https://apps.example/android"), ServerReplies.ParseVersion(request.text, "Android"));
    }

    [Fact]
    public async Task A_version_text_with_a_comma_in_a_link_is_refused_at_start()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        // The comma separates the four parts, so a link holding one would make five and shift the
        // positions. Validation stops the start before such a text can be served.
        await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(() =>
            CourseServerHost.StartAsync(database.Options(o => o.AndroidLink = "https://a.example/x,y")));
    }

    [Fact]
    public async Task Videos_are_served_in_ranges_with_get_and_head()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // The cast keeps the low eight bits, so the values wrap: 36 gives 252 and 37 gives 3.
        var video = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        var folder = Path.Combine(server.Database.Directory, "Video");
        Directory.CreateDirectory(folder);
        // The file name carries .mp4, while VideoUrl is given the bare name.
        await File.WriteAllBytesAsync(Path.Combine(folder, "L1C1V1.mp4"), video);
        // The game client's own HttpClient is borrowed because it already accepts this host's
        // self-signed certificate.
        var http = server.Client.Web.Http;
        var url = server.Client.Api.VideoUrl("L1C1V1");

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD announces the full 200,000 bytes, so a player can learn the size and see that
        // ranges are accepted before asking for a part.
        Assert.Equal(video.Length, head.Content.Headers.ContentLength);
        Assert.Equal("bytes", head.Headers.AcceptRanges.Single());

        var range = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of a range are inclusive: 65536 to 65635 is 100 bytes, the length of the slice
        // compared below.
        range.Headers.Range = new RangeHeaderValue(65536, 65536 + 99);
        using var part = await http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("video/mp4", part.Content.Headers.ContentType!.MediaType);
        // This Length is the size of the whole file named in the Content-Range header, not the 100
        // bytes sent.
        Assert.Equal(video.Length, part.Content.Headers.ContentRange!.Length);
        Assert.Equal(video.AsSpan(65536, 100).ToArray(), await part.Content.ReadAsByteArrayAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Client.Api.VideoUrl("missing"))).StatusCode);
    }

    [Theory]
    [InlineData("L1C1V1.mp4", true)]
    [InlineData("../course.db", false)]
    [InlineData("..%2Fsecret.mp4", false)]
    [InlineData("sub/L1.mp4", false)]
    [InlineData("..\\L1.mp4", false)]
    [InlineData("notes.txt", false)]
    [InlineData("", false)]
    public void Video_names_resolve_only_inside_the_folder(string name, bool served)
    {
        // A fresh folder name per row keeps rows and parallel runs from seeing each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "parley-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "L1C1V1.mp4"), [1, 2, 3]);
            // The text file really exists, so its row is refused for its name and not because
            // nothing was found.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
            Assert.Equal(served, StaticEndpoints.VideoPath(folder, name) is not null);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_traversing_video_address_finds_nothing()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var http = server.Client.Web.Http;
        // The first two paths carry an encoded slash. The Uri class folds the last one to
        // /course.db before sending, so that request asks for a file at the server's root.
        foreach (var path in new[] { "/Video/..%2Fcourse.db", "/Video/%2E%2E%2Fcourse.db", "/Video/../course.db" })
        {
            using var response = await http.GetAsync(server.Host.BaseUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public void The_standalone_settings_bind_from_configuration_and_environment()
    {
        // The prefix is stripped and the double underscore becomes a colon, so this sets
        // CourseServer:AndroidVersion.
        Environment.SetEnvironmentVariable("PARLEY_CourseServer__AndroidVersion", "3.5");
        try
        {
            // Later sources win: the environment's 3.5 replaces 3.0, while port 6001, set only in
            // memory, stays.
            var config = new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { ["CourseServer:Port"] = "6001", ["CourseServer:AndroidVersion"] = "3.0" })
                .AddEnvironmentVariables("PARLEY_")
                .Build();
            var options = CourseServerApp.BindOptions(config);
            Assert.Equal((6001, "3.5"), (options.Port, options.AndroidVersion));
            // Ports end at 65535, so 70000 must fail when the settings are bound, not later when
            // the server tries to listen.
            var bad = new ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { ["CourseServer:Port"] = "70000" }).Build();
            Assert.Throws<Microsoft.Extensions.Options.OptionsValidationException>(() => CourseServerApp.BindOptions(bad));
        }
        finally
        {
            // Environment variables belong to the whole process; null removes this one, or it
            // would leak into other tests.
            Environment.SetEnvironmentVariable("PARLEY_CourseServer__AndroidVersion", null);
        }
    }

    [Fact]
    public void Pins_compare_without_case_and_colons()
    {
        using var cert = Security.SelfSignedCertificate.Create(TimeSpan.FromDays(1));
        var hex = Security.SelfSignedCertificate.Sha256Hex(cert);
        Assert.True(WebClient.Matches(cert, hex.ToLowerInvariant()));
        // Chunk(2) turns the digits into the colon-separated pairs that certificate tools print.
        Assert.True(WebClient.Matches(cert, string.Join(":", hex.Chunk(2).Select(c => new string(c)))));
        // The last digit is swapped for a different one whatever it was, so exactly one digit is
        // wrong.
        Assert.False(WebClient.Matches(cert, hex[..^1] + (hex[^1] == 'A' ? 'B' : 'A')));
        // No certificate at all counts as a mismatch and does not throw.
        Assert.False(WebClient.Matches(null, hex));
        Assert.False(WebClient.Matches(cert, ""));
    }
}
