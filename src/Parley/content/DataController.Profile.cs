using System.Globalization;
using Parley.Platform;

namespace Parley.Content;

// The simple local player profile, a second store beside the user records.
public sealed partial class DataController
{
    public Player? player;
    public PlayerData? playerData;

    public void CreatePlayer(Player p)
    {
        ArgumentNullException.ThrowIfNull(p);
        player = p;
        _preferences.SetString(PreferenceKeys.player, PlainJson.ToJson(p));
        LoadPlayer(p.name + p.id);
    }

    /// <summary>Reads the profile dictionary of <paramref name="username"/> and loads the course again.</summary>
    public void LoadPlayer(string username)
    {
        var key = PreferenceKeys.PlayerDataKey(username);
        playerData = new PlayerData
        {
            data = _preferences.HasKey(key) ? JsonToDictionary(_preferences.GetString(key)) : [],
        };
        StartContentLoading();
    }

    public void ClearPlayer()
    {
        _preferences.DeleteKey(PreferenceKeys.player);
        player = null;
        playerData = null;
    }

    public bool HasPlayer() => player is not null;

    /// <summary>The profile's text for <paramref name="chapterId"/>, or the empty text.</summary>
    public string LoadData(int chapterId) =>
        playerData?.data.TryGetValue(chapterId, out var value) == true ? value : "";

    /// <summary>
    /// Reads the profile dictionary text "{3: a,7: b}". Each entry splits at its first ":"; an entry
    /// without a whole-number key is skipped and logged, and the first of two equal keys is kept.
    /// </summary>
    public static Dictionary<int, string> JsonToDictionary(string text)
    {
        var result = new Dictionary<int, string>();
        if (string.IsNullOrEmpty(text))
            return result;
        var body = text.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal);
        // "{}" is what the writer makes of an empty dictionary.
        if (body.Trim().Length == 0)
            return result;
        foreach (var entry in body.Split(','))
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || !int.TryParse(entry.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                Log.Warn($"profile entry \"{entry}\" has no number key; skipped");
                continue;
            }
            var value = entry[(colon + 1)..];
            if (value.StartsWith(' '))
                value = value[1..];
            if (!result.TryAdd(key, value))
                Log.Warn($"profile key {key} appears twice; the first is kept");
        }
        return result;
    }

    /// <summary>Writes the profile dictionary text: "{" + entries "key: value" joined by "," + "}".</summary>
    public static string MyDictionaryToJson(IReadOnlyDictionary<int, string> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return "{" + string.Join(",", dictionary.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Key}: {e.Value}"))) + "}";
    }
}
