using System.Globalization;

namespace Parley.Speech;

/// <summary>
/// Which words of the target sentence a take was heard to hold. Words the recogniser's dictionary
/// lacks cannot be checked: they count neither as heard nor as missed.
/// </summary>
public sealed record WordsHeard(IReadOnlyList<string> words, IReadOnlyList<bool> heard, IReadOnlyList<bool> checkable, double seconds)
{
    /// <summary>Number of checkable words that were heard.</summary>
    public int heardCount => Enumerable.Range(0, words.Count).Count(i => checkable[i] && heard[i]);

    /// <summary>Number of words that could be checked.</summary>
    public int checkedCount => checkable.Count(c => c);

    /// <summary>Heard share of the checkable words, 0 … 1; 1 when none could be checked (nothing speaks against the take).</summary>
    public double fraction => checkedCount == 0 ? 1 : (double)heardCount / checkedCount;

    /// <summary>
    /// Heard share of the checkable words longer than <see cref="WordRecognizer.TinyWord"/> letters, the
    /// words that tell one sentence from another (a short word aligns almost anywhere); 1 when there are none.
    /// </summary>
    public double longFraction
    {
        get
        {
            var longer = Enumerable.Range(0, words.Count).Where(i => checkable[i] && TargetWords.Key(words[i]).Length > WordRecognizer.TinyWord).ToList();
            return longer.Count == 0 ? 1 : (double)longer.Count(i => heard[i]) / longer.Count;
        }
    }

    /// <summary>The share the score follows: the lower of <see cref="fraction"/> and <see cref="longFraction"/>.</summary>
    public double scoreFraction => Math.Min(fraction, longFraction);

    /// <summary>"4 of 6 words heard".</summary>
    public string summary => string.Format(CultureInfo.InvariantCulture, "{0} of {1} {2} heard", heardCount, checkedCount, checkedCount == 1 ? "word" : "words");

    /// <summary>The words heard, in order.</summary>
    public IEnumerable<string> heardWords => Enumerable.Range(0, words.Count).Where(i => checkable[i] && heard[i]).Select(i => words[i]);
}
