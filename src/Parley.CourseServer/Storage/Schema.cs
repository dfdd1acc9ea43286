namespace Parley.CourseServer.Storage;

/// <summary>The schema as numbered steps; a database is brought up to the last step at start.</summary>
internal static class Schema
{
    public sealed record Step(int version, string sql);

    /// <summary>Fills an empty best-per-user table from every result stored, as the writes would have kept it.</summary>
    internal const string FillBestSql = """
        INSERT INTO challenge_best (level, user_id, score, seconds, score_id)
        SELECT level, user_id, score, seconds, id FROM (
            SELECT level, user_id, score, seconds, id,
                   ROW_NUMBER() OVER (PARTITION BY level, user_id ORDER BY score DESC, seconds ASC, id ASC) AS rn
            FROM challenge_scores
        ) ranked
        WHERE rn = 1;
        """;

    public static IReadOnlyList<Step> Steps(bool postgres)
    {
        var id = postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        var real = postgres ? "DOUBLE PRECISION" : "REAL";
        return
        [
            new(1, $"""
                CREATE TABLE users (
                    id {id},
                    name TEXT NOT NULL,
                    name_key TEXT NOT NULL UNIQUE,
                    email TEXT NOT NULL,
                    email_key TEXT NOT NULL UNIQUE,
                    password_hash TEXT NOT NULL,
                    age BIGINT NOT NULL,
                    edu BIGINT NOT NULL,
                    isravok BIGINT NOT NULL,
                    class_id TEXT NOT NULL DEFAULT '',
                    score BIGINT NOT NULL DEFAULT 0,
                    user_permission TEXT NOT NULL DEFAULT '',
                    game_record TEXT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE TABLE tokens (
                    token_hash TEXT PRIMARY KEY,
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    expires_at BIGINT NOT NULL
                );
                CREATE INDEX tokens_user ON tokens(user_id);
                CREATE INDEX tokens_expiry ON tokens(expires_at);
                CREATE TABLE game_results (
                    id {id},
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    gameid BIGINT NOT NULL,
                    pop BIGINT NOT NULL,
                    score BIGINT NOT NULL,
                    data TEXT NOT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE INDEX game_results_user ON game_results(user_id);
                CREATE TABLE challenge_scores (
                    id {id},
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    level BIGINT NOT NULL,
                    score BIGINT NOT NULL,
                    seconds {real} NOT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE INDEX challenge_scores_level ON challenge_scores(level, user_id);
                CREATE TABLE rooms (
                    id {id},
                    writer TEXT NOT NULL,
                    title TEXT NOT NULL,
                    content TEXT NOT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE TABLE messages (
                    id {id},
                    room_id BIGINT NOT NULL REFERENCES rooms(id),
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    content TEXT NOT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE INDEX messages_room ON messages(room_id, id);
                """),
            // Attempt counts live in the database, so every instance on it limits alike.
            new(2, """
                CREATE TABLE attempt_windows (
                    bucket TEXT PRIMARY KEY,
                    count BIGINT NOT NULL,
                    window_end BIGINT NOT NULL
                );
                CREATE INDEX attempt_windows_end ON attempt_windows(window_end);
                CREATE TABLE login_failures (
                    address TEXT NOT NULL,
                    name_key TEXT NOT NULL,
                    failures BIGINT NOT NULL,
                    last_at BIGINT NOT NULL,
                    PRIMARY KEY (address, name_key)
                );
                CREATE INDEX login_failures_name ON login_failures(name_key, last_at);
                CREATE INDEX login_failures_last ON login_failures(last_at);
                """),
            // Each user's best result per level, kept on every write, so a ranking reads its first
            // rows straight off one index whatever the number of results behind them.
            new(3, $"""
                CREATE TABLE challenge_best (
                    level BIGINT NOT NULL,
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    score BIGINT NOT NULL,
                    seconds {real} NOT NULL,
                    score_id BIGINT NOT NULL,
                    PRIMARY KEY (level, user_id)
                );
                CREATE INDEX challenge_best_rank ON challenge_best(level, score DESC, seconds ASC, score_id ASC);
                {FillBestSql}
                """),
            // Keys of writes already stored, so a client that lost the reply can send again safely.
            // Written to run again harmlessly over a database that already has it.
            new(4, """
                CREATE TABLE IF NOT EXISTS request_keys (
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    request_key TEXT NOT NULL,
                    path TEXT NOT NULL,
                    created_at BIGINT NOT NULL,
                    PRIMARY KEY (user_id, request_key)
                );
                CREATE INDEX IF NOT EXISTS request_keys_created ON request_keys(created_at);
                """),
            // The rooms opened for parts of the course, by key, so a restart or a second server finds them.
            // Written to run again harmlessly over a database that already has it.
            new(5, """
                CREATE TABLE IF NOT EXISTS course_rooms (
                    room_key TEXT PRIMARY KEY,
                    room_id BIGINT NOT NULL REFERENCES rooms(id)
                );
                """),
            // The teachers' pages: which classes a teacher sees, and their signed-in sessions (hashes only).
            // Written to run again harmlessly over a database that already has it.
            new(6, """
                CREATE TABLE IF NOT EXISTS teacher_classes (
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    class_id TEXT NOT NULL,
                    PRIMARY KEY (user_id, class_id)
                );
                CREATE TABLE IF NOT EXISTS teacher_sessions (
                    session_hash TEXT PRIMARY KEY,
                    user_id BIGINT NOT NULL REFERENCES users(id),
                    form_key TEXT NOT NULL,
                    expires_at BIGINT NOT NULL
                );
                CREATE INDEX IF NOT EXISTS teacher_sessions_user ON teacher_sessions(user_id);
                CREATE INDEX IF NOT EXISTS users_class ON users(class_id);
                """),
        ];
    }
}
