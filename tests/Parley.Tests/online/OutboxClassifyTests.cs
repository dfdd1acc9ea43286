/*
 * Checks how RecordSync.Classify turns a finished request into an OutboxOutcome. The Replies table
 * supplies the path, status code, body and error, and the test completes a WebRequest with them by
 * hand, so no network is involved.
 */
using Parley.Online;
using Parley.Platform.Web;

namespace Parley.Tests.Online;

/// <summary>What a reply means for a waiting request: delivered, try again later, wait for a login, or set aside.</summary>
public sealed class OutboxClassifyTests
{
    /// <summary>
    /// Code 0 means that no HTTP reply came. Codes 0, 429, 500 and 503 are retried, while 400 and
    /// 413 are rejected, as sending the same content again would not help. Status 200 alone does
    /// not decide: for SendUserRecordPath the body "error" gives Held, just like a 401 elsewhere.
    /// </summary>
    public static TheoryData<string, string, int, string, string?, OutboxOutcome> Replies => new()
    {
        { "stored", ServerRequest.SendRecordPath, 200, "complete", null, OutboxOutcome.Sent },
        { "tree stored", ServerRequest.SendUserRecordPath, 200, "complete", null, OutboxOutcome.Sent },
        { "no connection", ServerRequest.SendScorePath, 0, "", "Connection refused", OutboxOutcome.Retry },
        { "time-out", ServerRequest.SendScorePath, 0, "", "no reply within 30 s", OutboxOutcome.Retry },
        { "server error", ServerRequest.SendRecordPath, 500, "", "HTTP 500", OutboxOutcome.Retry },
        { "overloaded", ServerRequest.SendRecordPath, 503, "", "HTTP 503", OutboxOutcome.Retry },
        { "too many", ServerRequest.SendScorePath, 429, "", "HTTP 429", OutboxOutcome.Retry },
        { "login refused", ServerRequest.SendScorePath, 401, "", "HTTP 401", OutboxOutcome.Held },
        { "tree login refused", ServerRequest.SendUserRecordPath, 200, "error", null, OutboxOutcome.Held },
        { "malformed", ServerRequest.SendRecordPath, 400, "", "HTTP 400", OutboxOutcome.Rejected },
        { "tree malformed", ServerRequest.SendUserRecordPath, 400, "", "HTTP 400", OutboxOutcome.Rejected },
        { "too large", ServerRequest.SendRecordPath, 413, "", "HTTP 413", OutboxOutcome.Rejected },
    };

    [Theory, MemberData(nameof(Replies))]
    public void A_reply_is_read_as(string why, string path, int code, string body, string? error, OutboxOutcome expected)
    {
        // The text only labels the row in the test results; the discard marks the parameter as
        // used.
        _ = why;
        var request = new WebRequest("POST", "https://127.0.0.1" + path);
        request.Complete(code, body, error);
        Assert.Equal(expected, RecordSync.Classify(new OutboxEntry { kind = OutboxEntry.Request, path = path }, request));
    }
}
