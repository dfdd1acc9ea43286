using System.Globalization;
using System.Text.Json;
using Parley.Platform;
using Parley.Speech;

namespace Parley.Authoring;

/// <summary>Reads and checks reference word data, the JSON the speaking score compares takes with.</summary>
public static class ReferenceData
{
    /// <summary>The takes of a reference text as the game reads them; null on success, else why the game could not score with it.</summary>
    public static string? Read(string text, out List<WordAudioRawData> takes)
    {
        takes = [];
        if (!PlainJson.TryFromJson<WordAudioRawDatas>(text, out var raw))
            return "not reference JSON ({\"datas\":[{\"rawData\":[...],\"time\":N}]})";
        if (raw.datas is null || raw.datas.Count == 0)
            return "no takes in \"datas\"";
        for (var i = 0; i < raw.datas.Count; i++)
        {
            var d = raw.datas[i];
            if (d is null || d.rawData is null)
                return $"take {i + 1} has no \"rawData\"";
            if (!float.IsFinite(d.time))
                return $"take {i + 1} has no finite \"time\"";
        }
        takes = raw.datas;
        return null;
    }

    /// <summary>
    /// Every problem of a reference text, with the line it is on: what stops the game scoring with it,
    /// and takes that can never be the best match.
    /// </summary>
    public static IEnumerable<(int line, string field, string message)> Check(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return [((int)(e.LineNumber ?? 0) + 1, "datas", "not valid JSON: " + e.Message)];
        }
        if (Read(text, out var takes) is { } problem)
            return [(1, "datas", problem)];
        var found = new List<(int, string, string)>();
        for (var i = 0; i < takes.Count; i++)
        {
            var t = takes[i];
            var field = $"datas[{i}]";
            if (t.rawData.Length == 0)
                found.Add((1, field + ".rawData", "empty curve"));
            else if (t.rawData.Any(v => !double.IsFinite(v) || v < 0 || v > 1))
                found.Add((1, field + ".rawData", "values must be between 0 and 1 (the curve divided by its maximum)"));
            else if (WordAudioMatcher.Segment(t.rawData).Length == 0)
                // A take without peaks scores 0/0 and is never taken as the best match.
                found.Add((1, field + ".rawData", "no loudness peak; this take can never match"));
            if (t.time < 0 || t.time != MathF.Floor(t.time))
                found.Add((1, field + ".time", $"span {t.time.ToString(CultureInfo.InvariantCulture)} must be a whole number of frames, 0 or more"));
            else if (t.rawData.Length > 0 && t.rawData.Length != (int)t.time + 1)
                found.Add((1, field + ".time", $"span {t.time.ToString(CultureInfo.InvariantCulture)} does not fit a curve of {t.rawData.Length} values (expected {t.rawData.Length - 1})"));
        }
        return found;
    }
}
