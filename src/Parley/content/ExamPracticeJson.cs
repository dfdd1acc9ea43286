using System.Text.Json;
using Parley.Platform;

namespace Parley.Content;

/// <summary>Reads a level's exam-practice JSON; keys that are missing keep their empty defaults.</summary>
public static class ExamPracticeJson
{
    /// <summary>The section, or the empty section when the text is not valid JSON (added to <paramref name="errors"/>).</summary>
    public static IELTSLevel Read(string resource, string json, List<AuthoringError> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            return PlainJson.FromJson<IELTSLevel>(json).Normalized();
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? (int)l + 1 : 0;
            errors.Add(new(resource, line, $"not valid exam-practice JSON ({e.Message}); section left empty"));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            errors.Add(new(resource, 0, $"not valid exam-practice JSON ({e.Message}); section left empty"));
        }
        return new IELTSLevel();
    }
}
