using Microsoft.Extensions.Options;

namespace Parley.CourseServer;

/// <summary>The course server's settings (section "CourseServer"; PARLEY_CourseServer__Port and --CourseServer:Port also work).</summary>
public sealed class CourseServerOptions
{
    public const string Section = "CourseServer";

    /// <summary>Address Kestrel listens on when run alone; "0.0.0.0" serves the network.</summary>
    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// Addresses of reverse proxies in front of the server. Only from these is X-Forwarded-For taken
    /// as the client's address (for the attempt limits); empty: the header is ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public int Port { get; set; } = 5443;

    /// <summary>PKCS#12 file of the server certificate; empty: a self-signed one is made once and kept in the data directory.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";

    /// <summary>Where the SQLite file and a generated certificate live; relative paths are taken from the content root.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>The SQLite file; empty: course.db in the data directory.</summary>
    public string SqlitePath { get; set; } = "";

    /// <summary>
    /// SQLite: each commit reaches the disk before it is acknowledged (true), or only at checkpoints
    /// (false: several times the write rate; a power cut may lose the last commits, never corrupt the file).
    /// </summary>
    public bool SqliteDurableCommits { get; set; } = true;

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>Folder of the lesson videos served under /Video/; empty: Video in the data directory.</summary>
    public string VideoDirectory { get; set; } = "";

    public string IosVersion { get; set; } = "2.0";

    public string AndroidVersion { get; set; } = "2.0";

    public string IosLink { get; set; } = "";

    public string AndroidLink { get; set; } = "";

    public double TokenLifetimeDays { get; set; } = 30;

    public Argon2Settings Argon2 { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>Rooms created when the board has none; empty: the built-in rooms.</summary>
    public List<RoomSettings> Rooms { get; set; } = [];

    public int RankingRows { get; set; } = 100;

    /// <summary>How long a level's ranking is served from memory; scores sent to this server show at once, others' after this.</summary>
    public double RatingCacheSeconds { get; set; } = 2;

    public int MaxMessagesPerFetch { get; set; } = 10_000;

    /// <summary>The longest message the board stores, in UTF-16 units as the client counts them.</summary>
    public int MaxMessageLength { get; set; } = 500;

    /// <summary>The course folder (level texts, exam-practice files): one room is opened per chapter and per exam section. Empty: none.</summary>
    public string CourseDirectory { get; set; } = "";

    /// <summary>The teachers' pages: sessions and where the recorded answers are read from.</summary>
    public Teacher.TeacherSettings Teachers { get; set; } = new();

    public string ResolvedDataDirectory(string contentRoot) => Path.GetFullPath(Path.Combine(contentRoot, DataDirectory));

    public string ResolvedSqlitePath(string contentRoot) =>
        SqlitePath.Length > 0 ? Path.GetFullPath(Path.Combine(contentRoot, SqlitePath)) : Path.Combine(ResolvedDataDirectory(contentRoot), "course.db");

    public string ResolvedVideoDirectory(string contentRoot) =>
        VideoDirectory.Length > 0 ? Path.GetFullPath(Path.Combine(contentRoot, VideoDirectory)) : Path.Combine(ResolvedDataDirectory(contentRoot), "Video");

    public string ResolvedCourseDirectory(string contentRoot) =>
        CourseDirectory.Length > 0 ? Path.GetFullPath(Path.Combine(contentRoot, CourseDirectory)) : "";

    public bool UsesPostgres => PostgresConnectionString.Length > 0;
}

/// <summary>Argon2id cost; the defaults follow the common recommendation for interactive logins.</summary>
public sealed class Argon2Settings
{
    public int MemoryKiB { get; set; } = 19 * 1024;

    public int Iterations { get; set; } = 2;

    public int Parallelism { get; set; } = 1;

    /// <summary>
    /// Threads that hash, one hash each. Each hash maps, faults in and unmaps its memory, and two doing
    /// so at once stall every thread of the process: at 200 clients (bench/Parley.Bench.Server load
    /// --hash-threads N) one thread gave 47 to 62 logins/s with the other requests at p99 6 to 11 ms,
    /// two gave 76 to 89 logins/s with them at p99 76 to 280 ms.
    /// </summary>
    public int Threads { get; set; } = 1;

    /// <summary>Logins and registrations waiting for a hashing thread; past this they are answered 429.</summary>
    public int QueueLength { get; set; } = 1024;
}

/// <summary>Attempts allowed per window: registrations per client address and per user name, failed logins as <see cref="Security.LoginGuard"/> counts them.</summary>
public sealed class RateLimitSettings
{
    public int WindowSeconds { get; set; } = 300;

    /// <summary>Failed logins from one address on any names; generous, because a classroom often shares one address.</summary>
    public int LoginPerAddress { get; set; } = 300;

    /// <summary>Failed logins of one address on one name before it backs off.</summary>
    public int LoginPerName { get; set; } = 10;

    /// <summary>The first wait of a backing-off address; each further failure doubles it, up to the window.</summary>
    public double BackoffSeconds { get; set; } = 1;

    public int RegisterPerAddress { get; set; } = 100;

    public int RegisterPerName { get; set; } = 10;
}

public sealed class RoomSettings
{
    public string Writer { get; set; } = "";

    public string Title { get; set; } = "";

    public string Content { get; set; } = "";
}

internal sealed class CourseServerOptionsValidator : IValidateOptions<CourseServerOptions>
{
    public ValidateOptionsResult Validate(string? name, CourseServerOptions o)
    {
        var errors = new List<string>();
        if (o.Port is < 0 or > 65535)
            errors.Add("Port must be between 0 and 65535");
        if (!System.Net.IPAddress.TryParse(o.ListenAddress, out _))
            errors.Add("ListenAddress must be an IP address");
        foreach (var proxy in o.TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _))
                errors.Add($"TrustedProxies: \"{proxy}\" is not an IP address");
        if (!double.IsFinite(o.TokenLifetimeDays) || o.TokenLifetimeDays <= 0)
            errors.Add("TokenLifetimeDays must be positive");
        if (o.Argon2.MemoryKiB < 8 * o.Argon2.Parallelism || o.Argon2.Iterations < 1 || o.Argon2.Parallelism < 1)
            errors.Add("Argon2 needs Iterations >= 1, Parallelism >= 1 and MemoryKiB >= 8 * Parallelism");
        if (o.Argon2.Threads is < 1 or > 256 || o.Argon2.QueueLength < 1)
            errors.Add("Argon2 needs Threads between 1 and 256 and QueueLength >= 1");
        var r = o.RateLimits;
        if (r.WindowSeconds < 1 || r.LoginPerAddress < 1 || r.LoginPerName < 1 || r.RegisterPerAddress < 1 || r.RegisterPerName < 1
            || !double.IsFinite(r.BackoffSeconds) || r.BackoffSeconds < 0)
            errors.Add("RateLimits must all be positive");
        if (o.RankingRows < 1 || o.MaxMessagesPerFetch < 1 || o.MaxMessageLength < 1)
            errors.Add("RankingRows, MaxMessagesPerFetch and MaxMessageLength must be positive");
        if (!double.IsFinite(o.RatingCacheSeconds) || o.RatingCacheSeconds is < 0 or > 3600)
            errors.Add("RatingCacheSeconds must be between 0 and 3600");
        foreach (var (text, field) in new[] { (o.IosVersion, "IosVersion"), (o.AndroidVersion, "AndroidVersion"), (o.IosLink, "IosLink"), (o.AndroidLink, "AndroidLink") })
            if (text.Contains(',', StringComparison.Ordinal))
                errors.Add($"{field} must not contain a comma");
        return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
    }
}
