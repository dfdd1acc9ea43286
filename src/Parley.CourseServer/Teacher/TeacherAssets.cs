using Microsoft.AspNetCore.Http;

namespace Parley.CourseServer.Teacher;

/// <summary>The pages' style sheet, script and fonts, all served from here: nothing is fetched from elsewhere.</summary>
internal static class TeacherAssets
{
    // The fonts the game draws with (Debian's fonts-noto-core); the symbols font holds the grid's marks.
    private static readonly Dictionary<string, string> Fonts = new(StringComparer.Ordinal)
    {
        ["NotoSans-Regular.ttf"] = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        ["NotoSans-Bold.ttf"] = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        ["NotoSansSymbols2-Regular.ttf"] = "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
    };

    private static readonly Dictionary<string, string> Embedded = new(StringComparer.Ordinal)
    {
        ["teacher.css"] = "text/css; charset=utf-8",
        ["teacher.js"] = "text/javascript; charset=utf-8",
    };

    public static IResult Serve(string name)
    {
        if (Fonts.TryGetValue(name, out var path))
            return File.Exists(path) ? Results.File(path, "font/ttf", enableRangeProcessing: true) : Results.NotFound();
        if (!Embedded.TryGetValue(name, out var type))
            return Results.NotFound();
        var stream = typeof(TeacherAssets).Assembly.GetManifestResourceStream("Parley.Teacher." + name);
        return stream is null ? Results.NotFound() : Results.Stream(stream, type);
    }
}
