using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Parley.CourseServer;
using Parley.CourseServer.Security;

// The course server on its own: appsettings.json next to the binary, then PARLEY_ environment
// variables (PARLEY_CourseServer__Port=5443), then the command line (--CourseServer:Port=5443).
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables("PARLEY_");
builder.Configuration.AddCommandLine(args);
var options = CourseServerApp.BindOptions(builder.Configuration);
var contentRoot = builder.Environment.ContentRootPath;

var certificate = options.CertificatePath.Length > 0
    ? X509CertificateLoader.LoadPkcs12FromFile(Path.GetFullPath(Path.Combine(contentRoot, options.CertificatePath)),
        options.CertificatePassword.Length > 0 ? options.CertificatePassword : null)
    : SelfSignedCertificate.LoadOrCreate(Path.Combine(options.ResolvedDataDirectory(contentRoot), "course-server.pfx"), null);

var (app, store) = await CourseServerApp.BuildAsync(builder, options, certificate, IPAddress.Parse(options.ListenAddress), options.Port,
    TimeProvider.System, contentRoot);
await using (store)
{
    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Parley.CourseServer");
    await app.StartAsync();
    log.LogInformation("course server on {Urls} ({Storage}); certificate SHA-256 {Pin}",
        string.Join(", ", app.Urls), store.IsPostgres ? "PostgreSQL" : options.ResolvedSqlitePath(contentRoot), SelfSignedCertificate.Sha256Hex(certificate));
    await app.WaitForShutdownAsync();
}
