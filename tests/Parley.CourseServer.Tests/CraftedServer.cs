/*
 * Runs Kestrel with a self-signed certificate on a free loopback port, so a client can be tested
 * against replies chosen by the test. A test starts it, sets replies by path, and points its
 * client at `BaseUrl` with `Pin`. The handler records a request in `Requests` before it looks for
 * a reply, so a path with none is still recorded and gets a 404. Both collections are concurrent
 * because the handler runs on server threads while the test uses them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Parley.CourseServer.Security;

namespace Parley.CourseServer.Tests;

/// <summary>A tiny HTTPS server on loopback that answers every path with the body it is told, and keeps what it was sent.</summary>
public sealed class CraftedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keys are matched by exact case and include the leading slash but no query string. Setting a
    /// path again replaces its reply.
    /// </summary>
    private readonly ConcurrentDictionary<string, Reply> _replies = new(StringComparer.Ordinal);

    private CraftedServer(WebApplication app, string baseUrl, string pin)
    {
        _app = app;
        BaseUrl = baseUrl;
        Pin = pin;
    }

    public string BaseUrl { get; }

    public string Pin { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    public sealed record Reply(int status, byte[] body, TimeSpan delay);

    public sealed record Received(string method, string path, string contentType, string body, string authorization);

    public void Answer(string path, string body, int status = 200, TimeSpan delay = default) =>
        _replies[path] = new Reply(status, Encoding.UTF8.GetBytes(body), delay);

    public void AnswerBytes(string path, byte[] body) => _replies[path] = new Reply(200, body, TimeSpan.Zero);

    public static async Task<CraftedServer> StartAsync()
    {
        var certificate = SelfSignedCertificate.Create(TimeSpan.FromDays(1));
        // The empty builder brings no server of its own, so Kestrel is added explicitly. Port 0
        // lets the system pick a free one.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The handler needs the instance, which can't be built until the port is known. It is
        // assigned before `StartAsync` returns, thus before a caller learns the address.
        CraftedServer? self = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            self!.Requests.Enqueue(new Received(context.Request.Method, context.Request.Path.Value ?? "", context.Request.ContentType ?? "",
                body, context.Request.Headers.Authorization.ToString()));
            if (!self._replies.TryGetValue(context.Request.Path.Value ?? "", out var reply))
            {
                context.Response.StatusCode = 404;
                return;
            }
            // The continuation ends normally even if the delay was cancelled because the client
            // hung up, so the wait itself throws nothing.
            if (reply.delay > TimeSpan.Zero)
                await Task.Delay(reply.delay, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            context.Response.StatusCode = reply.status;
            await context.Response.Body.WriteAsync(reply.body, context.RequestAborted);
        });
        await app.StartAsync();
        // The real port can be read once the server has started; until then the configured port is
        // 0.
        var port = new Uri(app.Urls.First()).Port;
        self = new CraftedServer(app, $"https://127.0.0.1:{port}", SelfSignedCertificate.Sha256Hex(certificate));
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
