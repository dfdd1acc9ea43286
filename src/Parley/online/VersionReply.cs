namespace Parley.Online;

/// <summary>The current version and download link for one kind of device.</summary>
public sealed record VersionReply(float version, string link)
{
    /// <summary>Whether the app of version <paramref name="ver"/> should ask for this one.</summary>
    public bool IsNewerThan(float ver) => ver < version;
}
