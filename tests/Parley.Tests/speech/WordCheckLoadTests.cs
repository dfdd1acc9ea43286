using Parley.Headless;
using Parley.Shell;
using Parley.Speech;
using Parley.Tests.Quiz;

namespace Parley.Tests.Speech;

/// <summary>The recogniser's models are loaded for the speaking questions, not carried by the menus.</summary>
[Collection("Game")]
public sealed class WordCheckLoadTests
{
    [Fact]
    public async Task The_recogniser_loads_when_a_speaking_question_opens_and_not_before()
    {
        var speak = new TestQuestion(4, "At the bookshop", "where is the travel section;Listen, then ask:<n>Excuse me, where is the travel section?;travel_section", "Say it");
        var choice = new TestQuestion(3, "Pick one", "right;wrong;maybe", "right");
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = QuizTestKit.CourseWith([speak, choice]), Seed = 1 });
        // A recogniser that cannot load says at once that it was asked to: its loading has ended.
        using var check = new WordCheck(new WordCheckSettings { library = "/nonexistent/libpocketsphinx.so.3" });
        AudioAnalyzerController.instate.wordCheck = check;

        game.Tap("Login/Card/Form/Guest");
        Assert.True(game.RunUntil(() => Controller.instate.oldState == State.Menu, 10));
        game.Advance(5);
        Thread.Sleep(200);
        Assert.False(check.loaded.IsCompleted, "the recogniser was loaded on the main menu");

        QuizTestKit.EnterTest(game, 0, 0, 0);
        QuizTestKit.WaitBuilt(game);
        Assert.False(await check.loaded.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.NotNull(check.problem);
    }
}
