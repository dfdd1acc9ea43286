using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer;

/// <summary>
/// The course server inside another program (the game, a test): HTTPS on 127.0.0.1 with a free port
/// and a fresh self-signed certificate, which the client pins by <see cref="CertificateSha256"/>.
/// </summary>
public sealed class CourseServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly X509Certificate2 _certificate;
    private int _disposed;

    private CourseServerHost(WebApplication app, CourseStore store, X509Certificate2 certificate, string baseUrl)
    {
        _app = app;
        Store = store;
        _certificate = certificate;
        BaseUrl = baseUrl;
        CertificateSha256 = SelfSignedCertificate.Sha256Hex(certificate);
    }

    /// <summary>"https://127.0.0.1:PORT", without a trailing slash: the game's course server address.</summary>
    public string BaseUrl { get; }

    /// <summary>SHA-256 of the server certificate as upper-case hex: the game's certificate pin.</summary>
    public string CertificateSha256 { get; }

    /// <summary>The server's data, for checks in tests.</summary>
    public CourseStore Store { get; }

    public IServiceProvider Services => _app.Services;

    /// <param name="options">set DataDirectory (or SqlitePath / PostgresConnectionString) and VideoDirectory to absolute paths</param>
    /// <param name="time">the clock for token expiry, rate windows and dates; the system clock when null</param>
    /// <param name="logger">where the server's log lines go; nowhere when null</param>
    public static Task<CourseServerHost> StartAsync(CourseServerOptions options, TimeProvider? time = null, ILoggerProvider? logger = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(options, SelfSignedCertificate.Create(TimeSpan.FromDays(30)), 0, time, logger, cancellationToken);

    /// <summary>
    /// Starts on a given port with a given certificate (which the host then owns), so a server can
    /// come back where its clients knew it; <paramref name="middleware"/> runs before the endpoints
    /// (a test's faulty network, for instance).
    /// </summary>
    public static Task<CourseServerHost> StartAsync(CourseServerOptions options, X509Certificate2 certificate, int port,
        Action<IApplicationBuilder>? middleware, TimeProvider? time = null, ILoggerProvider? logger = null) =>
        StartAsync(options, certificate, port, time, logger, CancellationToken.None, middleware);

    /// <summary>
    /// Decides the address at once and starts the server in the background (after
    /// <paramref name="startAfter"/>, when given), so a game can open its window meanwhile:
    /// requests wait for <see cref="PendingCourseServer.started"/>, which also brings the pin.
    /// </summary>
    /// <param name="port">a loopback port from <see cref="FreeLoopbackPort"/>, when the caller asked for one ahead; else one is asked for now</param>
    public static PendingCourseServer Begin(CourseServerOptions options, ILoggerProvider? logger = null, Task? startAfter = null, int? port = null)
    {
        var chosen = port ?? FreeLoopbackPort();
        var started = Task.Run(async () =>
        {
            if (startAfter is not null)
                await startAfter.ConfigureAwait(false);
            // Making the certificate loads the TLS library, a tenth of a second: not on the caller's time.
            var certificate = SelfSignedCertificate.Create(TimeSpan.FromDays(30));
            return await StartAsync(options, certificate, chosen, null, logger, CancellationToken.None).ConfigureAwait(false);
        });
        return new PendingCourseServer($"https://127.0.0.1:{chosen}", started);
    }

    /// <summary>A loopback port the system has just handed out: free for the moment Kestrel needs to take it.</summary>
    public static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task<CourseServerHost> StartAsync(CourseServerOptions options, X509Certificate2 certificate, int port, TimeProvider? time,
        ILoggerProvider? logger, CancellationToken cancellationToken, Action<IApplicationBuilder>? middleware = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        CourseServerApp.QuietLogging(builder.Logging, logger);
        WebApplication? app = null;
        CourseStore? store = null;
        try
        {
            (app, store) = await CourseServerApp.BuildAsync(builder, options, certificate, IPAddress.Loopback, port, time ?? TimeProvider.System, AppContext.BaseDirectory, middleware)
                .ConfigureAwait(false);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var url = app.Urls.Select(u => new Uri(u)).First(u => u.Scheme == Uri.UriSchemeHttps);
            return new CourseServerHost(app, store, certificate, $"https://127.0.0.1:{url.Port}");
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            if (store is not null)
                await store.DisposeAsync().ConfigureAwait(false);
            certificate.Dispose();
            throw;
        }
    }

    /// <summary>A log provider that writes into <paramref name="factory"/> (the game's own logging), for <see cref="StartAsync"/>.</summary>
    public static ILoggerProvider LogTo(ILoggerFactory factory) => new FactoryProvider(factory);

    private sealed class FactoryProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

        public void Dispose()
        {
            // The factory belongs to the game.
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
        _certificate.Dispose();
    }
}

/// <summary>A course server whose address is known while it is still starting; its pin comes with <see cref="started"/>.</summary>
public sealed record PendingCourseServer(string baseUrl, Task<CourseServerHost> started)
{
    /// <summary>The pin of the server's certificate, once it listens.</summary>
    public Task<string> certificateSha256 { get; } = PinOf(started);

    private static async Task<string> PinOf(Task<CourseServerHost> started) => (await started.ConfigureAwait(false)).CertificateSha256;
}
