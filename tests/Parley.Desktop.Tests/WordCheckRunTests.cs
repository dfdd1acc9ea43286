namespace Parley.Desktop.Tests;

/// <summary>
/// The words heard in a recording by the desktop program itself, on the JIT and as published
/// (compiled ahead of time, where the pocketsphinx binding's delegates and strings are marshalled
/// by code made at build time): a real take of the course's first speaking sentence.
/// </summary>
[Collection("Desktop")]
public sealed class WordCheckRunTests
{
    private const string Sentence = "Excuse me, where's the travel section?";

    private static string Take => Path.Combine(PublishScriptTests.RepoRoot, "tests", "fixtures", "quiz", "take_travel_section.wav");

    private static void HearsTheRightSentenceAndNotAnother(string? program)
    {
        Assert.True(File.Exists(Take), Take);
        using (var right = DesktopRun.Start(["--word-check", Take, "--text", Sentence], program: program))
        {
            Assert.True(right.WaitForExit() == 0, right.Output);
            Assert.Contains("6 of 6 words heard: Excuse me, where's the travel section?", right.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("unavailable", right.Output, StringComparison.Ordinal);
        }
        using var wrong = DesktopRun.Start(["--word-check", Take, "--text", "I'd like a refund, please."], program: program);
        Assert.True(wrong.WaitForExit() == 0, wrong.Output);
        Assert.Contains("0 of 5 words heard", wrong.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_hears_the_words_of_a_take() => HearsTheRightSentenceAndNotAnother(null);

    [PublishedFact]
    public void The_published_program_hears_the_words_of_a_take() => HearsTheRightSentenceAndNotAnother(DesktopRun.Published);

    [Fact]
    public void A_recording_that_is_not_there_is_named_and_fails()
    {
        using var run = DesktopRun.Start(["--word-check", "missing.wav", "--text", Sentence]);
        Assert.Equal(1, run.WaitForExit());
        Assert.Contains("The recording could not be read", run.Output, StringComparison.Ordinal);
    }
}
