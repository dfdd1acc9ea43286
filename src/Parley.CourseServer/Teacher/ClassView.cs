/*
 * Turns a class and the page's query string into the data that the grid and its CSV export both
 * show. LoadAsync fetches the stored rows, has ClassGrid build a row for every learner, then
 * checks the query's choices and applies the filter before the sort. Query does the reverse,
 * writing the choices back as a query string that LoadAsync reads to the same view. Bad or unknown
 * query values fall back to defaults and raise no error.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Parley.Content;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Teacher;

/// <summary>What the class page and its export show: the chapters chosen, the learners kept, in the order asked for.</summary>
internal sealed record ClassView(string classId, IReadOnlyList<ChapterColumn> chapters, int[] chapterIndexes, IReadOnlyList<LearnerRow> learners,
    int? chapterId, bool onlyNeedingHelp, string sort, int learnerCount)
{
    /// <summary>
    /// The sort names accepted from the query. Query writes the name into an address without
    /// escaping it, so keep to plain letters.
    /// </summary>
    public static readonly string[] Sorts = ["name", "activity", "help", "progress"];
    /// <summary>
    /// The index is the content's number, as in ChapterCell.contents, so order and length must
    /// follow ContentRules; the same goes for ContentShort.
    /// </summary>
    public static readonly string[] ContentNames = ["Pre-test", "Video 1", "Video 2", "Script", "Post-test"];
    public static readonly string[] ContentShort = ["Pre", "V1", "V2", "Script", "Post"];

    public static async Task<ClassView> LoadAsync(CourseStore store, CourseOutline outline, string classId, IQueryCollection query, TimeProvider time)
    {
        var learners = await store.GetClassLearnersAsync(classId).ConfigureAwait(false);
        var results = await store.GetClassGameResultsAsync(classId).ConfigureAwait(false);
        var challenges = await store.GetClassLastChallengeAsync(classId).ConfigureAwait(false);
        var rows = ClassGrid.Build(outline, learners, results, challenges, time.GetUtcNow());

        // A number the outline lacks counts as no choice, so the page shows all chapters, not an
        // empty grid.
        int? chapterId = int.TryParse(One(query, "chapter"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && outline.ById(id) is not null ? id : null;
        // Positions, not chapter numbers. They fit a learner's chapters too, because
        // ClassGrid.Build makes one cell per outline chapter in the same order.
        var indexes = Enumerable.Range(0, outline.Chapters.Count).Where(i => chapterId is null || outline.Chapters[i].chapterId == chapterId).ToArray();
        var help = One(query, "help") == "1";
        var sort = One(query, "sort") is { } s && Sorts.Contains(s) ? s : "name";

        IEnumerable<LearnerRow> kept = rows;
        if (help)
            kept = kept.Where(r => indexes.Any(i => r.chapters[i].needsHelp));
        // Help and progress count the chosen chapters only: 5 contents done in one and 2 in
        // another sort as 7.
        kept = sort switch
        {
            "activity" => kept.OrderByDescending(r => r.lastActivity),
            "help" => kept.OrderByDescending(r => indexes.Count(i => r.chapters[i].needsHelp)),
            "progress" => kept.OrderByDescending(r => indexes.Sum(i => r.chapters[i].contents.Count(c => c.state == ContentState.Done))),
            _ => kept,
        };
        // Ties keep the list's order: by name.
        return new ClassView(classId, outline.Chapters, indexes, kept.ToList(), chapterId, help, sort, rows.Count);
    }

    /// <summary>A query value given once and of a sane length; anything else counts as not given.</summary>
    private static string? One(IQueryCollection query, string name) =>
        query.TryGetValue(name, out var v) && v.Count == 1 && v[0] is { Length: <= 20 } text ? text : null;

    /// <summary>The text of one content of one learner's chapter, the same on the page and in the export.</summary>
    public static string CellText(ChapterCell cell, int content) =>
        content == ContentRules.PostTest && cell.failedPostTest is { } tried
            ? "tried " + tried.ToString(CultureInfo.InvariantCulture)
            : cell.contents[content].Text;

    /// <summary>
    /// Defaults are left out: chapter 12 with the help filter, sorted by name, gives
    /// "?chapter=12&amp;help=1". A sortOverride replaces the view's sort and is not checked against
    /// Sorts.
    /// </summary>
    public string Query(string? sortOverride = null)
    {
        var parts = new List<string>();
        if (chapterId is { } c)
            parts.Add("chapter=" + c.ToString(CultureInfo.InvariantCulture));
        if (onlyNeedingHelp)
            parts.Add("help=1");
        var s = sortOverride ?? sort;
        if (s != "name")
            parts.Add("sort=" + s);
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }
}
