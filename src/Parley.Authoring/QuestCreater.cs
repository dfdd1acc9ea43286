using System.Globalization;

namespace Parley.Authoring;

/// <summary>
/// Writes question, correct-answer and script mark-up from plain input: the author fills
/// <see cref="A"/> and <see cref="B"/>, picks the conversion in <see cref="dd"/>, and copies
/// <see cref="c"/> into the level text.
/// </summary>
public sealed class QuestCreater
{
    /// <summary>The sentence of a blanks question ("_" where a blank goes) or the multiple-choice question.</summary>
    public string A = "";

    /// <summary>The words, options, correct-answer texts or script, by conversion.</summary>
    public string B = "";

    /// <summary>The output for the author to copy.</summary>
    public string c = "";

    /// <summary>The chosen conversion: 0 to 5 (see <see cref="Entries"/>).</summary>
    public int dd;

    /// <summary>The conversions by their entry number, with the names the command line uses.</summary>
    public static readonly IReadOnlyList<string> Entries = ["reorder", "spelling", "blanks", "choice", "answers", "script"];

    /// <summary>Writes the chosen conversion into <see cref="c"/>, as the game's own helper does; any other entry writes nothing.</summary>
    public void Create() => c = Quiz.QuestCreater.Write(dd, A, B) ?? c;

    /// <summary>The entry number of a conversion given by name or number; -1 when it is neither.</summary>
    public static int EntryOf(string nameOrNumber)
    {
        for (var i = 0; i < Entries.Count; i++)
            if (string.Equals(Entries[i], nameOrNumber, StringComparison.OrdinalIgnoreCase))
                return i;
        return int.TryParse(nameOrNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < Entries.Count ? n : -1;
    }
}
