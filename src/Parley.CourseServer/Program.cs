/*
 * Starts the server, or runs one account command and exits. Settings are bound first because both
 * paths need them; a command then opens its own store and returns its own exit code. Otherwise the
 * certificate is loaded, the app and store are built, and the process serves until shutdown.
 * Expected failures at each stage end in Fail, a single line on standard error and exit code 1,
 * while other exceptions pass through.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Parley.CourseServer;
using Parley.CourseServer.Security;

// The course server on its own: appsettings.json next to the binary, then PARLEY_ environment
// variables (PARLEY_CourseServer__Port=5443), then the command line (--CourseServer:Port=5443).
// "teacher add NAME …" and "class NAME CLASS" change accounts and exit; settings may follow the words.
var command = Parley.CourseServer.Teacher.TeacherCommand.IsCommand(args) ? args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray() : [];
// Only the settings stay in args: "teacher add NAME --CourseServer:Port=5443" leaves three command
// words and one setting.
args = args[command.Length..];
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables("PARLEY_");
// Later sources win. The builder already read args, but the environment variables added above
// would override them without this second pass.
builder.Configuration.AddCommandLine(args);
// A failed start is named below in one line; the host's own report of it is a stack trace.
builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
CourseServerOptions options;
try
{
    options = CourseServerApp.BindOptions(builder.Configuration);
}
catch (Exception e) when (e is OptionsValidationException or InvalidOperationException or FormatException)
{
    return Fail($"settings are wrong: {e.Message}");
}
var contentRoot = builder.Environment.ContentRootPath;
if (command.Length > 0)
{
    try
    {
        await using var commandStore = Parley.CourseServer.Storage.CourseStore.Open(options, contentRoot, TimeProvider.System);
        return await Parley.CourseServer.Teacher.TeacherCommand.RunAsync(command, commandStore, Console.Out, Console.Error);
    }
    catch (System.Data.Common.DbException e)
    {
        return Fail($"the database cannot be opened: {e.Message}");
    }
}

X509Certificate2 certificate;
try
{
    // A relative path is taken from the content root, an absolute one stands as it is, and an
    // empty password is passed as null. With no path set, the certificate lives in the data
    // directory.
    certificate = options.CertificatePath.Length > 0
        ? X509CertificateLoader.LoadPkcs12FromFile(Path.GetFullPath(Path.Combine(contentRoot, options.CertificatePath)),
            options.CertificatePassword.Length > 0 ? options.CertificatePassword : null)
        : SelfSignedCertificate.LoadOrCreate(Path.Combine(options.ResolvedDataDirectory(contentRoot), "course-server.pfx"), null);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
{
    return Fail($"the server certificate cannot be read: {e.Message}");
}

WebApplication app;
Parley.CourseServer.Storage.CourseStore store;
try
{
    (app, store) = await CourseServerApp.BuildAsync(builder, options, certificate, IPAddress.Parse(options.ListenAddress), options.Port,
        TimeProvider.System, contentRoot);
}
catch (System.Data.Common.DbException e)
{
    return Fail($"the database cannot be opened: {e.Message}");
}
// The store is disposed here, after shutdown or a failed start, so it outlasts the requests that
// use it.
await using (store)
{
    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Parley.CourseServer");
    try
    {
        // Returns once the server is listening, so a taken port shows up here and app.Urls holds
        // the bound addresses for the log line.
        await app.StartAsync();
    }
    catch (IOException e) when (e.InnerException is AddressInUseException)
    {
        return Fail($"port {options.Port} is in use");
    }
    log.LogInformation("course server on {Urls} ({Storage}); certificate SHA-256 {Pin}",
        string.Join(", ", app.Urls), store.IsPostgres ? "PostgreSQL" : options.ResolvedSqlitePath(contentRoot), SelfSignedCertificate.Sha256Hex(certificate));
    await app.WaitForShutdownAsync();
}
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine($"course server: {message}");
    return 1;
}
