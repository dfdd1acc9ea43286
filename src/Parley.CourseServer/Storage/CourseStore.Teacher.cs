/*
 * Keeps teacher permissions, the classes each teacher has and their sign-in sessions, and reads
 * the learners and results of a class. Changes go through the store's write helpers and lookups
 * open a connection of their own. A learner's class is the class_id on the users row, while a
 * teacher's classes are rows of teacher_classes, so the two are set by separate methods. Class
 * results are joined through the learner's present class_id: a learner who moves takes earlier
 * results along to the new class.
 */
using Dapper;

namespace Parley.CourseServer.Storage;

/// <summary>A signed-in teacher's session as stored: whose it is, the key its forms carry, when it ends.</summary>
public sealed class TeacherSessionRow
{
    /// <summary>
    /// Dapper fills these properties by column name, so a rename here must be matched in the SELECT
    /// or the property silently keeps its default.
    /// </summary>
    public long user_id { get; set; }
    public string form_key { get; set; } = "";
    /// <summary>
    /// Unix milliseconds, as written by AddTeacherSessionAsync.
    /// </summary>
    public long expires_at { get; set; }
}

/// <summary>A learner of a class as the class page lists them.</summary>
public sealed class ClassLearnerRow
{
    public long id { get; set; }
    public string name { get; set; } = "";
    public string class_id { get; set; } = "";
    public string? game_record { get; set; }
}

// The teachers' pages: permissions, classes and sessions; everything else they show is read with the learners' own queries.
public sealed partial class CourseStore
{
    public const string TeacherPermission = "teacher";

    /// <summary>Makes the account a teacher's (or no longer one); false when there is no such account.</summary>
    public Task<bool> SetTeacherAsync(long userId, bool teacher) => WriteAtomicallyAsync(async (c, tx) =>
    {
        // The count is of rows matched, not of values altered, so granting the permission twice
        // still returns true.
        var changed = await c.ExecuteAsync("UPDATE users SET user_permission = @permission WHERE id = @userId;",
            new { userId, permission = teacher ? TeacherPermission : "" }, tx).ConfigureAwait(false);
        // Done in the same transaction as the permission change: a former teacher's sessions stop
        // being found at once, and a later re-grant starts with no classes.
        if (!teacher)
        {
            await c.ExecuteAsync("DELETE FROM teacher_classes WHERE user_id = @userId;", new { userId }, tx).ConfigureAwait(false);
            await c.ExecuteAsync("DELETE FROM teacher_sessions WHERE user_id = @userId;", new { userId }, tx).ConfigureAwait(false);
        }
        return changed > 0;
    });

    /// <summary>
    /// Adding a class the teacher already has does nothing, so the call can be repeated.
    /// </summary>
    public Task AddTeacherClassAsync(long userId, string classId) => WriteAsync((c, tx) =>
        c.ExecuteAsync("INSERT INTO teacher_classes (user_id, class_id) VALUES (@userId, @classId) ON CONFLICT DO NOTHING;",
            new { userId, classId }, tx));

    /// <summary>Puts a learner into a class ("" takes them out of every class).</summary>
    public Task<bool> SetClassAsync(long userId, string classId) => WriteAsync(async (c, tx) =>
        await c.ExecuteAsync("UPDATE users SET class_id = @classId WHERE id = @userId;", new { userId, classId }, tx).ConfigureAwait(false) > 0);

    public async Task<IReadOnlyList<string>> GetTeacherClassesAsync(long userId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<string>("SELECT class_id FROM teacher_classes WHERE user_id = @userId ORDER BY class_id;", new { userId })
            .ConfigureAwait(false)).ToList();
    }

    public async Task<IReadOnlyList<ClassLearnerRow>> GetClassLearnersAsync(string classId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        // Sorted by the lower-cased name, so case does not affect the order; id settles ties.
        return (await c.QueryAsync<ClassLearnerRow>(
            "SELECT id, name, class_id, game_record FROM users WHERE class_id = @classId ORDER BY name_key, id;", new { classId })
            .ConfigureAwait(false)).ToList();
    }

    /// <summary>The finished quizzes of every learner of the class, oldest first.</summary>
    public async Task<IReadOnlyList<GameResultRow>> GetClassGameResultsAsync(string classId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return (await c.QueryAsync<GameResultRow>(
            """
            SELECT r.id, r.user_id, r.gameid, r.pop, r.score, r.data, r.created_at
            FROM game_results r JOIN users u ON u.id = r.user_id
            WHERE u.class_id = @classId
            ORDER BY r.id;
            """, new { classId }).ConfigureAwait(false)).ToList();
    }

    /// <summary>The last challenge result of each learner of the class, by learner.</summary>
    public async Task<IReadOnlyDictionary<long, long>> GetClassLastChallengeAsync(string classId)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        var rows = await c.QueryAsync<LastChallengeRow>(
            """
            SELECT s.user_id, MAX(s.created_at) AS last_at
            FROM challenge_scores s JOIN users u ON u.id = s.user_id
            WHERE u.class_id = @classId
            GROUP BY s.user_id;
            """, new { classId }).ConfigureAwait(false);
        // GROUP BY yields one row per learner, so no key can repeat here. Learners without a
        // challenge result are absent from the dictionary, so look them up with TryGetValue.
        return rows.ToDictionary(r => r.user_id, r => r.last_at);
    }

    /// <summary>
    /// Each new session first sweeps out the expired ones, judged by the store's own clock.
    /// </summary>
    public Task AddTeacherSessionAsync(string sessionHash, long userId, string formKey, DateTimeOffset expires) => WriteAsync((c, tx) =>
        c.ExecuteAsync(
            "DELETE FROM teacher_sessions WHERE expires_at <= @now; INSERT INTO teacher_sessions (session_hash, user_id, form_key, expires_at) VALUES (@sessionHash, @userId, @formKey, @expires);",
            new { sessionHash, userId, formKey, expires = expires.ToUnixTimeMilliseconds(), now = Now }, tx));

    /// <summary>
    /// Null when the hash is unknown or the session has ended. The end is exclusive, matching the
    /// sweep: with expires_at 1000, a session is found at 999 but not at 1000, when the sweep may
    /// delete it.
    /// </summary>
    public async Task<TeacherSessionRow?> FindTeacherSessionAsync(string sessionHash, DateTimeOffset now)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        return await c.QuerySingleOrDefaultAsync<TeacherSessionRow>(
            "SELECT user_id, form_key, expires_at FROM teacher_sessions WHERE session_hash = @sessionHash AND expires_at > @now;",
            new { sessionHash, now = now.ToUnixTimeMilliseconds() }).ConfigureAwait(false);
    }

    /// <summary>
    /// Ends this one session only; an unknown hash deletes nothing and raises no error.
    /// </summary>
    public Task DeleteTeacherSessionAsync(string sessionHash) => WriteAsync((c, tx) =>
        c.ExecuteAsync("DELETE FROM teacher_sessions WHERE session_hash = @sessionHash;", new { sessionHash }, tx));
}
