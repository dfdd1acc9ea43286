using Parley.Content;

namespace Parley.Online;

/// <summary>What the record fetch answered.</summary>
public enum UserRecordOutcome
{
    /// <summary>The request failed or the body was not a record: nothing changes.</summary>
    Failed,

    /// <summary>The server refused the token: the user is logged out.</summary>
    Logout,

    /// <summary>The server holds no records: the local ones stay.</summary>
    NoRecords,

    /// <summary>The server's records replace the local ones.</summary>
    Records,
}

public sealed class UserRecordReply
{
    internal UserRecordReply(UserRecordOutcome outcome, UserRecord record)
    {
        this.outcome = outcome;
        this.record = record;
    }

    public UserRecordOutcome outcome { get; }

    /// <summary>The fetched records when <see cref="outcome"/> is <see cref="UserRecordOutcome.Records"/>.</summary>
    public UserRecord record { get; }
}
