namespace Parley.Desktop;

/// <summary>Where the packaged course is: next to the program, or assets/course of a source tree it runs from.</summary>
internal static class CourseLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "course");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "course");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return beside;
    }
}
