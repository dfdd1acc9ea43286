namespace Parley.Speech;

/// <summary>
/// The stored score of a take: the loudness comparison's score, held down when the words were not
/// heard. A take missing half its words or more stays below 0.5, so it never counts as right and is
/// never "Great"; a take with every word heard keeps its loudness score.
/// </summary>
public static class SpeakingScore
{
    /// <summary>The quiz counts a take as right only above this.</summary>
    public const float PassScore = 0.5f;

    public const float GreatScore = 0.7f;

    /// <summary>The final score from the loudness score and the words heard (null: no word check, the loudness score stands).</summary>
    public static float Combine(float loudness, WordsHeard? words)
    {
        if (words is null)
            return loudness;
        var f = (float)words.fraction;
        if (f >= 1)
            return loudness;
        // Below half the words the cap stays under the pass mark; from half on it rises to the full score.
        var cap = f < 0.5f ? AudioAnalyzerController.LowestScore + (0.4f * f) : AudioAnalyzerController.LowestScore + (0.7f * f);
        return Math.Min(loudness, cap);
    }

    /// <summary>The remark word for a score: "Great" from 0.7, "Good" from 0.5, else "Not Bad".</summary>
    public static string Remark(float score) => score >= GreatScore ? "Great" : score >= PassScore ? "Good" : "Not Bad";
}
