namespace Parley.Online;

/// <summary>
/// One upload waiting on disk: a form post to the course server or a recording for the SFTP
/// server. It belongs to the account that made it and is sent only while that account is logged in.
/// The login token is never stored: the current one is filled in when the entry is sent.
/// </summary>
public sealed class OutboxEntry
{
    public const string Request = "request";
    public const string Recording = "recording";

    /// <summary>Position in the outbox: entries are sent in this order.</summary>
    public long seq;

    /// <summary>Sent as "Idempotency-Key", the same on every attempt.</summary>
    public string key = "";

    public string userid = "";

    /// <summary><see cref="Request"/> or <see cref="Recording"/>.</summary>
    public string kind = "";

    /// <summary>A request's path under the course server ("/APP/SendScore.php").</summary>
    public string path = "";

    /// <summary>A request's form fields in order; the "token" field is stored empty.</summary>
    public List<OutboxField> fields = [];

    /// <summary>Whether the request carries the login token as a bearer header.</summary>
    public bool bearer;

    /// <summary>A recording's file name in the persistent data directory, with ".wav".</summary>
    public string file = "";

    /// <summary>Failed attempts so far.</summary>
    public int attempts;

    public bool IsTree => kind == Request && path == ServerRequest.SendUserRecordPath;
}

public sealed class OutboxField
{
    public string name = "";

    public string value = "";
}
