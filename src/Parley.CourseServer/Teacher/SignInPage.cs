/*
 * Shows the sign-in form, turns a correct post of it into a session, and ends that session on
 * sign-out. Show puts a key into the form that matches a cookie, and PostAsync compares the two
 * before it looks at the password. A failed attempt comes back through Show with a message and its
 * own status; a good one starts a session and redirects to the start page. SignOutAsync checks the
 * session's own form key instead, so it needs a teacher already found by the caller.
 */
using Microsoft.AspNetCore.Http;
using Parley.CourseServer.Accounts;
using Parley.CourseServer.Endpoints;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Teacher;

/// <summary>Signing in with a teacher's account, under the game's login limits, and signing out.</summary>
internal static class SignInPage
{
    public static IResult Show(HttpContext context, string? message = null, string name = "", int status = StatusCodes.Status200OK)
    {
        // Reuses the cookie's value if it is 43 characters long (32 random bytes in base64 without
        // the "="), so a second tab does not invalidate the form in the first; otherwise it sets a
        // new cookie.
        var key = TeacherSession.SignInKey(context);
        return PageLayout.Page("Sign in", null, h =>
        {
            h.Open("section", "class", "card narrow").Element("h1", "Sign in");
            h.Element("p", "Use your teacher's account of the course server.", "class", "muted");
            if (message is not null)
                h.Element("p", message, "class", "message", "role", "alert");
            h.Open("form", "method", "post", "action", PageLayout.Root + "sign-in")
                .Open("input", "type", "hidden", "name", TeacherSession.FormKeyField, "value", key)
                .Element("label", "Name", "for", "user")
                .Open("input", "id", "user", "name", "user", "autocomplete", "username", "required", "", "maxlength", "50", "value", name)
                .Element("label", "Password", "for", "psw")
                .Open("input", "id", "psw", "name", "psw", "type", "password", "autocomplete", "current-password", "required", "", "maxlength", "1024")
                .Element("button", "Sign in", "type", "submit")
                .Close("form").Close("section");
        }, status);
    }

    /// <summary>
    /// Order matters here: form key, then password, then the teacher test, and only then a session.
    /// </summary>
    public static async Task<IResult> PostAsync(HttpContext context, CourseStore store, AccountService accounts, TeacherSettings settings, TimeProvider time)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (form is null)
            return PageLayout.Refusal(StatusCodes.Status400BadRequest, "Bad request", "The form could not be read.", null);
        // A missing cookie gives null, which KeyMatches refuses, so no password is checked for
        // such a post.
        if (!TeacherSession.KeyMatches(form, TeacherSession.SignInCookieValue(context)))
            return PageLayout.Refusal(StatusCodes.Status400BadRequest, "The form has expired", "Open the sign-in page again and sign in from there.", null);
        var user = Forms.Field(form, "user") ?? "";
        var psw = Forms.Field(form, "psw") ?? "";
        var (outcome, account) = await accounts.CheckPasswordAsync(user, psw, Forms.Address(context)).ConfigureAwait(false);
        // Tested before the account, so a limited caller gets 429 and not the 401 below.
        if (outcome == AccountService.Outcome.Limited)
            return Show(context, "Too many failed attempts. Wait a minute, then try again.", user, StatusCodes.Status429TooManyRequests);
        // One answer for a wrong password and a learner's account: neither opens these pages.
        if (account is null || !TeacherSession.IsTeacher(account))
            return Show(context, "The name or password is wrong, or the account is not a teacher's.", user, StatusCodes.Status401Unauthorized);
        await TeacherSession.StartAsync(context, store, account.id, TimeSpan.FromHours(settings.SessionHours), time).ConfigureAwait(false);
        // Answers 302, which the browser follows with GET, so reloading the start page does not
        // post the password again.
        return Results.Redirect(PageLayout.Root, permanent: false, preserveMethod: false);
    }

    public static async Task<IResult> SignOutAsync(HttpContext context, CourseStore store, SignedInTeacher teacher)
    {
        var form = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (form is null || !TeacherSession.KeyMatches(form, teacher.formKey))
            return PageLayout.Refusal(StatusCodes.Status400BadRequest, "The form has expired", "Reload the page and sign out from there.", teacher);
        // Removes the stored session as well as the cookie, so a kept copy of the cookie finds
        // nothing.
        await TeacherSession.EndAsync(context, store, teacher).ConfigureAwait(false);
        return Results.Redirect(PageLayout.Root + "sign-in");
    }
}
