using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Parley.CourseServer.Storage;

/// <summary>
/// All data access of the course server: SQLite (one file) by default, PostgreSQL when a connection
/// string is set. Every value reaches SQL as a parameter.
/// </summary>
public sealed partial class CourseStore : IAsyncDisposable
{
    private const long MigrationLockKey = 0x5061726c6579; // "Parley"
    private readonly string? _sqliteConnectionString;
    // Held as the common base: a server on SQLite never loads the PostgreSQL driver.
    private readonly DbDataSource? _postgres;
    private readonly TimeProvider _time;

    private CourseStore(string? sqliteConnectionString, DbDataSource? postgres, TimeProvider time, string sqliteSetup = SqliteSetup)
    {
        _sqliteConnectionString = sqliteConnectionString;
        _postgres = postgres;
        _time = time;
        _sqliteSetup = sqliteSetup;
        if (sqliteConnectionString is not null)
            _writer = new SqliteGroupWriter(OpenSqliteWriter);
    }

    /// <param name="durableCommits">
    /// true: every commit is on disk before it is acknowledged; false: the write-ahead log is synced
    /// at checkpoints only, and a power cut (not a crash of the server) may lose the last commits,
    /// never corrupt the file
    /// </param>
    public static CourseStore OpenSqlite(string path, TimeProvider time, bool durableCommits = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new CourseStore(builder.ToString(), null, time,
            SqliteSetup + (durableCommits ? " PRAGMA synchronous = FULL;" : " PRAGMA synchronous = NORMAL;"));
    }

    // SQLite's own busy wait retries within milliseconds; without it the driver sleeps 150 ms per retry.
    private const string SqliteSetup = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
    private readonly string _sqliteSetup;

    // All SQLite writes, committed in groups; null on PostgreSQL, where every request has its own connection.
    private readonly SqliteGroupWriter? _writer;

    public static CourseStore OpenPostgres(string connectionString, TimeProvider time) =>
        new(null, NpgsqlDataSource.Create(connectionString), time);

    public static CourseStore Open(CourseServerOptions options, string contentRoot, TimeProvider time) =>
        options.UsesPostgres
            ? OpenPostgres(options.PostgresConnectionString, time)
            : OpenSqlite(options.ResolvedSqlitePath(contentRoot), time, options.SqliteDurableCommits);

    public bool IsPostgres => _postgres is not null;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<DbConnection> OpenAsync()
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await connection.ExecuteAsync(_sqliteSetup).ConfigureAwait(false);
        return connection;
    }

    private SqliteConnection OpenSqliteWriter()
    {
        var connection = new SqliteConnection(_sqliteConnectionString);
        connection.Open();
        connection.Execute("PRAGMA journal_mode = WAL; " + _sqliteSetup);
        return connection;
    }

    /// <summary>
    /// A write. SQLite: run in the next group commit, undone alone if it throws. PostgreSQL: on a
    /// connection of its own, each statement committed as it runs.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> write)
    {
        if (_writer is not null)
            return await _writer.RunAsync(write).ConfigureAwait(false);
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await write(c, null).ConfigureAwait(false);
    }

    private Task WriteAsync(Func<DbConnection, DbTransaction?, Task> write) =>
        WriteAsync<bool>(async (c, tx) =>
        {
            await write(c, tx).ConfigureAwait(false);
            return true;
        });

    /// <summary>A write that is stored whole or not at all: in a transaction of its own on PostgreSQL.</summary>
    private async Task<T> WriteAtomicallyAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write)
    {
        if (_writer is not null)
            return await _writer.RunAsync(write).ConfigureAwait(false);
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var result = await write(c, tx).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return result;
    }

    /// <summary>The SQLite writer (for checks in tests); null on PostgreSQL.</summary>
    internal SqliteGroupWriter? GroupWriter => _writer;

    /// <summary>Creates the schema or brings it up to date; safe when several servers start at once.</summary>
    public Task MigrateAsync() => WriteAtomicallyAsync(async (connection, tx) =>
    {
        if (IsPostgres)
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@key);", new { key = MigrationLockKey }, tx).ConfigureAwait(false);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL);", transaction: tx).ConfigureAwait(false);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version;", transaction: tx).ConfigureAwait(false) ?? 0;
        foreach (var step in Schema.Steps(IsPostgres).Where(s => s.version > current))
        {
            await connection.ExecuteAsync(step.sql, transaction: tx).ConfigureAwait(false);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v);", new { v = (long)step.version }, tx).ConfigureAwait(false);
        }
        return true;
    });

    public async Task<long> SchemaVersionAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version;").ConfigureAwait(false) ?? 0;
    }

    // Accounts

    public static string Key(string text) => text.ToLowerInvariant();

    public Task<CreateUserResult> CreateUserAsync(NewUser user) => WriteAsync(async (c, tx) =>
    {
        var taken = await TakenAsync(c, tx, user.name, user.email).ConfigureAwait(false);
        if (taken.nameTaken || taken.emailTaken)
            return taken;
        try
        {
            var id = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO users (name, name_key, email, email_key, password_hash, age, edu, isravok, created_at)
                VALUES (@name, @nameKey, @email, @emailKey, @hash, @age, @edu, @isravok, @now)
                RETURNING id;
                """,
                new
                {
                    user.name, nameKey = Key(user.name), user.email, emailKey = Key(user.email), hash = user.password_hash,
                    user.age, user.edu, user.isravok, now = Now,
                }, tx).ConfigureAwait(false);
            return new CreateUserResult(id, false, false);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another registration took the name or address between the check and the insert.
            return await TakenAsync(c, tx, user.name, user.email).ConfigureAwait(false);
        }
    });

    private static async Task<CreateUserResult> TakenAsync(DbConnection c, DbTransaction? tx, string name, string email)
    {
        var nameTaken = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE name_key = @k;", new { k = Key(name) }, tx).ConfigureAwait(false) > 0;
        var emailTaken = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email_key = @k;", new { k = Key(email) }, tx).ConfigureAwait(false) > 0;
        return new CreateUserResult(null, nameTaken, emailTaken);
    }

    private static bool IsUniqueViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19, // SQLITE_CONSTRAINT
        // PostgreSQL's unique_violation, read through the base type for the reason above.
        _ => e.SqlState == "23505",
    };

    public async Task<UserRow?> FindUserByNameAsync(string name)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.QuerySingleOrDefaultAsync<UserRow>("SELECT * FROM users WHERE name_key = @k;", new { k = Key(name) }).ConfigureAwait(false);
    }

    public async Task<UserRow?> FindUserAsync(long id)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.QuerySingleOrDefaultAsync<UserRow>("SELECT * FROM users WHERE id = @id;", new { id }).ConfigureAwait(false);
    }

    public async Task<string?> GetUserRecordAsync(long userId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.ExecuteScalarAsync<string?>("SELECT game_record FROM users WHERE id = @userId;", new { userId }).ConfigureAwait(false);
    }

    /// <summary>Replaces the user's progress tree; false when <paramref name="requestKey"/> was stored before (nothing written).</summary>
    public Task<bool> SetUserRecordAsync(long userId, string record, string? requestKey = null) =>
        WriteOnceAsync(userId, requestKey, "SendUserRecord", (c, tx) =>
            c.ExecuteAsync("UPDATE users SET game_record = @record WHERE id = @userId;", new { userId, record }, tx));

    // Tokens (only their hashes are kept)

    public Task AddTokenAsync(string tokenHash, long userId, DateTimeOffset expires) => WriteAsync((c, tx) =>
        c.ExecuteAsync("INSERT INTO tokens (token_hash, user_id, expires_at) VALUES (@tokenHash, @userId, @expires);",
            new { tokenHash, userId, expires = expires.ToUnixTimeMilliseconds() }, tx));

    public async Task<long?> FindTokenOwnerAsync(string tokenHash, DateTimeOffset now)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long?>("SELECT user_id FROM tokens WHERE token_hash = @tokenHash AND expires_at > @now;",
            new { tokenHash, now = now.ToUnixTimeMilliseconds() }).ConfigureAwait(false);
    }

    public Task DeleteExpiredTokensAsync(DateTimeOffset now) => WriteAsync((c, tx) =>
        c.ExecuteAsync("DELETE FROM tokens WHERE expires_at <= @now;", new { now = now.ToUnixTimeMilliseconds() }, tx));

    public async Task<IReadOnlyList<string>> GetTokenHashesAsync(long userId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<string>("SELECT token_hash FROM tokens WHERE user_id = @userId;", new { userId }).ConfigureAwait(false)).ToList();
    }

    // Finished quizzes and challenge scores

    /// <summary>Stores a finished quiz; false when <paramref name="requestKey"/> was stored before (nothing written).</summary>
    public Task<bool> AddGameResultAsync(long userId, long gameid, long pop, long score, string data, string? requestKey = null) =>
        WriteOnceAsync(userId, requestKey, "SendRecord_Ver2", (c, tx) => c.ExecuteAsync(
            "INSERT INTO game_results (user_id, gameid, pop, score, data, created_at) VALUES (@userId, @gameid, @pop, @score, @data, @now);",
            new { userId, gameid, pop, score, data, now = Now }, tx));

    public async Task<IReadOnlyList<GameResultRow>> GetGameResultsAsync(long userId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<GameResultRow>("SELECT * FROM game_results WHERE user_id = @userId ORDER BY id;", new { userId }).ConfigureAwait(false)).ToList();
    }

    /// <summary>
    /// Keeps the result and, when it beats the user's best of the level, makes it the new best; false
    /// when <paramref name="requestKey"/> was stored before (nothing written).
    /// </summary>
    public async Task<bool> AddChallengeScoreAsync(long userId, long level, long score, double seconds, string? requestKey = null)
    {
        var written = await WriteOnceAsync(userId, requestKey, "SendScore", async (c, tx) =>
        {
            var id = await c.ExecuteScalarAsync<long>(
                "INSERT INTO challenge_scores (user_id, level, score, seconds, created_at) VALUES (@userId, @level, @score, @seconds, @now) RETURNING id;",
                new { userId, level, score, seconds, now = Now }, tx).ConfigureAwait(false);
            // Higher score first, then shorter time; an equal result keeps the earlier one.
            await c.ExecuteAsync(
                """
                INSERT INTO challenge_best (level, user_id, score, seconds, score_id) VALUES (@level, @userId, @score, @seconds, @id)
                ON CONFLICT (level, user_id) DO UPDATE SET score = excluded.score, seconds = excluded.seconds, score_id = excluded.score_id
                WHERE excluded.score > challenge_best.score
                   OR (excluded.score = challenge_best.score AND excluded.seconds < challenge_best.seconds);
                """,
                new { level, userId, score, seconds, id }, tx).ConfigureAwait(false);
        }).ConfigureAwait(false);
        if (written)
            ChallengeScoreAdded?.Invoke(level);
        return written;
    }

    /// <summary>A challenge result was stored for the level given.</summary>
    public event Action<long>? ChallengeScoreAdded;

    public async Task<IReadOnlyList<ChallengeScoreRow>> GetChallengeScoresAsync(long userId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<ChallengeScoreRow>("SELECT * FROM challenge_scores WHERE user_id = @userId ORDER BY id;", new { userId }).ConfigureAwait(false)).ToList();
    }

    /// <summary>The ranking rows (mine = 0) followed by the asker's own best (mine = 1).</summary>
    internal const string RatingSql =
        """
        SELECT mine, user_id, username, score, seconds, score_id FROM (
            SELECT 0 AS mine, b.user_id, u.name AS username, b.score, b.seconds, b.score_id
            FROM challenge_best b JOIN users u ON u.id = b.user_id
            WHERE b.level = @level
            ORDER BY b.score DESC, b.seconds ASC, b.score_id ASC
            LIMIT @rows
        ) ranking
        UNION ALL
        SELECT 1 AS mine, b.user_id, u.name AS username, b.score, b.seconds, b.score_id
        FROM challenge_best b JOIN users u ON u.id = b.user_id
        WHERE b.level = @level AND b.user_id = @userId
        ORDER BY mine, score DESC, seconds ASC, score_id ASC;
        """;

    /// <summary>
    /// Each user's best result of the level, best first (higher score, then shorter time, then the
    /// earlier result), cut at <paramref name="rows"/>; and the best of <paramref name="userId"/>, if any.
    /// One query, read off the best-per-user index.
    /// </summary>
    public async Task<Ranking> GetRatingAsync(long level, long? userId, int rows)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        var found = (await c.QueryAsync<RankRow>(
            RatingSql,
            new { level, userId = userId ?? -1, rows = (long)Math.Max(rows, 0) }).ConfigureAwait(false)).ToList();
        return new Ranking(found.Where(r => r.mine == 0).ToList(), found.FirstOrDefault(r => r.mine == 1));
    }

    /// <summary>The level's best results in rank order, at most <paramref name="limit"/>, read off the rank index.</summary>
    public async Task<IReadOnlyList<RankRow>> GetLevelBestAsync(long level, int limit)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<RankRow>(
            """
            SELECT b.user_id, u.name AS username, b.score, b.seconds
            FROM challenge_best b JOIN users u ON u.id = b.user_id
            WHERE b.level = @level
            ORDER BY b.score DESC, b.seconds ASC, b.score_id ASC
            LIMIT @limit;
            """,
            new { level, limit = (long)limit }).ConfigureAwait(false)).ToList();
    }

    // Discussion board

    public Task<long> AddRoomAsync(string writer, string title, string content) => WriteAsync((c, tx) =>
        c.ExecuteScalarAsync<long>(
            "INSERT INTO rooms (writer, title, content, created_at) VALUES (@writer, @title, @content, @now) RETURNING id;",
            new { writer, title, content, now = Now }, tx));

    /// <summary>Creates the given rooms when the board has none (once, even when several servers start together).</summary>
    public Task EnsureRoomsAsync(IEnumerable<(string writer, string title, string content)> rooms) => WriteAtomicallyAsync(async (c, tx) =>
    {
        if (IsPostgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key);", new { key = MigrationLockKey }, tx).ConfigureAwait(false);
        if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM rooms;", transaction: tx).ConfigureAwait(false) == 0)
            foreach (var (writer, title, content) in rooms)
                await c.ExecuteAsync("INSERT INTO rooms (writer, title, content, created_at) VALUES (@writer, @title, @content, @now);",
                    new { writer, title, content, now = Now }, tx).ConfigureAwait(false);
        return true;
    });

    /// <summary>
    /// Opens a room for each part of the course that has none, and gives the others the course's
    /// current titles; rooms are found by key, so any number of servers may do this at once.
    /// </summary>
    public Task EnsureCourseRoomsAsync(IEnumerable<CourseRoom> rooms) => WriteAtomicallyAsync(async (c, tx) =>
    {
        if (IsPostgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key);", new { key = MigrationLockKey }, tx).ConfigureAwait(false);
        foreach (var room in rooms)
        {
            var id = await c.ExecuteScalarAsync<long?>("SELECT room_id FROM course_rooms WHERE room_key = @key;", new { room.key }, tx).ConfigureAwait(false);
            if (id is { } existing)
            {
                await c.ExecuteAsync("UPDATE rooms SET writer = @writer, title = @title, content = @content WHERE id = @existing;",
                    new { room.writer, room.title, room.content, existing }, tx).ConfigureAwait(false);
                continue;
            }
            var created = await c.ExecuteScalarAsync<long>(
                "INSERT INTO rooms (writer, title, content, created_at) VALUES (@writer, @title, @content, @now) RETURNING id;",
                new { room.writer, room.title, room.content, now = Now }, tx).ConfigureAwait(false);
            await c.ExecuteAsync("INSERT INTO course_rooms (room_key, room_id) VALUES (@key, @created);", new { room.key, created }, tx).ConfigureAwait(false);
        }
        return true;
    });

    public async Task<long> CountRoomsAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM rooms;").ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<RoomRow>> GetRoomsAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<RoomRow>(
            """
            SELECT r.id, r.writer, r.title, r.content, r.created_at,
                   (SELECT COUNT(*) FROM messages m WHERE m.room_id = r.id) AS total
            FROM rooms r ORDER BY r.id;
            """).ConfigureAwait(false)).ToList();
    }

    public async Task<bool> RoomExistsAsync(long roomId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM rooms WHERE id = @roomId;", new { roomId }).ConfigureAwait(false) > 0;
    }

    public Task AddMessageAsync(long roomId, long userId, string content) => WriteAsync((c, tx) =>
        c.ExecuteAsync("INSERT INTO messages (room_id, user_id, content, created_at) VALUES (@roomId, @userId, @content, @now);",
            new { roomId, userId, content, now = Now }, tx));

    /// <summary>The room's messages in posting order, after the first <paramref name="start"/> of them.</summary>
    public async Task<IReadOnlyList<MessageRow>> GetMessagesAsync(long roomId, long start, int rows)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<MessageRow>(
            """
            SELECT m.id, m.room_id, m.user_id, u.name AS user_name, m.content, m.created_at
            FROM messages m JOIN users u ON u.id = m.user_id
            WHERE m.room_id = @roomId
            ORDER BY m.id
            LIMIT @rows OFFSET @start;
            """,
            new { roomId, start, rows = (long)rows }).ConfigureAwait(false)).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        if (_writer is not null)
            await _writer.DisposeAsync().ConfigureAwait(false);
        if (_postgres is not null)
            await _postgres.DisposeAsync().ConfigureAwait(false);
        else if (_sqliteConnectionString is not null)
        {
            using var c = new SqliteConnection(_sqliteConnectionString);
            SqliteConnection.ClearPool(c);
        }
    }
}
