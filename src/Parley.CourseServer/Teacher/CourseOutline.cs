using Parley.Content;

namespace Parley.CourseServer.Teacher;

/// <summary>A chapter as the class page shows it: its place in the course (as progress records count) and its number (as quiz results name it).</summary>
public sealed record ChapterColumn(int levelPosition, int chapterPosition, int chapterId, string levelName, string chapterName)
{
    /// <summary>"1.2": level and chapter, counted from 1.</summary>
    public string Short => $"{levelPosition + 1}.{chapterPosition + 1}";
}

/// <summary>The course's chapters in order, read with the game's own level reader, so positions match the learners' records.</summary>
public sealed class CourseOutline
{
    private readonly Dictionary<int, ChapterColumn> _byId = [];

    private CourseOutline(IReadOnlyList<ChapterColumn> chapters)
    {
        Chapters = chapters;
        foreach (var c in chapters)
            _byId.TryAdd(c.chapterId, c);
    }

    public IReadOnlyList<ChapterColumn> Chapters { get; }

    public ChapterColumn? ById(int chapterId) => _byId.GetValueOrDefault(chapterId);

    /// <summary>Levels "Level1.txt", "Level2.txt" … up to the first missing one; an unreadable level keeps its place with no chapters, as in the game.</summary>
    public static CourseOutline Read(string courseDirectory)
    {
        var chapters = new List<ChapterColumn>();
        if (courseDirectory.Length > 0 && Directory.Exists(courseDirectory))
        {
            for (var n = 1; ; n++)
            {
                var resource = CourseText.LevelResource(n);
                var path = Path.Combine(courseDirectory, resource + ".txt");
                if (!File.Exists(path))
                    break;
                string text;
                try
                {
                    text = File.ReadAllText(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                if (LevelTextParser.Parse(resource, text).Level is not { } level)
                    continue;
                for (var c = 0; c < level.chapters.Count; c++)
                    chapters.Add(new ChapterColumn(n - 1, c, level.chapters[c].chapterId, level.levelName.Trim(), level.chapters[c].chapterName.Trim()));
            }
        }
        return new CourseOutline(chapters);
    }
}
