/*
 * Starts the server as a separate process, uploads numbered records from twelve players at once
 * and kills it mid-flight, five times over on the same data directory. Round 0 registers the
 * players; each later round first compares what the restarted server holds with the counters in
 * Player, which live on across rounds, and then uploads further. A final start repeats the
 * comparison, and once that server is gone the database file is opened directly for SQLite's own
 * integrity check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Parley.CourseServer.Tests;

/// <summary>
/// The standalone server on SQLite, killed while many uploads are on their way: after a restart it
/// holds every upload it acknowledged (or the one sent after it), and the file is whole.
/// </summary>
public sealed class ServerKillTests : IDisposable
{
    private const int Players = 12;
    private const int Rounds = 5;
    private readonly string _data = Directory.CreateTempSubdirectory("parley-server-kill-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep a database file open, which on some systems stops the
        // directory from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private sealed class Player(string name)
    {
        public string name { get; } = name;
        public string id = "";
        public string token = "";
        // Written only by this player's upload loop; read once the server is dead.
        public int sent;
        /// <summary>
        /// Raised after the reply, while sent is raised before the request, so acknowledged never
        /// passes sent. The gap can grow over several kills: with 6 acknowledged and 7 cut off, the
        /// next round begins at 8, and if that is cut off too, the server may hold 6, 7 or 8.
        /// </summary>
        public int acknowledged;
    }

    [Fact]
    public async Task Uploads_acknowledged_before_a_kill_are_there_after_the_restart()
    {
        // The fixed seed repeats the same series of delays in each run, though the server's
        // progress at each kill still varies.
        var random = new Random(21);
        var players = Enumerable.Range(0, Players).Select(i => new Player($"killed{i}")).ToList();
        for (var round = 0; round < Rounds; round++)
        {
            var (server, url, pin) = await StartServerAsync();
            try
            {
                using var client = new RawClient(url, pin);
                // Tokens and ids from round 0 are used in all later rounds, so logins have to
                // outlive the kills as well. The check must come before the uploads start, since
                // they change both the stored value and the counters.
                if (round == 0)
                    foreach (var p in players)
                        await RegisterAsync(client, p);
                else
                    foreach (var p in players)
                        Check(await FetchAsync(client, p), p, $"round {round}");

                using var stop = new CancellationTokenSource();
                // The counters are cumulative, so each round waits for 12 * 3 = 36
                // acknowledgements beyond this baseline, which puts the kill in the middle of real
                // traffic.
                var before = players.Sum(p => p.acknowledged);
                var uploads = players.Select(p => Task.Run(() => UploadUntilKilledAsync(url, pin, p, stop.Token))).ToList();
                // Let some acknowledgements arrive, then kill at a moment of the seed's choosing.
                while (players.Sum(p => p.acknowledged) < before + (Players * 3))
                    await Task.Delay(5);
                await Task.Delay(random.Next(0, 200));
                server.Kill();
                // Kill only requests the end of the process. The next round opens the same
                // database, so the old server must be gone first.
                await server.WaitForExitAsync();
                // The token is looked at between uploads and is not passed to the request; a
                // request in flight ends through its broken connection instead.
                stop.Cancel();
                await Task.WhenAll(uploads);
            }
            finally
            {
                // Still running here means that something threw before the kill, and a leftover
                // process would keep using the data directory.
                if (!server.HasExited)
                    server.Kill();
                server.Dispose();
            }
        }

        var (last, lastUrl, lastPin) = await StartServerAsync();
        try
        {
            using var client = new RawClient(lastUrl, lastPin);
            foreach (var p in players)
                Check(await FetchAsync(client, p), p, "after the last kill");
        }
        finally
        {
            last.Kill();
            await last.WaitForExitAsync();
            last.Dispose();
        }
        // Opened after the last server has exited, and without pooling, so that no handle outlives
        // the connection.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_data, "course.db"), Pooling = false }.ToString());
        db.Open();
        Assert.Equal("ok", db.ExecuteScalar<string>("PRAGMA integrity_check;"));
    }

    // The last acknowledged upload, or one sent after it that was committed but whose reply a kill cut off.
    private static void Check(int stored, Player p, string when) =>
        Assert.True(stored >= p.acknowledged && stored <= p.sent, $"{when}: {p.name} holds {stored}, sent {p.sent}, acknowledged {p.acknowledged}");

    private static async Task UploadUntilKilledAsync(string url, string pin, Player p, CancellationToken stop)
    {
        using var client = new RawClient(url, pin);
        while (!stop.IsCancellationRequested)
        {
            // Numbering goes on from sent, not from acknowledged, so a number whose reply was lost
            // is not used again and its request key stays unique.
            var n = p.sent + 1;
            p.sent = n;
            // In a $$ string a single brace is literal and {{n}} is the value, so n = 8 gives
            // {"sequence":8}, the field FetchAsync reads back.
            var content = new FormUrlEncodedContent([
                new("token", p.token), new("userid", p.id), new("data", $$"""{"sequence":{{n}}}"""),
            ]);
            content.Headers.Add("Idempotency-Key", $"{p.name}-{n}");
            try
            {
                var reply = await client.Post("/APP/SendUserRecord.php", content);
                // Any other answer ends this player's loop without counting the upload as
                // acknowledged.
                if (reply.status != 200 || reply.body != "complete")
                    return;
                p.acknowledged = n;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                // The server died under the request.
                return;
            }
        }
    }

    private static async Task RegisterAsync(RawClient client, Player p)
    {
        var reply = await client.PostForm("/APP/App_Register_Ver2.php",
            ("user", p.name), ("psw", "password1"), ("email", p.name + "@example.org"), ("age", "0"), ("edu", "0"), ("isravok", "0"));
        Assert.Equal(200, reply.status);
        using var doc = JsonDocument.Parse(reply.body);
        p.token = doc.RootElement.GetProperty("token").GetString()!;
        p.id = doc.RootElement.GetProperty("data")[0].GetProperty("id").GetString()!;
    }

    private static async Task<int> FetchAsync(RawClient client, Player p)
    {
        var reply = await client.PostForm("/APP/GetUserRecord.php", ("token", p.token), ("userid", p.id));
        Assert.Equal(200, reply.status);
        // An empty body means nothing is stored yet. It counts as 0, which Check accepts only for
        // a player without an acknowledged upload.
        if (reply.body.Length == 0)
            return 0;
        using var doc = JsonDocument.Parse(reply.body);
        return doc.RootElement.GetProperty("sequence").GetInt32();
    }

    /// <summary>Starts the standalone server on the test's data directory and waits until it listens.</summary>
    private async Task<(Process server, string url, string pin)> StartServerAsync()
    {
        var port = CourseServerHost.FreeLoopbackPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Parley.CourseServer.dll"),
            $"--CourseServer:Port={port}", $"--CourseServer:DataDirectory={_data}",
            "--CourseServer:Argon2:MemoryKiB=1024", "--CourseServer:Argon2:Iterations=1",
        })
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        // The empty handler drains standard error; an unread pipe could fill up and block the
        // server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The server prints its certificate hash on a line that serves as the ready signal, and
        // the text after the marker becomes the pin for the clients. A null line means the output
        // has closed without that signal, which leads to the exception below.
        while (await server.StandardOutput.ReadLineAsync(patience.Token) is { } line)
        {
            const string marker = "certificate SHA-256 ";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
                continue;
            // The rest of its output is not needed, but must not fill the pipe.
            _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
            return (server, string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{port}"), line[(at + marker.Length)..].Trim());
        }
        server.Kill();
        server.Dispose();
        throw new InvalidOperationException("the server ended before it listened");
    }
}
