using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Parley.CourseServer.Storage;

/// <summary>A room the server keeps open for a part of the course, known by a stable key.</summary>
public sealed record CourseRoom(string key, string writer, string title, string content);

/// <summary>
/// Reads the course folder's level texts ("Level" + N + ".txt": number, name, one chapter per line)
/// and exam-practice files ("i_Level" + N + ".json") and names one room per chapter and one per
/// exam-practice section. A file that cannot be read is logged and skipped.
/// </summary>
public static class CourseRooms
{
    public const string Writer = "Parley";
    private const string ChapterFieldSeparator = "&XcontentX&";

    public static IReadOnlyList<CourseRoom> Read(string courseDirectory, ILogger? log = null)
    {
        var rooms = new List<CourseRoom>();
        if (courseDirectory.Length == 0 || !Directory.Exists(courseDirectory))
            return rooms;
        for (var n = 1; File.Exists(LevelFile(courseDirectory, n)); n++)
        {
            try
            {
                ReadLevel(courseDirectory, n, rooms);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                log?.LogWarning("course rooms: level {Number} read only in part: {Message}", n, e.Message);
            }
        }
        return rooms;
    }

    private static string LevelFile(string dir, int n) => Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"Level{n}.txt"));

    private static void ReadLevel(string dir, int n, List<CourseRoom> rooms)
    {
        var lines = File.ReadAllText(LevelFile(dir, n)).Split('\n');
        if (lines.Length < 3 || !int.TryParse(lines[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var levelId))
            return;
        var levelName = Clean(lines[1]);
        foreach (var line in lines.Skip(2))
        {
            var fields = line.Split(ChapterFieldSeparator);
            if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var chapterId) || Clean(fields[1]).Length == 0)
                continue;
            rooms.Add(new CourseRoom(
                string.Create(CultureInfo.InvariantCulture, $"chapter:{chapterId}"), Writer, Clean(fields[1]),
                string.Create(CultureInfo.InvariantCulture, $"Level {levelId}: {levelName}")));
        }
        var exam = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"i_Level{n}.json"));
        if (!File.Exists(exam))
            return;
        using var json = JsonDocument.Parse(File.ReadAllText(exam));
        var title = json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString() ?? ""
            : "";
        rooms.Add(new CourseRoom(
            string.Create(CultureInfo.InvariantCulture, $"exam:{levelId}"), Writer, ExamTitle(title, levelId),
            string.Create(CultureInfo.InvariantCulture, $"Exam practice of level {levelId}: {levelName}")));
    }

    /// <summary>The exam-practice room's title; the game names it by the same rule.</summary>
    public static string ExamTitle(string sectionTitle, int levelId) =>
        string.Create(CultureInfo.InvariantCulture, $"{Clean(sectionTitle.Length > 0 ? sectionTitle : "Exam practice")} (Level {levelId})");

    /// <summary>Trimmed, with "&amp;" written out: the room lists use it in their separators.</summary>
    public static string Clean(string text) => text.Replace("&", " and ", StringComparison.Ordinal).Replace("  ", " ", StringComparison.Ordinal).Trim();
}
