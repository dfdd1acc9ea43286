using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parley.Platform;

/// <summary>
/// The game's diagnostic log. Every line passes through <see cref="Redact"/>, so a password or
/// token that reaches a message by mistake is masked before any sink sees it.
/// </summary>
public static partial class Log
{
    private static ILogger _logger = NullLogger.Instance;
    private static readonly ConcurrentDictionary<string, byte> Secrets = new();

    public static void Use(ILogger logger) => _logger = logger;

    /// <summary>Registers a value that must never appear in a log line (a token, a password).</summary>
    public static void AddSecret(string? secret)
    {
        if (!string.IsNullOrEmpty(secret) && secret.Length >= 4)
            Secrets[secret] = 0;
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    private static void Write(LogLevel level, string message)
    {
        if (_logger.IsEnabled(level))
            _logger.Log(level, "{Message}", Redact(message));
    }

    /// <summary>Masks registered secrets and the values of password or token fields in form and JSON text.</summary>
    public static string Redact(string message)
    {
        foreach (var secret in Secrets.Keys)
            message = message.Replace(secret, "***", StringComparison.Ordinal);
        // Most lines name no such field: they skip the expression, whose first use costs a
        // twentieth of a second at start. The Kelvin sign is a 'k' to the expression.
        if (!MayNameAField(message))
            return message;
        return SecretField().Replace(message, m => m.Groups["key"].Value + m.Groups["sep"].Value + "***");
    }

    // Every field name of the expression below contains one of these.
    private static readonly string[] FieldNames = ["pass", "pwd", "token", "secret"];

    private static bool MayNameAField(string message)
    {
        foreach (var name in FieldNames)
            if (message.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        return message.Contains('\u212A', StringComparison.Ordinal);
    }

    [GeneratedRegex("""(?<key>"?\b(?:password|passwd|pwd|token|loginToken|secret)\b"?)(?<sep>\s*[=:]\s*"?)[^&"\s,;}]+""", RegexOptions.IgnoreCase)]
    private static partial Regex SecretField();
}
