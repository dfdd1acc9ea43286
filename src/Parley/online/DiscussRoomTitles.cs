using System.Globalization;
using Parley.Content;

namespace Parley.Online;

/// <summary>
/// The titles of the rooms the course server opens for the course: one per chapter, one per
/// exam-practice section. The server names them by the same rules, so a chapter finds its room.
/// </summary>
public static class DiscussRoomTitles
{
    public static string Chapter(Chapter chapter) => Clean(chapter.chapterName);

    public static string ExamPractice(Level level) =>
        ExamPractice(level.chapter_IELTS.title, level.levelId);

    public static string ExamPractice(string sectionTitle, int levelId) =>
        string.Create(CultureInfo.InvariantCulture, $"{Clean(sectionTitle.Length > 0 ? sectionTitle : "Exam practice")} (Level {levelId})");

    /// <summary>Course text as a room text: trimmed, and "&amp;" written out, because the lists use it as a separator.</summary>
    public static string Clean(string text) => text.Replace("&", " and ", StringComparison.Ordinal).Replace("  ", " ", StringComparison.Ordinal).Trim();
}
