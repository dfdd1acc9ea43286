/*
 * Carries query results out of the store as plain rows, with most property names equal to the
 * schema's snake_case columns. Text properties that may not be null start as empty strings, so a
 * column left out of a query reads as "" or 0 and not as an error. Nothing here checks ranges; the
 * rating cache, for one, narrows scores itself.
 */
namespace Parley.CourseServer.Storage;

// Rows as the store reads them; integer columns are BIGINT in both databases.

public sealed class UserRow
{
    public long id { get; set; }
    public string name { get; set; } = "";
    public string email { get; set; } = "";
    public string password_hash { get; set; } = "";
    public long age { get; set; }
    public long edu { get; set; }
    public long isravok { get; set; }
    public string class_id { get; set; } = "";
    public long score { get; set; }
    public string user_permission { get; set; } = "";
    /// <summary>
    /// The one users column the schema lets be NULL.
    /// </summary>
    public string? game_record { get; set; }
    public long created_at { get; set; }
}

/// <summary>
/// Leaves out class_id, score and user_permission, which the schema defaults to '', 0 and '';
/// name_key, email_key and created_at have no default, so the insert must supply them.
/// </summary>
public sealed record NewUser(string name, string email, string password_hash, long age, long edu, long isravok);

public sealed class GameResultRow
{
    public long id { get; set; }
    public long user_id { get; set; }
    public long gameid { get; set; }
    public long pop { get; set; }
    public long score { get; set; }
    public string data { get; set; } = "";
    public long created_at { get; set; }
}

public sealed class ChallengeScoreRow
{
    public long id { get; set; }
    public long user_id { get; set; }
    public long level { get; set; }
    public long score { get; set; }
    /// <summary>
    /// Breaks ties in the ranking: at equal scores 12.5 beats 14.0, and at equal times the lower id
    /// wins.
    /// </summary>
    public double seconds { get; set; }
    public long created_at { get; set; }
}

public sealed class RankRow
{
    /// <summary>1 for the asking user's own best, 0 for a ranking row.</summary>
    public long mine { get; set; }
    /// <summary>
    /// Must be unique within a level's best list: the rating cache keys a dictionary by it, and a
    /// duplicate would throw.
    /// </summary>
    public long user_id { get; set; }
    public string username { get; set; } = "";
    public long score { get; set; }
    public double seconds { get; set; }
}

/// <summary>A level's ranking rows in rank order and the asking user's own best.</summary>
public sealed record Ranking(IReadOnlyList<RankRow> rows, RankRow? own);

public sealed class RoomRow
{
    public long id { get; set; }
    public string writer { get; set; } = "";
    public string title { get; set; } = "";
    public string content { get; set; } = "";
    public long created_at { get; set; }
    /// <summary>
    /// Not a column of rooms, so the query has to compute it.
    /// </summary>
    public long total { get; set; }
}

public sealed class MessageRow
{
    public long id { get; set; }
    public long room_id { get; set; }
    public long user_id { get; set; }
    public string user_name { get; set; } = "";
    public string content { get; set; } = "";
    public long created_at { get; set; }
}

/// <summary>What a registration found taken, or the new account's id.</summary>
public sealed record CreateUserResult(long? id, bool nameTaken, bool emailTaken);

/// <summary>
/// Figures drawn from login_failures, which keeps one count per address and name_key pair, so a
/// total for an address or a name alone can span several rows.
/// </summary>
public sealed class LoginFailures
{
    public long address_failures { get; set; }
    public long name_failures { get; set; }
    public long pair_failures { get; set; }
    public long pair_last_at { get; set; }
}

public sealed class LastChallengeRow
{
    public long user_id { get; set; }
    public long last_at { get; set; }
}
