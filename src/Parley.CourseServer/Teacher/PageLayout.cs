/*
 * Builds the HTML frame shared by the teachers' pages, and the dates and addresses they print.
 * Page opens the document, lets the caller's callback write into the main part, closes the
 * document and returns the text as a result carrying the status. Refusal goes through Page too, so
 * an error keeps the same frame and, with a teacher given, the sign-out form.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Parley.CourseServer.Teacher;

/// <summary>The frame of every teachers' page: head, top bar with the teacher's name and sign-out, the main part.</summary>
internal static class PageLayout
{
    public const string Root = "/teacher/";

    /// <summary>
    /// The callback must close the elements it opens, because the closing tags of the frame follow
    /// straight after it. A null teacher leaves the sign-out form out.
    /// </summary>
    public static IResult Page(string title, SignedInTeacher? teacher, Action<Html> main, int status = StatusCodes.Status200OK)
    {
        var h = new Html();
        h.Trusted("<!DOCTYPE html>").Open("html", "lang", "en").Open("head")
            .Open("meta", "charset", "utf-8")
            .Open("meta", "name", "viewport", "content", "width=device-width, initial-scale=1")
            .Element("title", title + " · Parley for teachers")
            .Open("link", "rel", "stylesheet", "href", Root + "assets/teacher.css")
            .Open("script", "src", Root + "assets/teacher.js", "defer", "").Close("script")
            .Close("head").Open("body")
            .Element("a", "Skip to the page", "class", "skip", "href", "#main")
            .Open("header", "class", "bar").Open("a", "class", "brand", "href", Root).Text("Parley").Element("span", " for teachers").Close("a");
        if (teacher is not null)
        {
            // Carries the session's form key, without which SignOutAsync refuses the post.
            h.Open("form", "class", "signout", "method", "post", "action", Root + "sign-out")
                .Element("span", teacher.name, "class", "who")
                .Open("input", "type", "hidden", "name", TeacherSession.FormKeyField, "value", teacher.formKey)
                .Element("button", "Sign out", "type", "submit", "class", "secondary")
                .Close("form");
        }
        h.Close("header").Open("main", "id", "main", "tabindex", "-1");
        main(h);
        h.Close("main").Close("body").Close("html");
        return Results.Text(h.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>A page that only says why the request was refused.</summary>
    public static IResult Refusal(int status, string heading, string text, SignedInTeacher? teacher) =>
        Page(heading, teacher, h => h.Element("h1", heading).Element("p", text).Open("p").Element("a", "Back to your classes", "href", Root).Close("p"), status);

    /// <summary>
    /// Times are shown in UTC: 86400000 gives "1970-01-02 00:00", while zero or a negative number
    /// gives "never".
    /// </summary>
    public static string Date(long unixMilliseconds) => unixMilliseconds <= 0
        ? "never"
        : DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escaping keeps a "?" or "#" in the id from ending the path: "Year 7" becomes
    /// "/teacher/classes/Year%207".
    /// </summary>
    public static string ClassAddress(string classId) => Root + "classes/" + Uri.EscapeDataString(classId);

    public static string LearnerAddress(long id) => Root + "learners/" + id.ToString(CultureInfo.InvariantCulture);
}
