using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Parley.CourseServer.Endpoints;

/// <summary>The version text and the lesson videos.</summary>
internal static class StaticEndpoints
{
    public static void Map(IEndpointRouteBuilder app, CourseServerOptions options, string videoDirectory)
    {
        var version = string.Join(",", options.IosVersion, options.AndroidVersion, options.IosLink, options.AndroidLink);
        app.MapGet("/APP/Version.php", () => Forms.Text(version));

        // HEAD as well, so a player can learn the length before reading ranges.
        app.MapMethods("/Video/{file}", ["GET", "HEAD"], (string file) =>
            VideoPath(videoDirectory, file) is { } path ? Results.File(path, "video/mp4", enableRangeProcessing: true) : Results.NotFound());
    }

    /// <summary>The file for a request name, or null when the name is not a plain ".mp4" name of that folder or the file is missing.</summary>
    internal static string? VideoPath(string directory, string file)
    {
        if (file.Length == 0 || !file.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(file) != file
            || file.Contains("..", StringComparison.Ordinal) || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file.Contains('\\', StringComparison.Ordinal))
            return null;
        var root = Path.GetFullPath(directory);
        var path = Path.GetFullPath(Path.Combine(root, file));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(path) ? path : null;
    }
}
