/*
 * Lets one theory run against SQLite and PostgreSQL. The two attributes supply the backend name as
 * the theory's argument, and the test passes it to TestDatabase.CreateAsync, which makes an empty
 * database and a temporary folder. Options then describes a server on them, and DisposeAsync
 * removes both again.
 */
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Parley.CourseServer.Tests;

/// <summary>Runs a theory on SQLite.</summary>
public sealed class SqliteBackendAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>Runs a theory on PostgreSQL when PARLEY_TEST_PG names a cluster (scripts/pg-test.sh); reported as skipped otherwise.</summary>
public sealed class PostgresBackendAttribute : DataAttribute
{
    /// <summary>
    /// Skip is set while the attribute is built, so the theory is reported as skipped and
    /// CreateAsync is not asked for a missing cluster.
    /// </summary>
    public PostgresBackendAttribute()
    {
        if (string.IsNullOrEmpty(TestDatabase.PostgresAdmin))
            Skip = "PARLEY_TEST_PG is not set (start a cluster with scripts/pg-test.sh)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A fresh, empty database for one test: a temp SQLite file or a new PostgreSQL database.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// Read once, when the type is first used, so the variable must be set before the test process
    /// starts.
    /// </summary>
    public static readonly string? PostgresAdmin = Environment.GetEnvironmentVariable("PARLEY_TEST_PG");

    /// <summary>
    /// Null for SQLite, which tells DisposeAsync that there is no database to drop.
    /// </summary>
    private readonly string? _postgresName;

    private TestDatabase(string directory, string? postgresName, string postgresConnection)
    {
        Directory = directory;
        _postgresName = postgresName;
        PostgresConnectionString = postgresConnection;
    }

    public string Directory { get; }

    public string PostgresConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync(string backend)
    {
        // Both backends get a folder, since it also serves as the server's data and video
        // directory.
        var dir = Path.Combine(Path.GetTempPath(), "parley-cs-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        if (backend == "sqlite")
            return new TestDatabase(dir, null, "");
        if (backend != "postgres" || string.IsNullOrEmpty(PostgresAdmin))
            throw new InvalidOperationException($"backend {backend} is not available");
        // The prefix and 32 hex digits make 41 characters, within PostgreSQL's limit of 63 bytes
        // for a name.
        var name = "parley_t_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(PostgresAdmin))
        {
            await admin.OpenAsync();
            // A database name cannot be sent as a parameter, so it stands quoted in the statement;
            // it consists of a fixed prefix and hex digits.
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        // Keeps the cluster's host and login and changes just the database.
        var builder = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = name };
        return new TestDatabase(dir, name, builder.ConnectionString);
    }

    /// <summary>Options for a server on this database: cheap hashing and limits no test reaches unless it means to.</summary>
    public CourseServerOptions Options(Action<CourseServerOptions>? change = null)
    {
        var options = new CourseServerOptions
        {
            DataDirectory = Directory,
            VideoDirectory = Path.Combine(Directory, "Video"),
            PostgresConnectionString = PostgresConnectionString,
            Argon2 = new Argon2Settings { MemoryKiB = 1024, Iterations = 1, Parallelism = 1 },
            RateLimits = new RateLimitSettings { LoginPerAddress = 10_000, LoginPerName = 10_000, RegisterPerAddress = 10_000, RegisterPerName = 10_000 },
        };
        // Runs last, so a test can override any of the values above, such as a rate limit it wants
        // to reach.
        change?.Invoke(options);
        return options;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgresName is not null)
        {
            await using var admin = new NpgsqlConnection(PostgresAdmin);
            await admin.OpenAsync();
            // A database cannot be dropped over its own connection, hence the admin one. FORCE
            // ends sessions still open, such as pooled ones, which would otherwise block the drop.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_postgresName}\" WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temp folder is cleaned by the system.
        }
    }
}
