/*
 * Reads and writes one login token as the whole text of a file, registering it with the log as a
 * secret before it is returned or stored. A missing file, a blank one and an IOException while
 * reading all give null, so a caller only has to tell a token from none.
 */
namespace Parley.Platform;

/// <summary>The login token, kept apart from the preferences in a file only its owner can read.</summary>
public sealed class TokenStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _path;

    public TokenStore(string path) => _path = path;

    public string FilePath => _path;

    public string? Get()
    {
        try
        {
            if (!File.Exists(_path))
                return null;
            var token = File.ReadAllText(_path).Trim();
            if (token.Length == 0)
                return null;
            Log.AddSecret(token);
            return token;
        }
        catch (IOException e)
        {
            Log.Error($"token store unreadable: {e.Message}");
            return null;
        }
    }

    public void Set(string token)
    {
        Log.AddSecret(token);
        AtomicFile.WriteAllText(_path, token, OwnerOnly);
        // File.SetUnixFileMode throws on Windows, so the mode is set only on other systems.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_path, OwnerOnly);
    }

    public void Clear()
    {
        if (File.Exists(_path))
            File.Delete(_path);
    }
}
