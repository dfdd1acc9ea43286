using System.Text;
using System.Text.Json;
using Parley.Speech;

namespace Parley.Authoring;

/// <summary>The one-line JSON report of compare --json, for scripts.</summary>
public static class CompareJson
{
    /// <summary>score (as stored, null when the take would not be kept), loudness (before the words), remark, voiced, words, heard, seconds (decoding).</summary>
    public static string Write(float? score, float loudness, string remark, TakeHearing hearing, TargetWords target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            if (score is { } s)
                w.WriteNumber("score", Math.Round(s, 4));
            else
                w.WriteNull("score");
            w.WriteNumber("loudness", Math.Round(loudness, 4));
            w.WriteString("remark", remark);
            w.WriteBoolean("voiced", hearing.voice.voiced);
            w.WriteStartArray("words");
            foreach (var word in target.shown)
                w.WriteStringValue(word);
            w.WriteEndArray();
            w.WriteStartArray("heard");
            foreach (var word in hearing.words?.heardWords ?? [])
                w.WriteStringValue(word);
            w.WriteEndArray();
            if (hearing.words is { } words)
                w.WriteNumber("seconds", Math.Round(words.seconds, 4));
            else
                w.WriteNull("seconds");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
