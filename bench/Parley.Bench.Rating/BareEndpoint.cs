/*
 * Serves one fixed reply over HTTPS as the upper bound that the real leaderboard is compared with.
 * StartAsync builds and starts the server and only then hands out an instance, so url is usable as
 * soon as a caller has it. The caller keeps the certificate and must dispose the endpoint to stop
 * the server.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Parley.Bench.Rating;

/// <summary>
/// Kestrel set up as the course server is (HTTPS on loopback, the same kind of certificate, the
/// same routing), answering the leaderboard path with a fixed body and doing nothing else.
/// </summary>
public sealed class BareEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BareEndpoint(WebApplication app, string url)
    {
        _app = app;
        this.url = url;
    }

    public string url { get; }

    public static async Task<BareEndpoint> StartAsync(X509Certificate2 certificate, string body)
    {
        // The empty builder brings no defaults, so Kestrel and routing are added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Port 0 lets the system pick a free port; the real number is known only after
            // StartAsync, when it is read back from the app's URLs.
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.UseHttps(certificate);
            });
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        // Encoded once, so a request costs no serialization.
        var bytes = Encoding.UTF8.GetBytes(body);
        app.MapPost("/APP/GetRating.php", async context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        });
        await app.StartAsync();
        var port = new Uri(app.Urls.First()).Port;
        return new BareEndpoint(app, $"https://127.0.0.1:{port}/APP/GetRating.php");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
