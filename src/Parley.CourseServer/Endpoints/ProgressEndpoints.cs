using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using Parley.CourseServer.Accounts;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Endpoints;

/// <summary>Finished quizzes, challenge scores and the leaderboard.</summary>
internal static class ProgressEndpoints
{
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost("/SendRecord_Ver2.php", SendRecord);
        app.MapPost("/SendScore.php", SendScore);
        app.MapPost("/GetRating.php", GetRating);
    }

    private static async Task<IResult> SendRecord(HttpContext context, CourseStore store, TokenService tokens)
    {
        var (form, id, refusal) = await Forms.ReadOwnWriteAsync(context, tokens).ConfigureAwait(false);
        if (refusal is not null || form is null)
            return refusal ?? Forms.BadRequest();
        if (Forms.Field(form, "data") is not { } data || data.Length > AccountService.MaxRecordLength || !AccountService.IsJsonObject(data)
            || !Forms.TryInt(Forms.Field(form, "score"), out var score)
            || !Forms.TryInt(Forms.Field(form, "pop"), out var pop)
            || !Forms.TryInt(Forms.Field(form, "gameid"), out var gameid)
            || !Forms.TryRequestKey(context, out var key))
            return Forms.BadRequest();
        // A repeat of a stored request is answered as the first one was.
        await store.AddGameResultAsync(id, gameid, pop, score, data, key).ConfigureAwait(false);
        return Forms.Text("complete");
    }

    private static async Task<IResult> SendScore(HttpContext context, CourseStore store, TokenService tokens)
    {
        var (form, id, refusal) = await Forms.ReadOwnWriteAsync(context, tokens).ConfigureAwait(false);
        if (refusal is not null || form is null)
            return refusal ?? Forms.BadRequest();
        if (!Forms.TryInt(Forms.Field(form, "level"), out var level)
            || !Forms.TryFloat(Forms.Field(form, "time"), out var time) || time < 0
            || !Forms.TryInt(Forms.Field(form, "score"), out var score) || score < 0
            || !Forms.TryRequestKey(context, out var key))
            return Forms.BadRequest();
        await store.AddChallengeScoreAsync(id, level, score, time, key).ConfigureAwait(false);
        return Forms.Text("complete");
    }

    private static async Task<IResult> GetRating(HttpContext context, CourseStore store, IOptions<CourseServerOptions> options)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (form is null || !Forms.TryInt(Forms.Field(form, "level"), out var level))
            return Forms.BadRequest();
        long? asker = TokenService.TryUserId(Forms.Field(form, "userid"), out var id) ? id : null;
        var (rows, own) = await store.GetRatingAsync(level, asker, options.Value.RankingRows).ConfigureAwait(false);
        var reply = new RatingReply
        {
            data = rows.Select(Item).ToArray(),
            // No result of one's own: no name, score 0 and no time.
            myRecord = own is null ? new RatingRow() : Item(own),
        };
        return Forms.Json(JsonSerializer.Serialize(reply, WireText.Json));
    }

    private static RatingRow Item(RankRow row) => new()
    {
        username = row.username,
        score = (int)Math.Clamp(row.score, int.MinValue, int.MaxValue),
        timer = ((float)row.seconds).ToString(CultureInfo.InvariantCulture),
    };

    private sealed class RatingReply
    {
        public RatingRow[] data { get; init; } = [];
        public RatingRow myRecord { get; init; } = new();
    }

    private sealed class RatingRow
    {
        public string username { get; init; } = "";
        public int score { get; init; }
        public string timer { get; init; } = "";
    }
}
