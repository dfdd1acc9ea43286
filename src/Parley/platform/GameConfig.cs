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

    public string sftpRoot { get; set; } = "";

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
        Log.AddSecret(config.sftpPassword);
        return config;
    }
}
