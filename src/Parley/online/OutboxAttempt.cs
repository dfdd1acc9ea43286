using Parley.Platform;

namespace Parley.Online;

/// <summary>How one attempt to deliver an outbox entry ended.</summary>
public enum OutboxOutcome
{
    /// <summary>Delivered: the entry is done.</summary>
    Sent,

    /// <summary>No connection, a time-out, a reset or a server error: try again later.</summary>
    Retry,

    /// <summary>The login was refused: wait for the account's next login.</summary>
    Held,

    /// <summary>The server will never take it: set aside.</summary>
    Rejected,
}

/// <summary>One attempt, finished on the main thread; a task may yield it.</summary>
public sealed class OutboxAttempt : IAwaitable
{
    public bool isDone { get; private set; }

    public OutboxOutcome outcome { get; private set; }

    /// <summary>The reply body or the reason of the failure, for the log.</summary>
    public string detail { get; private set; } = "";

    public void Finish(OutboxOutcome result, string text)
    {
        outcome = result;
        detail = text;
        isDone = true;
    }
}

/// <summary>Done once its entry was delivered, or once a delivery run ended without it; a task may yield it.</summary>
public sealed class OutboxTicket : IAwaitable
{
    public bool isDone { get; private set; }

    /// <summary>Whether the entry was delivered (or replaced by a newer one that will be).</summary>
    public bool sent { get; private set; }

    public string detail { get; private set; } = "";

    public void Finish(bool delivered, string text)
    {
        if (isDone)
            return;
        sent = delivered;
        detail = text;
        isDone = true;
    }
}
