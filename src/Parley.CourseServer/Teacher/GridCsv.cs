using System.Text;

namespace Parley.CourseServer.Teacher;

/// <summary>The class grid as CSV, row for row as the page shows it; no cell can be read as a formula by a spreadsheet.</summary>
internal static class GridCsv
{
    public static string Write(ClassView view)
    {
        var sb = new StringBuilder();
        var header = new List<string> { "Learner", "Last activity" };
        foreach (var i in view.chapterIndexes)
            for (var c = 0; c < ClassView.ContentNames.Length; c++)
                header.Add($"{view.chapters[i].Short} {view.chapters[i].chapterName}: {ClassView.ContentNames[c]}");
        Line(sb, header);
        foreach (var row in view.learners)
        {
            var cells = new List<string> { row.name, PageLayout.Date(row.lastActivity) };
            foreach (var i in view.chapterIndexes)
                for (var c = 0; c < ClassView.ContentNames.Length; c++)
                    cells.Add(ClassView.CellText(row.chapters[i], c));
            Line(sb, cells);
        }
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, IEnumerable<string> cells)
    {
        sb.Append(string.Join(",", cells.Select(Cell))).Append("\r\n");
    }

    /// <summary>Quoted; a text that a spreadsheet would start a formula with gets a leading apostrophe.</summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r' or '\n' or '|' or '%')
            text = "'" + text;
        return "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
