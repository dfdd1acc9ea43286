using System.Net;
using System.Net.Sockets;
using Parley.Headless;

namespace Parley.Tests.Online;

/// <summary>
/// The real sshd that test.sh starts (scripts/sshd-test.sh), read from its environment variables.
/// Outside test.sh the tests that need it are skipped, saying so; under test.sh they always run.
/// </summary>
internal static class SftpServer
{
    public const string Absent = "no test sshd: run ./test.sh, or `scripts/sshd-test.sh start DIR` as root and export the variables it prints";

    public static string Host => Env("PARLEY_TEST_SFTP_HOST");

    public static int Port => int.TryParse(Env("PARLEY_TEST_SFTP_PORT"), out var p) ? p : 0;

    public static string User => Env("PARLEY_TEST_SFTP_USER");

    public static string Password => Env("PARLEY_TEST_SFTP_PASSWORD");

    public static string Fingerprint => Env("PARLEY_TEST_SFTP_FINGERPRINT");

    /// <summary>The recordings directory on this machine (the account's /var/www/html/Audio/).</summary>
    public static string Directory => Env("PARLEY_TEST_SFTP_DIR");

    /// <summary>The pictures directory on this machine (the account's /var/www/html/Imgs/).</summary>
    public static string Images => Env("PARLEY_TEST_SFTP_IMGS");

    /// <summary>The second recordings directory on this machine (the account's /var/www/html/Poem_Audio_W/).</summary>
    public static string Poems => Env("PARLEY_TEST_SFTP_POEM");

    public static bool Available => Host.Length > 0 && Port > 0 && User.Length > 0 && System.IO.Directory.Exists(Directory);

    /// <summary>test.sh sets this: there a missing sshd is a failure, not a skip.</summary>
    public static bool Required => Env("PARLEY_TEST_REQUIRE_SFTP") == "1";

    public static void EnsureAvailable() => Assert.True(Available, "test.sh promised an sshd, but " + Absent);

    /// <summary>Game options for the real sshd; <paramref name="port"/> and <paramref name="fingerprint"/> replace its own.</summary>
    public static HeadlessOptions Options(HeadlessOptions? baseOptions = null, int? port = null, string? fingerprint = null)
    {
        EnsureAvailable();
        var o = baseOptions ?? new HeadlessOptions();
        return new HeadlessOptions
        {
            DataDir = o.DataDir, ConfigDir = o.ConfigDir, CourseDir = o.CourseDir, Seed = o.Seed,
            CourseServer = o.CourseServer, CourseServerUrl = o.CourseServerUrl, CourseServerPin = o.CourseServerPin,
            SftpHost = Host, SftpPort = port ?? Port, SftpUser = User, SftpPassword = Password,
            SftpFingerprint = fingerprint ?? Fingerprint, SftpConnectTimeoutSeconds = 5,
        };
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";
}

/// <summary>A test that needs the real sshd: skipped with the reason outside test.sh, always run under it.</summary>
internal sealed class SftpFactAttribute : FactAttribute
{
    public SftpFactAttribute()
    {
        if (!SftpServer.Available && !SftpServer.Required)
            Skip = SftpServer.Absent;
    }
}
