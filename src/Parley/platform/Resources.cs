using Parley.Platform.Audio;

namespace Parley.Platform;

/// <summary>
/// The packaged course resources, read from a folder: names are paths relative to it without
/// the file extension ("Level1", "icon/Unit 1_1", "VoiceData/apple").
/// </summary>
public sealed class Resources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes"];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".webp"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];

    public Resources(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The text resource of that name, or null.</summary>
    public string? LoadText(string name) =>
        Find(name, TextExtensions) is { } path ? File.ReadAllText(path) : null;

    /// <summary>Every text resource directly in <paramref name="folder"/>, by name, in name order.</summary>
    public IReadOnlyList<(string name, string text)> LoadAllTexts(string folder) =>
        List(folder, TextExtensions).Select(p => (Path.GetFileNameWithoutExtension(p), File.ReadAllText(p))).ToList();

    /// <summary>Every image directly in <paramref name="folder"/> as sprites named after their files.</summary>
    public IReadOnlyList<Sprite> LoadAllImages(string folder) =>
        List(folder, ImageExtensions).Select(p => Sprite.FromEncoded(Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p))).ToList();

    public Sprite? LoadImage(string name) =>
        Find(name, ImageExtensions) is { } path ? Sprite.FromEncoded(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : null;

    /// <summary>The audio clip at that path, or null when it is missing or cannot be decoded (logged).</summary>
    public AudioClip? LoadAudio(string name)
    {
        if (Find(name, AudioExtensions) is not { } path)
            return null;
        try
        {
            return AudioDecoder.Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            Log.Error($"audio resource {name} unreadable: {e.Message}");
            return null;
        }
    }

    public bool Exists(string name) => Find(name, [.. TextExtensions, .. ImageExtensions, .. AudioExtensions]) is not null;

    private string? Find(string name, string[] extensions)
    {
        if (!IsInside(name))
            return null;
        var bare = Path.Combine(Root, name);
        foreach (var ext in extensions)
            if (File.Exists(bare + ext))
                return bare + ext;
        return File.Exists(bare) && extensions.Contains(Path.GetExtension(bare), StringComparer.OrdinalIgnoreCase) ? bare : null;
    }

    private IEnumerable<string> List(string folder, string[] extensions)
    {
        if (!IsInside(folder))
            return [];
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
            return [];
        return Directory.EnumerateFiles(dir)
            .Where(p => extensions.Contains(Path.GetExtension(p), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
    }

    // Names come from course texts; one must not reach files outside the course folder.
    private bool IsInside(string name)
    {
        var full = Path.GetFullPath(Path.Combine(Root, name));
        return full == Root || full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
