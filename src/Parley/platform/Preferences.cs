/*
 * Holds the preferences in memory and mirrors them to disk. The constructor loads the file once;
 * from then on the getters answer from the dictionary alone, and each change updates the
 * dictionary first and then has Save write all of it out. Problems with the file are logged
 * instead of thrown, so a damaged or locked file does not stop the program. There is no locking,
 * so calls must not overlap.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Parley.Platform;

/// <summary>
/// Key-value preferences of the device: strings and integers in one JSON file, rewritten
/// atomically on every change so a crash keeps the old or the new state.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    /// <summary>
    /// Holds only strings and boxed ints. Save relies on this: it casts whatever is not an int to
    /// string.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public Preferences(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A key that holds an integer gives the default here, not its digits; GetInt likewise does not
    /// parse a stored string.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        _values[key] = value;
        Save();
    }

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        // An absent key changes nothing, so the file is not rewritten.
        if (_values.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            // Remembers names already dropped. With "a" given three times, the second removes the
            // first from the dictionary, and without this set the third would be added as if it
            // were the only one.
            var repeated = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Counted before reading, from one, because an entry's name may itself be
                // unreadable and the position is then the only way to point to it. Skipped entries
                // also vanish from the file at the next Save.
                index++;
                if (!TryRead(property, out var key, out var value))
                {
                    Log.Error($"preference {index} in {_path} is unreadable; treated as absent");
                    continue;
                }
                // Which of two values was meant cannot be told: neither is used.
                if (repeated.Contains(key) || !_values.TryAdd(key, value!))
                {
                    repeated.Add(key);
                    _values.Remove(key);
                    Log.Error($"preference {key} appears more than once in {_path}; treated as absent");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Keep the unreadable file for inspection and start empty rather than fail to start.
            Log.Error($"preferences file {_path} unreadable, starting empty: {e.Message}");
            try
            {
                // The next Save overwrites the original, so the copy has to be made now. It
                // replaces an earlier copy, and a failure to make it is ignored because loading
                // must go on.
                File.Copy(_path, _path + ".unreadable", overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>One stored string or integer; false for anything else, a name or text that is not valid Unicode included.</summary>
    private static bool TryRead(JsonProperty property, out string key, out object? value)
    {
        key = "";
        value = null;
        try
        {
            key = property.Name;
            var v = property.Value;
            // Numbers must fit an int: 1.5 and 3000000000 give null and so count as unreadable, as
            // do true, null, arrays and objects.
            value = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number when v.TryGetInt32(out var i) => i,
                _ => null,
            };
            return value is not null;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Rebuilds the whole file from the dictionary. If writing fails the new value stays in memory,
    /// and the next successful Save stores it too.
    /// </summary>
    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values)
            root[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(PlainJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved to {_path}: {e.Message}");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences({_path}, {_values.Count} keys)");
}
