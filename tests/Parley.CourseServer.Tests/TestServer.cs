/*
 * Starts a database, then a host on it, then a client that takes the host's address and
 * certificate hash, and hands the three over as one object. The constructor is private, so
 * StartAsync is the way in. Tests hold the result with await using, which releases the three in
 * reverse order of creation.
 */
using Parley.Content;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>A real course server in-process over HTTPS on loopback, its database, and a game client pinned to it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(TestDatabase database, CourseServerHost host, GameClient client)
    {
        Database = database;
        Host = host;
        Client = client;
    }

    public TestDatabase Database { get; }

    public CourseServerHost Host { get; }

    public GameClient Client { get; }

    public static async Task<TestServer> StartAsync(string backend, Action<CourseServerOptions>? change = null, TimeProvider? time = null)
    {
        var database = await TestDatabase.CreateAsync(backend);
        try
        {
            var host = await CourseServerHost.StartAsync(database.Options(change), time);
            return new TestServer(database, host, new GameClient(host.BaseUrl, host.CertificateSha256));
        }
        catch
        {
            // When the host or client fails to start, the caller gets nothing to dispose, so the
            // database is released here before the exception goes on.
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Registers through the client and returns the account as the game would hold it.</summary>
    public async Task<User> RegisterAsync(string name, string email, string password = "password1")
    {
        var request = await Client.Done(Client.Api.Register(name, password, email, 0, 1, 2));
        var reply = ServerReplies.ClassifyRegister(request);
        Assert.True(reply.success, $"registration of {name} failed: {reply.message} / {request.error} / {request.text}");
        var user = reply.login.data[0];
        // The reply carries the token beside the account, so it is copied in for later calls that
        // read user.token.
        user.token = reply.login.token;
        return user;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        await Database.DisposeAsync();
    }
}
