namespace Parley.Headless;

public enum CourseServerMode
{
    /// <summary>The course server runs in-process on HTTPS loopback.</summary>
    Embedded,

    /// <summary>No course server: every request fails as offline.</summary>
    None,

    /// <summary>The server at <see cref="HeadlessOptions.CourseServerUrl"/>.</summary>
    Url,
}

public sealed class HeadlessOptions
{
    /// <summary>Persistent data directory; a fresh temp directory (deleted on dispose) when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Preferences and token directory; a fresh temp directory when null.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>Course folder; the packaged course when null.</summary>
    public string? CourseDir { get; init; }

    public CourseServerMode CourseServer { get; init; } = CourseServerMode.Embedded;

    public string? CourseServerUrl { get; init; }

    /// <summary>SHA-256 hex of the server certificate to pin, for <see cref="CourseServerMode.Url"/>.</summary>
    public string? CourseServerPin { get; init; }

    public int Seed { get; init; } = 1;

    public string? SftpHost { get; init; }

    public int SftpPort { get; init; } = 22;

    public string? SftpUser { get; init; }

    public string? SftpPassword { get; init; }

    public string? SftpFingerprint { get; init; }

    public string? SftpRoot { get; init; }

    /// <summary>Seconds to wait for the SFTP server's answer when connecting.</summary>
    public double SftpConnectTimeoutSeconds { get; init; } = 10;

    public bool MicrophoneDenied { get; init; }

    /// <summary>Names to load libvlc by; null: Debian's. A name that does not exist shows the player without its library.</summary>
    public string[]? VideoLibraries { get; init; }

    /// <summary>Build the widget gallery instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Show the opening's two splash screens (six seconds) before the first screen takes input.</summary>
    public bool Opening { get; init; }

    /// <summary>
    /// The device has already seen every first-time tutorial (their keys are stored before start, as
    /// on a device that played before), so tests start on the screens themselves. False: a fresh device.
    /// </summary>
    public bool TutorialsSeen { get; init; } = true;
}
