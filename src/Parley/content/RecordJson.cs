using Parley.Platform;

namespace Parley.Content;

/// <summary>The JSON forms of the progress records, as stored on the device and exchanged with the server.</summary>
public static class RecordJson
{
    /// <summary>The text stored under "User": the whole user with an empty token (the token lives in the token store).</summary>
    public static string ToStoredJson(User user)
    {
        var stored = user.Normalized();
        stored.token = "";
        return PlainJson.ToJson(stored);
    }

    /// <summary>The progress tree alone, the form the server stores.</summary>
    public static string ToJson(UserRecord record) => PlainJson.ToJson(record.Normalized());

    public static bool TryReadUser(string? json, out User user) => TryRead(json, out user, u => u.Normalized());

    public static bool TryReadUserRecord(string? json, out UserRecord record) => TryRead(json, out record, r => r.Normalized());

    public static bool TryReadLoginData(string? json, out LoginData login) =>
        TryRead(json, out login, l => new LoginData { token = l.token ?? "", data = [.. (l.data ?? []).Select(u => u.Normalized())] });

    private static bool TryRead<T>(string? json, out T value, Func<T, T> normalize)
        where T : struct
    {
        if (PlainJson.TryFromJson<T>(json, out var read))
        {
            value = normalize(read);
            return true;
        }
        value = default;
        return false;
    }
}
