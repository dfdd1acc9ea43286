/*
 * Walks a teacher's whole visit in a headless browser against the server that TeacherClass fills.
 * One long test carries a single page from sign-in through the class grid, its filters, the CSV
 * export, screenshots, keyboard use, a learner's page and refused addresses to sign-out. Its steps
 * run in order, and many start from the filter, viewport or address the step before left behind.
 * SignInAsync supplies the page, Cell builds selectors for grid values, Shot stores pictures and
 * CsvRows parses the export so that it can be compared with the grid.
 */
using System.Globalization;
using Microsoft.Playwright;
using Parley.Content;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>The teachers' pages in a real browser against the in-process server and its fixture class.</summary>
[Collection("Game")]
public sealed class TeacherPageTests
{
    /// <summary>
    /// Lies beside the test binaries; a later run overwrites pictures of the same name.
    /// </summary>
    public static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Asks for the start page without a session, so the redirect to the sign-in form is checked on
    /// the way. Returns once the browser is back on /teacher/; a refused sign-in ends in a timeout
    /// there.
    /// </summary>
    private static async Task<IPage> SignInAsync(IBrowserContext context, TeacherClass fixture, string name)
    {
        var page = await context.NewPageAsync();
        var reply = await page.GotoAsync(fixture.Server.Host.BaseUrl + "/teacher/");
        Assert.EndsWith("/teacher/sign-in", page.Url, StringComparison.Ordinal);
        // Playwright returns the response after the last redirect, so this is the form's own
        // status, not the redirect's.
        Assert.Equal(200, reply!.Status);
        await page.FillAsync("#user", name);
        await page.FillAsync("#psw", TeacherClass.Password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(fixture.Server.Host.BaseUrl + "/teacher/");
        return page;
    }

    /// <summary>
    /// Selects the value inside one grid cell. Learner "5", chapter 12, content 4 gives
    /// tr[data-learner='5'] td[data-chapter='12'][data-content='4'] .v, which must match a single
    /// element because InnerTextAsync refuses several.
    /// </summary>
    private static string Cell(TeacherClass f, string learnerId, int chapterId, int content) =>
        $"tr[data-learner='{learnerId}'] td[data-chapter='{chapterId.ToString(CultureInfo.InvariantCulture)}'][data-content='{content.ToString(CultureInfo.InvariantCulture)}'] .v";

    [Fact]
    public async Task A_teacher_signs_in_reads_the_saved_scores_plays_a_recording_and_is_refused_another_class()
    {
        await using var fixture = await TeacherClass.StartAsync();
        await using var browser = await HeadlessBrowser.StartAsync();
        await using var context = await browser.NewContextAsync();
        var page = await SignInAsync(context, fixture, "lee");
        // Counts script dialogs from here on. Once a handler is attached, Playwright no longer
        // closes dialogs itself, so the handler has to dismiss each one or the page would hang.
        var dialogs = 0;
        page.Dialog += (_, d) => { dialogs++; _ = d.DismissAsync(); };

        // Only lee's own class is listed.
        var classes = await page.Locator("ul.classes a").AllInnerTextsAsync();
        Assert.Equal(["Class 7A"], classes);
        await page.ClickAsync("text=Class 7A");
        await page.WaitForSelectorAsync("#grid");

        // The grid shows what Ana's game saved, content by content, by the game's own rules.
        var (first, second) = fixture.ChapterIds;
        // The saved tree is addressed by position (level 0, chapter 0), the grid by the course's
        // chapter number, hence the two ways of naming the same chapter.
        var saved = ContentRules.ChapterOf(fixture.AnaRecord.data.levels, 0, 0);
        Assert.Equal(ContentRules.Score(saved, 0).ToString(CultureInfo.InvariantCulture), await page.InnerTextAsync(Cell(fixture, fixture.Ana.id, first, 0)));
        // The literal pins the number itself; the comparison above would also hold if the shared
        // rule were wrong on both sides.
        Assert.Equal("62", await page.InnerTextAsync(Cell(fixture, fixture.Ana.id, first, 0)));
        Assert.Equal("85", await page.InnerTextAsync(Cell(fixture, fixture.Ana.id, first, 4)));
        Assert.Equal("done", await page.InnerTextAsync(Cell(fixture, fixture.Ana.id, first, 1)));
        Assert.Equal("40", await page.InnerTextAsync(Cell(fixture, fixture.Ana.id, second, 0)));
        // Chapter 2's saved contents stop at 3. The 60 was sent only as a quiz result, so this
        // text has to come from the stored quizzes.
        Assert.Equal("tried 60", await page.InnerTextAsync(Cell(fixture, fixture.Ana.id, second, 4)));
        // The learner who did nothing: the pre-test is open, the rest locked.
        Assert.Equal("open", await page.InnerTextAsync(Cell(fixture, fixture.Script.id, first, 0)));
        Assert.Equal("locked", await page.InnerTextAsync(Cell(fixture, fixture.Script.id, first, 1)));

        // A name holding markup is shown as text and runs nothing.
        var names = await page.Locator("#grid tbody th.name a").AllInnerTextsAsync();
        Assert.Contains(TeacherClass.ScriptName, names);
        // The page has one script element of its own; a name parsed as markup would make it two.
        Assert.Equal(1, await page.EvaluateAsync<int>("document.scripts.length"));
        Assert.Equal(0, dialogs);

        // "Needs help": Ana, whose post-test of chapter 2 is below the pass mark.
        await page.CheckAsync("#help");
        // Ticking the box leads to a new address. Reading the rows before it is reached could
        // still see the unfiltered grid.
        await page.WaitForURLAsync("**help=1**");
        var helped = await page.Locator("#grid tbody th.name a").AllInnerTextsAsync();
        Assert.Equal(["Ana"], helped);
        await page.SelectOptionAsync("#chapter", first.ToString(CultureInfo.InvariantCulture));
        await page.WaitForURLAsync($"**chapter={first}**");
        // The help filter is still on, and Ana passed chapter 1 with 85, so no row is left.
        Assert.Empty(await page.Locator("#grid tbody tr").AllAsync());
        await page.UncheckAsync("#help");
        await page.WaitForURLAsync(u => !u.Contains("help=1", StringComparison.Ordinal));
        // The chapter filter still holds: one chapter, with a heading for each of its contents 0
        // to 4.
        Assert.Equal(5, await page.Locator("#grid thead tr:nth-child(2) th").CountAsync());

        // The CSV export holds the grid's rows, cell for cell.
        var grid = await page.EvaluateAsync<string[][]>(
            "[...document.querySelectorAll('#grid tbody tr')].map(r => [r.querySelector('th a').innerText, r.querySelector('td.date').innerText, ...[...r.querySelectorAll('td.c .v')].map(v => v.innerText)])");
        // Takes the address from the page's own link while the chapter filter is on, so the export
        // has to follow the same filter to match the grid.
        var csvAddress = await page.GetAttributeAsync("text=Download CSV", "href");
        // The context's request object shares the browser's cookies, so this download is signed in
        // as lee.
        var csv = await context.APIRequest.GetAsync(fixture.Server.Host.BaseUrl + csvAddress);
        Assert.Equal(200, csv.Status);
        var rows = CsvRows(await csv.TextAsync());
        // One row more than the grid, for the heading row.
        Assert.Equal(grid.Length + 1, rows.Count);
        // The export puts an apostrophe before text that a spreadsheet could take for a formula;
        // it is removed here because the page shows the text without it.
        for (var i = 0; i < grid.Length; i++)
            Assert.Equal(grid[i], rows[i + 1].Select(c => c.StartsWith('\'') ? c[1..] : c).ToArray());

        await page.SetViewportSizeAsync(1280, 900);
        // Loading the bare address drops the chapter filter, so the pictures show the whole class.
        await page.GotoAsync(fixture.Server.Host.BaseUrl + "/teacher/classes/7A");
        await Shot(page, "class-desktop.png");
        await page.SetViewportSizeAsync(390, 844);
        await Shot(page, "class-phone.png");
        // 200 % zoom of a 1280-pixel window: the page reflows into half the width.
        await page.SetViewportSizeAsync(640, 450);
        // The picture below covers just the viewport, so the grid must be scrolled into it first.
        await page.Locator("#grid").ScrollIntoViewIfNeededAsync();
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, "class-zoom-200-grid.png") });
        await page.SetViewportSizeAsync(1280, 900);
        // The emulated medium stays in force until it is set back to Screen below; later steps
        // would otherwise see the print layout.
        await page.EmulateMediaAsync(new PageEmulateMediaOptions { Media = Media.Print });
        Assert.False(await page.IsVisibleAsync("form.filters"));
        Assert.True(await page.IsVisibleAsync("#grid"));
        await Shot(page, "class-print.png");
        await page.EmulateMediaAsync(new PageEmulateMediaOptions { Media = Media.Screen });

        // By keyboard alone: the skip link first, then on into the page; a learner's page opens with Enter.
        await page.Keyboard.PressAsync("Tab");
        // Nothing on the page has been clicked since it was loaded, so the first Tab lands on its
        // first focusable element.
        Assert.Equal("Skip to the page", await page.EvaluateAsync<string>("document.activeElement.innerText"));
        await page.FocusAsync("#grid tbody th.name a >> text=Ana");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync($"**/teacher/learners/{fixture.Ana.id}");
        await page.GotoAsync(fixture.Server.Host.BaseUrl + "/teacher/classes/7A");

        // Ana's page: the tests with each answer, and her spoken answer plays.
        await page.ClickAsync("#grid tbody th.name a >> text=Ana");
        await page.WaitForSelectorAsync("audio");
        // Both texts come from the one spoken answer in the fixture: loudness 0.72, and "at the"
        // is two words out of wordsChecked = 3.
        Assert.Contains("Loudness score 0.72", await page.InnerTextAsync("body"), StringComparison.Ordinal);
        Assert.Contains("Words heard: at the (2 of 3)", await page.InnerTextAsync("body"), StringComparison.Ordinal);
        // InnerText gives the text as rendered. Visible tags mean the answer was escaped; as
        // markup it would read just "shelf".
        Assert.Contains("<b>shelf</b>", await page.InnerTextAsync("body"), StringComparison.Ordinal);
        // An unknown duration is NaN, which fails the > 0 test, so the script loads the file and
        // waits for its metadata. It then plays for 300 ms, which the currentTime check below
        // relies on.
        var duration = await page.EvaluateAsync<double>(
            "async () => { const a = document.querySelector('audio'); if (!(a.duration > 0)) await new Promise((ok, no) => { a.onloadedmetadata = ok; a.onerror = () => no(new Error('audio error ' + (a.error && a.error.code))); a.load(); }); await a.play(); await new Promise(ok => setTimeout(ok, 300)); return a.duration; }");
        // The fixture wrote 1.5 seconds; the margin allows for rounding by the browser.
        Assert.InRange(duration, 1.4, 1.6);
        Assert.True(await page.EvaluateAsync<double>("document.querySelector('audio').currentTime") > 0);
        await Shot(page, "learner-desktop.png");
        await page.SetViewportSizeAsync(390, 844);
        await Shot(page, "learner-phone.png");

        // Another teacher's class, learner and recording, typed in: refused.
        foreach (var address in new[] { "/teacher/classes/7B", "/teacher/classes/7B/grid.csv", $"/teacher/learners/{fixture.Ben.id}", $"/teacher/recordings/{fixture.Ben.id}/{fixture.BenClip}.wav" })
        {
            // GotoAsync does not throw on an HTTP error status, so the refusal can be read from
            // the response.
            var refused = await page.GotoAsync(fixture.Server.Host.BaseUrl + address);
            Assert.Equal(403, refused!.Status);
        }

        // Signing out ends the session on the server, not just in this browser.
        await page.GotoAsync(fixture.Server.Host.BaseUrl + "/teacher/");
        // Read before signing out, because the value is needed for the replay below.
        var cookie = (await context.CookiesAsync()).Single(c => c.Name == "__Host-parley-teacher");
        Assert.True(cookie.HttpOnly && cookie.Secure && cookie.SameSite == SameSiteAttribute.Strict);
        await page.ClickAsync("text=Sign out");
        await page.WaitForURLAsync("**/teacher/sign-in");
        await page.GotoAsync(fixture.Server.Host.BaseUrl + "/teacher/classes/7A");
        Assert.EndsWith("/teacher/sign-in", page.Url, StringComparison.Ordinal);
        await using var replay = await browser.NewContextAsync();
        // A fresh context that holds nothing but the old cookie, so whether it opens the class
        // depends on the server's memory of the session.
        await replay.AddCookiesAsync([new Cookie { Name = cookie.Name, Value = cookie.Value, Url = fixture.Server.Host.BaseUrl + "/", Secure = true }]);
        var again = await replay.NewPageAsync();
        await again.GotoAsync(fixture.Server.Host.BaseUrl + "/teacher/classes/7A");
        Assert.EndsWith("/teacher/sign-in", again.Url, StringComparison.Ordinal);
    }

    private static async Task Shot(IPage page, string name)
    {
        Directory.CreateDirectory(Shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, name), FullPage = true });
    }

    /// <summary>RFC 4180 rows: quoted cells, doubled quotes, CRLF between rows.</summary>
    public static List<string[]> CsvRows(string text)
    {
        // A row is stored when its line feed is read, so the text must end with a line break for
        // its last row to count. The line "Ana, ""the"" best","62" becomes two cells: Ana, "the"
        // best and 62.
        var rows = new List<string[]>();
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (quoted)
            {
                // A doubled quote stands for one quote, and the extra i++ skips its twin. The
                // length check keeps the look-ahead inside the text when a quote is the last
                // character.
                if (ch == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cell.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else if (ch == '\r') { }
            else if (ch == '\n') { cells.Add(cell.ToString()); cell.Clear(); rows.Add([.. cells]); cells.Clear(); }
            else cell.Append(ch);
        }
        return rows;
    }
}
