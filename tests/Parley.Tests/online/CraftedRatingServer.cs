/*
 * Runs a small Kestrel server whose one route answers the leaderboard request with the text in
 * Body, so a test decides exactly what the game has to parse. StartAsync builds and starts it,
 * Options gives the settings that lead a headless game to it, and it has to outlive that game.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Parley.CourseServer.Security;
using Parley.Headless;

namespace Parley.Tests.Online;

/// <summary>An HTTPS server on loopback whose leaderboard reply is whatever the test sets: damaged replies a real server never sends.</summary>
internal sealed class CraftedRatingServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly X509Certificate2 _certificate;

    private CraftedRatingServer(WebApplication app, X509Certificate2 certificate, string baseUrl)
    {
        _app = app;
        _certificate = certificate;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>The body of every leaderboard reply.</summary>
    public string Body { get; set; } = "";

    /// <summary>
    /// The certificate is self-signed, so the game is given its hash to recognise it by.
    /// </summary>
    public HeadlessOptions Options() => new()
    {
        CourseServer = CourseServerMode.Url, CourseServerUrl = BaseUrl, CourseServerPin = SelfSignedCertificate.Sha256Hex(_certificate),
    };

    public static async Task<CraftedRatingServer> StartAsync()
    {
        var certificate = SelfSignedCertificate.Create(TimeSpan.FromDays(1));
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        // The handler captures this variable, still null when the route is mapped and set before
        // the base URL is handed out. Body is read at each request, so a change counts from the
        // next fetch on.
        CraftedRatingServer? server = null;
        app.MapPost("/APP/GetRating.php", async context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(server!.Body));
        });
        await app.StartAsync();
        server = new CraftedRatingServer(app, certificate, $"https://127.0.0.1:{new Uri(app.Urls.First()).Port}");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _certificate.Dispose();
    }
}
