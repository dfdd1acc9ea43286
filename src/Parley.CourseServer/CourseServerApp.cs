/*
 * Turns settings into a ready but unstarted HTTPS application together with its open store.
 * BindOptions reads and checks configuration, while BuildAsync checks again, so options made in
 * code pass the same rules. BuildAsync then prepares the store, configures Kestrel, registers the
 * services and lays out the request pipeline, where order decides which step sees a request first.
 * QuietLogging works on the logging builder, so a host such as CourseServerHost calls it before
 * BuildAsync builds the application.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Parley.CourseServer.Accounts;
using Parley.CourseServer.Endpoints;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer;

/// <summary>Builds the course server, alone or hosted in the game: services, storage, HTTPS and the endpoints.</summary>
public static class CourseServerApp
{
    /// <summary>
    /// Used when the options list no rooms. These texts don't pass through Validate, so an edit
    /// here must itself keep them free of '&amp;'.
    /// </summary>
    private static readonly RoomSettings[] DefaultRooms =
    [
        new() { Writer = "Parley", Title = "General", Content = "Say hello and talk about anything, in English" },
        new() { Writer = "Parley", Title = "Grammar", Content = "Ask about the sentences that puzzle you" },
        new() { Writer = "Parley", Title = "Speaking", Content = "Tips for the speaking questions" },
    ];

    /// <summary>Reads the "CourseServer" section and checks it; throws <see cref="OptionsValidationException"/> when it is wrong.</summary>
    public static CourseServerOptions BindOptions(IConfiguration configuration)
    {
        var options = new CourseServerOptions();
        // Keys missing from the section keep the defaults of the options class: without a Port
        // key, the port stays 5443.
        configuration.GetSection(CourseServerOptions.Section).Bind(options);
        Validate(options);
        return options;
    }

    public static void Validate(CourseServerOptions options)
    {
        var result = new CourseServerOptionsValidator().Validate(null, options);
        // The validator gathers its failures, so one exception reports them together; the room
        // check below stops at the first bad room.
        if (result.Failed)
            throw new OptionsValidationException(CourseServerOptions.Section, typeof(CourseServerOptions), result.Failures);
        foreach (var room in options.Rooms)
            if (!WireText.FitsTextList(room.Writer) || !WireText.FitsTextList(room.Title) || !WireText.FitsTextList(room.Content))
                throw new OptionsValidationException(CourseServerOptions.Section, typeof(CourseServerOptions), ["room texts must not contain '&'"]);
    }

    /// <summary>
    /// Opens and migrates the store, then builds the application listening with HTTPS on
    /// <paramref name="address"/>:<paramref name="port"/>. The caller starts it and later disposes the store.
    /// </summary>
    internal static async Task<(WebApplication app, CourseStore store)> BuildAsync(
        WebApplicationBuilder builder, CourseServerOptions options, X509Certificate2 certificate,
        IPAddress address, int port, TimeProvider time, string contentRoot, Action<IApplicationBuilder>? middleware = null)
    {
        // Checked before the store is opened, so bad settings throw with nothing to release.
        Validate(options);
        var store = CourseStore.Open(options, contentRoot, time);
        try
        {
            // The schema has to be current before rooms are written to it.
            await store.MigrateAsync().ConfigureAwait(false);
            var rooms = options.Rooms.Count > 0 ? options.Rooms : [.. DefaultRooms];
            await store.EnsureRoomsAsync(rooms.Select(r => (r.Writer, r.Title, r.Content))).ConfigureAwait(false);
            await store.EnsureCourseRoomsAsync(CourseRooms.Read(options.ResolvedCourseDirectory(contentRoot))).ConfigureAwait(false);
        }
        catch
        {
            // The caller receives the store only on success, so a failure in these steps has to
            // close it here.
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // 4 MiB, or 4,194,304 bytes. Reading a larger body raises BadHttpRequestException with
            // status 413, which the handler below passes on.
            k.Limits.MaxRequestBodySize = 4 * 1024 * 1024;
            // Port 0 lets the system choose a free port; CourseServerHost reads the real one from
            // app.Urls after the start.
            k.Listen(address, port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1AndHttp2;
                listen.UseHttps(certificate);
            });
        });

        var services = builder.Services;
        // CourseServerHost passes an empty builder, which brings no routing services, and the Map
        // calls below need them.
        services.AddRoutingCore();
        services.AddSingleton(time);
        services.AddSingleton(Options.Create(options));
        // Registered as a ready instance, which the container does not dispose: that stays with
        // the caller, after the application has stopped.
        services.AddSingleton(store);
        services.AddSingleton(new RatingCache(store, time, options.RankingRows, TimeSpan.FromSeconds(options.RatingCacheSeconds)));
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<AttemptLimiter>();
        services.AddSingleton<LoginGuard>();
        services.AddSingleton<AccountService>();

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // Nothing is trusted by default, loopback included: only the proxies named.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            // Parse cannot fail here, since Validate has already tried each entry with TryParse.
            foreach (var proxy in options.TrustedProxies)
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            // Added ahead of the other steps so that they see the forwarded client address and
            // scheme.
            app.UseForwardedHeaders(forwarded);
        }
        // A request the server cannot read is the client's fault: a 4xx, never a 500.
        app.Use(async (context, next) =>
        {
            // Once the response has started its status can't change, so the filter lets the
            // exception go on.
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                context.Response.StatusCode = e.StatusCode;
            }
        });
        // Placed inside the handler above, so a BadHttpRequestException thrown here also becomes
        // its status code. WebApplication runs endpoints at the end of the pipeline, hence after
        // this.
        middleware?.Invoke(app);
        var api = app.MapGroup("/APP");
        AccountEndpoints.Map(api);
        ProgressEndpoints.Map(api);
        DiscussEndpoints.Map(api);
        // Mapped on the application itself, so these routes don't take the /APP prefix.
        StaticEndpoints.Map(app, options, options.ResolvedVideoDirectory(contentRoot));
        // The teachers' pages are reached through this one delegate: none of their code runs, or loads, before a request for them.
        RequestDelegate teacher = context => Teacher.TeacherGate.HandleAsync(context);
        app.Map("/teacher/{**path}", teacher);
        return (app, store);
    }

    internal static void QuietLogging(ILoggingBuilder logging, ILoggerProvider? provider)
    {
        // With a null provider nothing is left to write to, so log lines are dropped.
        logging.ClearProviders();
        if (provider is not null)
            logging.AddProvider(provider);
        logging.SetMinimumLevel(LogLevel.Information);
        // Matches by category prefix: an Information line from "Microsoft.AspNetCore.Hosting" is
        // dropped, one from a "Parley" category is kept.
        logging.AddFilter("Microsoft", LogLevel.Warning);
    }
}
