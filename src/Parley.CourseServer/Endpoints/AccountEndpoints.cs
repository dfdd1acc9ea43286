/*
 * Maps four POST routes that each turn a posted form into one call on AccountService and its
 * answer into an HTTP reply. Every handler reads the form through Forms first and answers 400
 * without calling the service when a part it insists on is missing or malformed. Login and
 * registration get back an outcome with a body, which Reply turns into status and content type.
 * The two record handlers get back bare text and hand on token and userid as posted, null
 * included.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Parley.CourseServer.Accounts;

namespace Parley.CourseServer.Endpoints;

/// <summary>Login, registration and the progress tree.</summary>
internal static class AccountEndpoints
{
    public static void Map(RouteGroupBuilder app)
    {
        app.MapPost("/App_Login_Ver2.php", Login);
        app.MapPost("/App_Register_Ver2.php", Register);
        app.MapPost("/GetUserRecord.php", GetUserRecord);
        app.MapPost("/SendUserRecord.php", SendUserRecord);
    }

    private static async Task<IResult> Login(HttpContext context, AccountService accounts)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        // An absent, repeated or NUL-holding field reads as null and ends here, while an empty
        // "user=" passes on as "".
        if (form is null || Forms.Field(form, "user") is not { } user || Forms.Field(form, "psw") is not { } psw)
            return Forms.BadRequest();
        return Reply(await accounts.LoginAsync(user, psw, Forms.Address(context)).ConfigureAwait(false));
    }

    private static async Task<IResult> Register(HttpContext context, AccountService accounts)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        // TryInt takes digits with an optional leading sign: "-3" passes, " 3" and "3.0" give a
        // 400.
        if (form is null
            || Forms.Field(form, "user") is not { } user
            || Forms.Field(form, "psw") is not { } psw
            || Forms.Field(form, "email") is not { } email
            || !Forms.TryInt(Forms.Field(form, "age"), out var age)
            || !Forms.TryInt(Forms.Field(form, "edu"), out var edu)
            || !Forms.TryInt(Forms.Field(form, "isravok"), out var isravok))
            return Forms.BadRequest();
        return Reply(await accounts.RegisterAsync(user, psw, email, age, edu, isravok, Forms.Address(context)).ConfigureAwait(false));
    }

    /// <summary>
    /// Refused goes out as 200 like Success, so only the body and its content type (plain text
    /// against JSON) tell them apart.
    /// </summary>
    private static IResult Reply(AccountService.Result result) => result.outcome switch
    {
        AccountService.Outcome.Success => Forms.Json(result.body),
        AccountService.Outcome.Refused => Forms.Text(result.body),
        AccountService.Outcome.Limited => Forms.TooManyAttempts(),
        _ => Forms.BadRequest(result.body),
    };

    private static async Task<IResult> GetUserRecord(HttpContext context, AccountService accounts)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (form is null)
            return Forms.BadRequest();
        return Forms.Text(await accounts.GetUserRecordAsync(Forms.Field(form, "token"), Forms.Field(form, "userid")).ConfigureAwait(false));
    }

    private static async Task<IResult> SendUserRecord(HttpContext context, AccountService accounts)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        // An absent key header passes with a null key; only a repeated or malformed one is
        // refused.
        if (form is null || !Forms.TryRequestKey(context, out var key))
            return Forms.BadRequest();
        var reply = await accounts.SendUserRecordAsync(Forms.Field(form, "token"), Forms.Field(form, "userid"), Forms.Field(form, "data"), key).ConfigureAwait(false);
        return reply == AccountService.BadRecord ? Forms.BadRequest("data") : Forms.Text(reply);
    }
}
