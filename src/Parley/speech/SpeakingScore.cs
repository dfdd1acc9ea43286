namespace Parley.Speech;

/// <summary>
/// The stored score of a take: the loudness comparison's score, held down when words were not heard.
/// A take with fewer than four in five of its words heard, or of its words longer than three letters,
/// stays below 0.5, so it never counts as right and its remark is "Not Bad" (short words align almost
/// anywhere: four in five of "I'd like a refund, please." can be heard in another sentence that
/// ends in "please"); from there the cap rises to the full score, and a take with every word heard
/// keeps its loudness score.
/// </summary>
public static class SpeakingScore
{
    /// <summary>The quiz counts a take as right only above this.</summary>
    public const float PassScore = 0.5f;

    public const float GreatScore = 0.7f;

    /// <summary>Share of the words, and of the longer words, a take must have heard to be able to pass.</summary>
    public const float WordsToPass = 0.8f;

    /// <summary>The final score from the loudness score and the words heard (null: no word check, the loudness score stands).</summary>
    public static float Combine(float loudness, WordsHeard? words)
    {
        if (words is null)
            return loudness;
        var f = (float)words.scoreFraction;
        if (f >= 1)
            return loudness;
        var low = AudioAnalyzerController.LowestScore;
        var cap = f < WordsToPass ? low + ((PassScore - low) * f / WordsToPass * 0.999f) : low + ((1 - low) * f);
        return Math.Min(loudness, cap);
    }

    /// <summary>The remark word for a score: "Great" from 0.7, "Good" from 0.5, else "Not Bad".</summary>
    public static string Remark(float score) => score >= GreatScore ? "Great" : score >= PassScore ? "Good" : "Not Bad";
}
