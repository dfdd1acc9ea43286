/*
 * Serves a message board as separator-joined plain text. The two reading handlers query
 * CourseStore and pass each row's fields, in a fixed order, to Join. The posting handler first has
 * Forms.ReadOwnWriteAsync tie the request to a user, then checks text and room, and only then
 * stores the message. Join escapes nothing, so the check on a message before it is stored is what
 * keeps the lists readable.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Endpoints;

/// <summary>The discussion board: rooms, messages fetched by how many the client holds, posting.</summary>
internal static class DiscussEndpoints
{
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost("/GetDiscussRoom.php", GetRooms);
        app.MapPost("/GetDiscussMsg.php", GetMessages);
        app.MapPost("/SendDiscussMsg.php", SendMessage);
    }

    private static async Task<IResult> GetRooms(HttpContext context, CourseStore store)
    {
        // No field is used; the read only turns away a body that is not a valid form.
        if (await Forms.ReadAsync(context).ConfigureAwait(false) is null)
            return Forms.BadRequest();
        var rooms = await store.GetRoomsAsync().ConfigureAwait(false);
        return Forms.Text(Join(rooms.Select(r => new[]
        {
            Forms.Decimal(r.id), r.writer, r.title, r.content, Forms.DateText(r.created_at), Forms.Decimal(r.total),
        })));
    }

    private static async Task<IResult> GetMessages(HttpContext context, CourseStore store, IOptions<CourseServerOptions> options)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (form is null || !Forms.TryInt(Forms.Field(form, "start"), out var start))
            return Forms.BadRequest();
        // A room that does not parse as an id gets an empty 200, the same reply as a room without
        // messages.
        if (!TokenService.TryUserId(Forms.Field(form, "room"), out var room))
            return Forms.Text("");
        // A negative start counts as 0 (-5 reads from the beginning), and the server's own
        // setting, not the client, bounds the size of one fetch.
        var messages = await store.GetMessagesAsync(room, Math.Max(0, start), options.Value.MaxMessagesPerFetch).ConfigureAwait(false);
        return Forms.Text(Join(messages.Select(m => new[]
        {
            Forms.Decimal(m.id), Forms.Decimal(m.user_id), m.user_name, m.content, Forms.DateText(m.created_at),
        })));
    }

    private static async Task<IResult> SendMessage(HttpContext context, CourseStore store, TokenService tokens, IOptions<CourseServerOptions> options)
    {
        var (form, id, refusal) = await Forms.ReadOwnWriteAsync(context, tokens).ConfigureAwait(false);
        // Exactly one of refusal and form is set, so the fallback 400 is there for the null
        // analysis.
        if (refusal is not null || form is null)
            return refusal ?? Forms.BadRequest();
        // Empty text is refused too. The detail word in the 400, "content" here and "room" below,
        // tells which check failed.
        if (Forms.Field(form, "content") is not { Length: > 0 } content || TooLong(content, options.Value.MaxMessageLength)
            || !WireText.FitsTextList(content))
            return Forms.BadRequest("content");
        // The store is asked only once the room has parsed, and nothing is written for a room it
        // does not know.
        if (!TokenService.TryUserId(Forms.Field(form, "room"), out var room) || !await store.RoomExistsAsync(room).ConfigureAwait(false))
            return Forms.BadRequest("room");
        await store.AddMessageAsync(room, id, content).ConfigureAwait(false);
        return Forms.Text("complete");
    }

    /// <summary>Counted in characters as a reader sees them, as the game's input counts them (an emoji is one).</summary>
    private static bool TooLong(string content, int limit) =>
        content.Length > limit && new System.Globalization.StringInfo(content).LengthInTextElements > limit;

    /// <summary>Records joined by "&amp;Data&amp;", fields by "&amp;Discuss&amp;"; no records give an empty text.</summary>
    internal static string Join(IEnumerable<string[]> records)
    {
        var text = new StringBuilder();
        foreach (var fields in records)
        {
            // Text already present means this is not the first record. That holds even for blank
            // fields, since a record of two or more fields writes at least one separator.
            // {"1","a"} and {"2","b"} give "1&Discuss&a&Data&2&Discuss&b".
            if (text.Length > 0)
                text.Append(WireText.RecordSeparator);
            text.AppendJoin(WireText.FieldSeparator, fields);
        }
        return text.ToString();
    }
}
