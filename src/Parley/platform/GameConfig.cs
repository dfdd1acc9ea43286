using Microsoft.Extensions.Configuration;

namespace Parley.Platform;

/// <summary>
/// Deployment settings: from parley.json in the config directory, then PARLEY_ environment
/// variables, then the command line (later sources win).
/// </summary>
public sealed class GameConfig
{
    /// <summary>Base address of the course server; empty means host one in-process.</summary>
    public string courseServerUrl { get; set; } = "";

    /// <summary>SHA-256 of the course server's certificate (hex); empty means normal validation.</summary>
    public string courseServerCertificateSha256 { get; set; } = "";

    public double requestTimeoutSeconds { get; set; } = 30;

    public string sftpHost { get; set; } = "";

    public int sftpPort { get; set; } = 22;

    public string sftpUser { get; set; } = "";

    public string sftpPassword { get; set; } = "";

    /// <summary>SHA-256 host-key fingerprint, base64 without padding as ssh-keygen -l prints it.</summary>
    public string sftpFingerprint { get; set; } = "";

    /// <summary>A file holding the SFTP password (mode 0600), read when <see cref="sftpPassword"/> is not set.</summary>
    public string sftpPasswordFile { get; set; } = "";

    /// <summary>Put before the recordings server's directories; empty when the account sees them from its root.</summary>
    public string sftpRoot { get; set; } = "";

    public double sftpConnectTimeoutSeconds { get; set; } = 10;

    public double sftpTransferTimeoutSeconds { get; set; } = 30;

    // The second SFTP server: nothing in the game sends to it.
    public string sftpHost2 { get; set; } = "";

    public string sftpUser2 { get; set; } = "";

    public string sftpPassword2 { get; set; } = "";

    public string sftpPasswordFile2 { get; set; } = "";

    public string sftpFingerprint2 { get; set; } = "";

    /// <summary>Refuse the microphone permission, so the refusal path can be seen on the desktop.</summary>
    public bool microphoneDenied { get; set; }

    /// <summary>Show the opening's splash screens at start; off for tools and tests that drive the first screen at once.</summary>
    public bool opening { get; set; } = true;

    public static GameConfig Load(string? configFile, string[]? args = null)
    {
        var builder = new ConfigurationBuilder();
        if (configFile is not null)
            builder.AddJsonFile(configFile, optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables("PARLEY_");
        if (args is { Length: > 0 })
            builder.AddCommandLine(args);
        var config = new GameConfig();
        builder.Build().Bind(config);
        if (config.requestTimeoutSeconds <= 0)
            config.requestTimeoutSeconds = 30;
        // A password in the settings file or on the command line is readable by others: only the
        // environment or a 0600 file may give one.
        var given = new ConfigurationBuilder().AddEnvironmentVariables("PARLEY_").Build();
        if (configFile is not null)
        {
            var fromFile = new ConfigurationBuilder().AddJsonFile(configFile, optional: true, reloadOnChange: false).Build();
            foreach (var key in new[] { nameof(sftpPassword), nameof(sftpPassword2) })
                if (!string.IsNullOrEmpty(fromFile[key]))
                {
                    Log.AddSecret(fromFile[key]);
                    Log.Warn($"{key} in {Path.GetFileName(configFile)} is ignored: give it as PARLEY_{key} or in a 0600 file named by {key.Replace("Password", "PasswordFile", StringComparison.Ordinal)}");
                }
        }
        config.sftpPassword = PasswordFrom(given[nameof(sftpPassword)] ?? "", config.sftpPasswordFile);
        config.sftpPassword2 = PasswordFrom(given[nameof(sftpPassword2)] ?? "", config.sftpPasswordFile2);
        Log.AddSecret(config.sftpPassword);
        Log.AddSecret(config.sftpPassword2);
        return config;
    }

    /// <summary>The password as given, or else the first line of <paramref name="file"/> when only its owner may read it.</summary>
    public static string PasswordFrom(string password, string file)
    {
        if (password.Length > 0 || file.Length == 0)
            return password;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(file);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                {
                    Log.Error($"{file} may be read by others (mode {Convert.ToString((int)mode, 8)}); its password is not used, make it 0600");
                    return "";
                }
            }
            var text = File.ReadAllText(file);
            var line = text.Split('\n')[0].TrimEnd('\r');
            Log.AddSecret(line);
            return line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"password file {file} cannot be read: {e.Message}");
            return "";
        }
    }
}
