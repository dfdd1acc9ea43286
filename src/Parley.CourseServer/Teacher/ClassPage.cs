/*
 * Builds the two pages a teacher starts from: the list of classes, and one class's table of
 * learners against chapters. Both hand PageLayout.Page a callback that writes into an Html
 * builder. Grid calls Filters, Legend and Table in page order, and all the figures come from one
 * ClassView that is already filtered and sorted. The numbers in its chapterIndexes select from
 * both view.chapters and a row's chapters. Html does not check nesting, so an Open here needs its
 * own Close on the paths that return early too.
 */
using System.Globalization;
using Parley.Content;
using Microsoft.AspNetCore.Http;

namespace Parley.CourseServer.Teacher;

/// <summary>The list of a teacher's classes, and a class's grid of learners × chapters.</summary>
internal static class ClassPage
{
    public static IResult Classes(SignedInTeacher teacher, IReadOnlyList<string> classes) =>
        PageLayout.Page("Your classes", teacher, h =>
        {
            h.Element("h1", "Your classes");
            if (classes.Count == 0)
            {
                h.Element("p", "No class is given to your account yet. The server's administrator adds classes with the teacher command.", "class", "card");
                return;
            }
            h.Open("ul", "class", "classes");
            // The name goes through Element, which encodes it, so a class name containing markup
            // shows as plain text.
            foreach (var c in classes)
                h.Open("li").Element("a", "Class " + c, "class", "card link", "href", PageLayout.ClassAddress(c)).Close("li");
            h.Close("ul");
        });

    public static IResult Grid(SignedInTeacher teacher, ClassView view) =>
        PageLayout.Page("Class " + view.classId, teacher, h =>
        {
            // Counts only within the learners shown and the chapters chosen. With the help filter
            // on, the same test has already picked the rows, so the last two figures agree: 30 in
            // the class with 4 kept reads "30 learners; 4 shown; 4 of them need help."
            var helped = view.learners.Count(r => view.chapterIndexes.Any(i => r.chapters[i].needsHelp));
            h.Element("h1", "Class " + view.classId);
            h.Element("p", string.Format(CultureInfo.InvariantCulture, "{0} learners; {1} shown; {2} of them need help.", view.learnerCount, view.learners.Count, helped), "class", "muted");
            Filters(h, view);
            Legend(h);
            // Only an outline without chapters gets here. A chapter filter cannot empty the list,
            // because LoadAsync treats a number the outline doesn't know as no choice.
            if (view.chapterIndexes.Length == 0)
            {
                h.Element("p", "The server has no course folder set, so it knows no chapters to show.", "class", "card");
                return;
            }
            Table(h, view);
        });

    /// <summary>
    /// The form uses GET, so the choices end up in the address and LoadAsync reads them back by the
    /// names chapter, sort and help. Renaming a field here means renaming it there and in Query.
    /// </summary>
    private static void Filters(Html h, ClassView view)
    {
        h.Open("form", "class", "filters noprint", "method", "get", "action", PageLayout.ClassAddress(view.classId))
            .Open("div").Element("label", "Chapter", "for", "chapter").Open("select", "id", "chapter", "name", "chapter", "data-autosubmit", "");
        // Html leaves out an attribute whose value is null, and a browser takes selected or
        // checked as set by its mere presence. That is why these pass null, not "false", for the
        // off state.
        h.Element("option", "All chapters", "value", "", "selected", view.chapterId is null ? "" : null);
        foreach (var c in view.chapters)
            h.Element("option", $"{c.Short} {c.chapterName}", "value", c.chapterId.ToString(CultureInfo.InvariantCulture),
                "selected", c.chapterId == view.chapterId ? "" : null);
        h.Close("select").Close("div");
        h.Open("div").Element("label", "Sort by", "for", "sort").Open("select", "id", "sort", "name", "sort", "data-autosubmit", "");
        // These values must match ClassView.Sorts and the switch in LoadAsync; one missing from
        // Sorts falls back to "name".
        foreach (var (value, text) in new[] { ("name", "Name"), ("activity", "Last activity"), ("help", "Needs help first"), ("progress", "Most done") })
            h.Element("option", text, "value", value, "selected", value == view.sort ? "" : null);
        h.Close("select").Close("div");
        // A browser sends nothing for an unticked box, and LoadAsync reads a missing help as off.
        // Only the value "1" turns the filter on.
        h.Open("div", "class", "check").Open("input", "type", "checkbox", "id", "help", "name", "help", "value", "1", "checked", view.onlyNeedingHelp ? "" : null, "data-autosubmit", "")
            .Element("label", "Only learners who need help", "for", "help").Close("div");
        // Applies the filters where the script doesn't run. Give no control in this form the name
        // or id "submit": it would hide the form.submit() method that teacher.js calls.
        h.Element("button", "Show", "type", "submit");
        // The query is built from the loaded view, so the export has the page's chapters, learners
        // and order.
        h.Element("a", "Download CSV", "class", "button secondary", "href", PageLayout.ClassAddress(view.classId) + "/grid.csv" + view.Query());
        // Type "button" keeps a click from submitting the form; teacher.js finds it by data-print.
        h.Element("button", "Print", "type", "button", "class", "secondary", "data-print", "");
        h.Close("form");
    }

    /// <summary>
    /// The marks and class names repeat those Table writes, so change them together. The words "a
    /// week" stand for ClassGrid.Idle, which is 7 days, and do not follow it.
    /// </summary>
    private static void Legend(Html h)
    {
        h.Open("p", "class", "legend")
            .Open("span", "class", "c done").Element("span", "✓", "class", "mark").Text(" done or score").Close("span")
            .Open("span", "class", "c open").Element("span", "○", "class", "mark").Text(" open").Close("span")
            .Open("span", "class", "c locked").Element("span", "–", "class", "mark").Text(" locked").Close("span")
            .Open("span", "class", "c help").Element("span", "!", "class", "mark").Text(" needs help: post-test below the pass mark, or a week untouched").Close("span")
            .Close("p");
    }

    /// <summary>
    /// The header takes two rows: name and date span both, while a chapter's title sits above its
    /// five contents. Two chapters give 2 + 2 × 5 = 12 columns, with four cells in the first header
    /// row and ten in the second.
    /// </summary>
    private static void Table(Html h, ClassView view)
    {
        h.Open("div", "class", "scroll", "tabindex", "0", "role", "region", "aria-label", "Class grid").Open("table", "class", "grid", "id", "grid");
        h.Open("thead").Open("tr").Element("th", "Learner", "rowspan", "2", "scope", "col", "class", "name")
            .Element("th", "Last activity", "rowspan", "2", "scope", "col");
        // The colspan is written out as 5 and must equal ContentRules.ContentCount, which drives
        // the loops below, or titles and columns drift apart.
        foreach (var i in view.chapterIndexes)
            h.Element("th", $"{view.chapters[i].Short} {view.chapters[i].chapterName}", "colspan", "5", "scope", "colgroup", "class", "chapter");
        h.Close("tr").Open("tr");
        foreach (var _ in view.chapterIndexes)
            for (var c = 0; c < ContentRules.ContentCount; c++)
                h.Open("th", "scope", "col", "class", c == 0 ? "first" : null).Element("abbr", ClassView.ContentShort[c], "title", ClassView.ContentNames[c]).Close("th");
        h.Close("tr").Close("thead").Open("tbody");
        foreach (var row in view.learners)
        {
            var id = row.id.ToString(CultureInfo.InvariantCulture);
            h.Open("tr", "data-learner", id).Open("th", "scope", "row", "class", "name").Element("a", row.name, "href", PageLayout.LearnerAddress(row.id));
            // Looks at the chosen chapters only, unlike LearnerRow.NeedsHelp, so a learner idle in
            // 1.2 gets no badge while the page is filtered to 1.1. The row's header cell is still
            // open here so that the badge lands beside the name.
            if (view.chapterIndexes.Any(i => row.chapters[i].needsHelp))
                h.Element("span", "! needs help", "class", "badge");
            h.Close("th").Element("td", PageLayout.Date(row.lastActivity), "class", "date");
            foreach (var i in view.chapterIndexes)
            {
                var cell = row.chapters[i];
                for (var c = 0; c < ContentRules.ContentCount; c++)
                {
                    // ClassGrid sets failedPostTest only while the post-test is not done, so this
                    // mark cannot cover a pass.
                    var tried = c == ContentRules.PostTest && cell.failedPostTest is not null;
                    // The style class is the enum member's name in lower case, Done giving "done",
                    // so renaming a member changes the styling. A best failed score of 40 gives
                    // the class "help", the mark "!" and the text "tried 40".
                    var state = tried ? "help" : cell.contents[c].state.ToString().ToLowerInvariant();
                    var mark = tried ? "!" : cell.contents[c].state switch { ContentState.Done => "✓", ContentState.Open => "○", _ => "–" };
                    // The attention class goes on all five cells of a chapter that needs help. A
                    // chapter that is merely idle has no "!" cell, so this is what sets it apart.
                    // The mark is hidden from screen readers, which get the text after it.
                    h.Open("td", "class", "c " + state + (c == 0 ? " first" : "") + (cell.needsHelp ? " attention" : ""),
                            "data-chapter", view.chapters[i].chapterId.ToString(CultureInfo.InvariantCulture), "data-content", c.ToString(CultureInfo.InvariantCulture),
                            "title", $"{view.chapters[i].chapterName}: {ClassView.ContentNames[c]}")
                        .Element("span", mark, "class", "mark", "aria-hidden", "true").Text(" ")
                        .Element("span", ClassView.CellText(cell, c), "class", "v").Close("td");
                }
            }
            h.Close("tr");
        }
        h.Close("tbody").Close("table").Close("div");
    }
}
