namespace Parley.CourseServer.Teacher;

/// <summary>Settings of the teachers' pages (section "CourseServer:Teachers").</summary>
public sealed class TeacherSettings
{
    /// <summary>How long a sign-in lasts.</summary>
    public double SessionHours { get; set; } = 12;

    /// <summary>
    /// The recordings' upload folder on this machine, when the server and the recordings share a host
    /// (the SFTP account's directory, such as /var/www/html/Audio). Used before SFTP when set.
    /// </summary>
    public string RecordingsDirectory { get; set; } = "";

    /// <summary>The recordings server, read over SFTP when <see cref="RecordingsDirectory"/> is empty.</summary>
    public string SftpHost { get; set; } = "";

    public int SftpPort { get; set; } = 22;

    public string SftpUser { get; set; } = "";

    public string SftpPassword { get; set; } = "";

    /// <summary>SHA-256 of the recordings server's host key (base64, as ssh-keygen -l prints it): no other server is trusted.</summary>
    public string SftpFingerprint { get; set; } = "";

    /// <summary>The upload directory on the recordings server.</summary>
    public string SftpDirectory { get; set; } = "/var/www/html/Audio/";

    public bool UsesSftp => RecordingsDirectory.Length == 0 && SftpHost.Length > 0;
}
