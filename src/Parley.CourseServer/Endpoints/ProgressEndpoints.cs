/*
 * Records quiz results and challenge scores, and answers leaderboard requests. Both writes go
 * through Forms.ReadOwnWriteAsync, so the user id they store under is the one the bearer token was
 * checked against. They validate every field before calling CourseStore, pass along an optional
 * request key, and answer "complete". The leaderboard needs no token and takes its finished JSON
 * from RatingCache.
 */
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
        // The owner check comes before the field checks, so a wrong token gives 401 even when the
        // score is malformed as well.
        if (refusal is not null || form is null)
            return refusal ?? Forms.BadRequest();
        // The length is tested before IsJsonObject, so an oversized text is refused without being
        // examined as JSON. Score, pop and gameid may be any int, negative ones included.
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
        // TryFloat has already refused NaN and infinity, so the sign test is enough to bound time
        // from below. Zero is accepted for time and score, "1e1" reads as 10 seconds' worth of
        // value 10, and level may be negative.
        if (!Forms.TryInt(Forms.Field(form, "level"), out var level)
            || !Forms.TryFloat(Forms.Field(form, "time"), out var time) || time < 0
            || !Forms.TryInt(Forms.Field(form, "score"), out var score) || score < 0
            || !Forms.TryRequestKey(context, out var key))
            return Forms.BadRequest();
        await store.AddChallengeScoreAsync(id, level, score, time, key).ConfigureAwait(false);
        return Forms.Text("complete");
    }

    private static async Task<IResult> GetRating(HttpContext context, RatingCache ratings)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (form is null || !Forms.TryInt(Forms.Field(form, "level"), out var level))
            return Forms.BadRequest();
        // No result of one's own (or no account): no name, score 0 and no time.
        long? asker = TokenService.TryUserId(Forms.Field(form, "userid"), out var id) ? id : null;
        // Only level is required; a missing or unparsable userid arrives here as a null asker
        // instead of causing a 400.
        return Forms.Json(await ratings.ReplyAsync(level, asker).ConfigureAwait(false));
    }
}
