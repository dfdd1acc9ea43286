/*
 * Answers the requests for the teachers' pages: HandleAsync sets the protective headers,
 * RouteAsync picks a result, and HandleAsync then runs it. Routing goes in stages whose order
 * decides who may see what: assets and sign-in need no session, and what follows needs a live one.
 * Class pages are then checked against the teacher's classes, and learners and recordings through
 * LearnerOfAsync, before their data is loaded. The course outline is shared between requests,
 * while the teacher's classes are read afresh for each signed-in page request.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Parley.CourseServer.Accounts;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Teacher;

/// <summary>
/// Every request under /teacher/. Nothing of the teachers' pages is built before the first of them:
/// the game hosts this server, and its start must not pay for pages it may never show.
/// </summary>
internal static class TeacherGate
{
    // One course outline per running server, read at its first teachers' request.
    private static readonly ConditionalWeakTable<CourseServerOptions, CourseOutline> Outlines = [];

    public static async Task HandleAsync(HttpContext context)
    {
        // Set before the result runs, because headers can no longer change once the body has
        // begun. RouteAsync only returns a result, so the headers it sets are in time too.
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; font-src 'self'; media-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        var result = await RouteAsync(context).ConfigureAwait(false);
        await result.ExecuteAsync(context).ConfigureAwait(false);
    }

    private static async Task<IResult> RouteAsync(HttpContext context)
    {
        var services = context.RequestServices;
        var store = services.GetRequiredService<CourseStore>();
        var options = services.GetRequiredService<IOptions<CourseServerOptions>>().Value;
        var time = services.GetRequiredService<TimeProvider>();
        var path = context.Request.Path.Value ?? "";
        // Catches "/teacher" without its last slash, which would not split into parts below.
        if (!path.StartsWith(PageLayout.Root, StringComparison.Ordinal))
            return Results.Redirect(PageLayout.Root);
        // "/teacher/classes/7a/grid.csv" becomes "classes", "7a", "grid.csv"; "/teacher/" alone
        // becomes an empty array.
        var parts = path.Length > PageLayout.Root.Length ? path[PageLayout.Root.Length..].Split('/') : [];
        var get = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method);
        var post = HttpMethods.IsPost(context.Request.Method);

        // Served ahead of the session check, since the sign-in page needs its style sheet and
        // script, and ahead of the no-store header, which is not meant for them.
        if (parts is ["assets", var asset] && get)
            return TeacherAssets.Serve(asset);
        if (!get && !post)
            return Results.StatusCode(StatusCodes.Status405MethodNotAllowed);
        // Pages hold learners' data: never kept by a browser or proxy.
        context.Response.Headers.CacheControl = "no-store";

        // Must stay above the session check: a visitor without a session is redirected here and
        // would otherwise go round in circles.
        if (parts is ["sign-in"])
            return post
                ? await SignInPage.PostAsync(context, store, services.GetRequiredService<AccountService>(), options.Teachers, time).ConfigureAwait(false)
                : SignInPage.Show(context);

        var teacher = await TeacherSession.FindAsync(context, store, time).ConfigureAwait(false);
        // A GET can simply be sent to the form, but a redirected post would lose what it carried,
        // so it gets a 401 page.
        if (teacher is null)
            return get ? Results.Redirect(PageLayout.Root + "sign-in") : PageLayout.Refusal(StatusCodes.Status401Unauthorized, "Signed out", "Sign in again.", null);
        if (parts is ["sign-out"] && post)
            return await SignInPage.SignOutAsync(context, store, teacher).ConfigureAwait(false);
        // Sign-out is the only post accepted with a session, so the routes below only read.
        if (!get)
            return Results.StatusCode(StatusCodes.Status405MethodNotAllowed);

        var classes = await store.GetTeacherClassesAsync(teacher.id).ConfigureAwait(false);
        // Kept for as long as the options object lives, so a changed course directory shows only
        // after a restart. Two first requests at once may both read it, but a single outline is
        // kept.
        var outline = Outlines.GetValue(options, o => CourseOutline.Read(o.ResolvedCourseDirectory(AppContext.BaseDirectory)));
        switch (parts)
        {
            case [] or [""]:
                return ClassPage.Classes(teacher, classes);
            case ["classes", _] or ["classes", _, "grid.csv"]:
                var classId = parts[1];
                // Exact, case-sensitive match, made before anything of the class is loaded.
                if (!classes.Contains(classId, StringComparer.Ordinal))
                    return NotYours(teacher);
                var view = await ClassView.LoadAsync(store, outline, classId, context.Request.Query, time).ConfigureAwait(false);
                if (parts.Length == 2)
                    return ClassPage.Grid(teacher, view);
                // Other characters become "-", so the id cannot break the quoted header value:
                // "Year 7b" gives "class-Year-7b.csv".
                var file = "class-" + new string([.. classId.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')]) + ".csv";
                context.Response.Headers.ContentDisposition = $"attachment; filename=\"{file}\"";
                return Results.Text(GridCsv.Write(view), "text/csv; charset=utf-8", System.Text.Encoding.UTF8);
            case ["learners", var learnerText]:
            {
                // An unknown id and a learner of another class get the same answer, so it does not
                // tell which ids exist.
                if (await LearnerOfAsync(store, learnerText, classes).ConfigureAwait(false) is not { } learner)
                    return NotYours(teacher);
                var results = await store.GetGameResultsAsync(learner.id).ConfigureAwait(false);
                var challenges = await store.GetChallengeScoresAsync(learner.id).ConfigureAwait(false);
                return LearnerPage.Show(teacher, learner, outline, results, challenges);
            }
            case ["recordings", var learnerText, var fileName] when fileName.EndsWith(".wav", StringComparison.Ordinal):
            {
                if (await LearnerOfAsync(store, learnerText, classes).ConfigureAwait(false) is not { } learner)
                    return NotYours(teacher);
                // Drops the four characters of ".wav"; a bare ".wav" leaves an empty name, which
                // IsRecordingName refuses.
                var name = fileName[..^4];
                // Only a recording the learner's own answers name: a teacher cannot reach another class's by its name.
                if (!RecordingSource.IsRecordingName(name) || !LearnerPage.HasRecording(await store.GetGameResultsAsync(learner.id).ConfigureAwait(false), name))
                    return Results.NotFound();
                // Replaces the no-store set above: the browser may keep a recording for five
                // minutes, shared caches may not.
                context.Response.Headers.CacheControl = "private, max-age=300";
                return await RecordingSource.OpenAsync(options.Teachers, AppContext.BaseDirectory, name, context.RequestAborted).ConfigureAwait(false);
            }
            default:
                return PageLayout.Refusal(StatusCodes.Status404NotFound, "No such page", "There is no page at this address.", teacher);
        }
    }

    /// <summary>The learner of that id, when they are in one of the teacher's classes.</summary>
    private static async Task<UserRow?> LearnerOfAsync(CourseStore store, string idText, IReadOnlyList<string> classes)
    {
        // The largest long has 19 digits. NumberStyles.None admits digits only, so signs and
        // blanks fail, and a 19-digit number that is too large fails in TryParse.
        if (idText.Length > 19 || !long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return null;
        var learner = await store.FindUserAsync(id).ConfigureAwait(false);
        // A learner without a class has an empty class_id and belongs to no teacher, even if an
        // empty name stood in the list.
        return learner is not null && learner.class_id.Length > 0 && classes.Contains(learner.class_id, StringComparer.Ordinal) ? learner : null;
    }

    private static IResult NotYours(SignedInTeacher teacher) =>
        PageLayout.Refusal(StatusCodes.Status403Forbidden, "Not one of your classes", "This page belongs to a class that is not given to your account.", teacher);
}
