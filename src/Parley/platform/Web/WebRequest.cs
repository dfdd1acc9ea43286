namespace Parley.Platform.Web;

/// <summary>
/// One HTTP exchange. Its result is set on the main thread, so game code may poll
/// <see cref="isDone"/> once per frame or yield the request from a task.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    internal WebRequest(string method, string url)
    {
        this.method = method;
        this.url = url;
    }

    public string method { get; }

    public string url { get; }

    public bool isDone { get; private set; }

    /// <summary>HTTP status code; 0 when no response arrived.</summary>
    public int responseCode { get; private set; }

    /// <summary>The body read as UTF-8; empty on failure.</summary>
    public string text { get; private set; } = "";

    /// <summary>Why the request failed (no connection, TLS, time-out, HTTP error status); null on success.</summary>
    public string? error { get; private set; }

    public bool failed => isDone && error is not null;

    public bool succeeded => isDone && error is null;

    internal void Complete(int code, string body, string? failure)
    {
        responseCode = code;
        text = failure is null ? body : "";
        error = failure;
        isDone = true;
    }
}
