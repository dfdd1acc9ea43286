/*
 * Drives the tutorial overlay through a headless game: when a page set opens by itself, when it
 * stays shut, and what it holds back in the quiz beneath. Page set 0 belongs to the main menu and
 * set t + 1 to question type t. Whether a set was seen is stored in preferences, so the tests that
 * span a restart give both runs the same config directory. The controllers are reached through
 * static instances, so a game has to be started before their state is read.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;
using Parley.Tests.Quiz;

namespace Parley.Tests.Shell;

/// <summary>The tutorial overlay: first-time tutorials, the help button, paging and the paused countdown.</summary>
[Collection("Game")]
public sealed class IntroductionTests
{
    /// <summary>
    /// Looked up on every access instead of being stored, so it follows the instance of whichever
    /// game is running; Q works the same way.
    /// </summary>
    private static IntroductionController Intro => IntroductionController.instate;

    private static GameController Q => GameController.instate;

    /// <summary>
    /// The first argument is the question type, 0 to 3, and decides which tutorial a question
    /// triggers.
    /// </summary>
    private static readonly TestQuestion Reorder = new(0, "(1) (2) (3)", "I;like;tea");
    private static readonly TestQuestion Spelling = new(1, "I like (1).", "tea");
    private static readonly TestQuestion Blanks = new(2, "A (1) day", "nice");
    private static readonly TestQuestion Choice = new(3, "Pick one", "yes;no;maybe");

    [Fact]
    public void The_first_question_of_each_type_in_the_packaged_course_opens_that_types_tutorial_once()
    {
        // No course folder is given and no tutorial is marked as seen, so the menu's own set 0
        // opens first and has to be closed before the quiz is entered.
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None, TutorialsSeen = false });
        Assert.Equal(0, Intro.nowPage);
        IntroTestKit.CloseByTapping(game);

        QuizTestKit.EnterTest(game, 0, 0, 0);
        var opened = new List<int>();
        var types = Q.questGameType;
        // Guards the test itself: with fewer than five types in the pre-test, the loop below would
        // leave some tutorials unvisited and still pass.
        Assert.Equal(5, types.Distinct().Count());
        for (var i = 0; i < types.Length; i++)
        {
            // Open only at a question whose type has not come up before; at a repeated type the
            // list stays as it is.
            if (Intro.isOpen)
            {
                opened.Add(Intro.nowPage);
                Assert.True(Q.ispuase);
                OpeningTests.Shot(game, $"type{Q.gameType}-tutorial");
                // A set of more than one page is paged through to its last.
                IntroTestKit.CloseByTapping(game);
                Assert.False(Q.ispuase);
            }
            // Moves on only while another question follows, so the last one is looked at without
            // stepping out of the test.
            if (i < types.Length - 1)
                QuizTestKit.Next(game);
        }
        // Each type once, in the order its first question came; the repeated types opened nothing.
        Assert.Equal(types.Distinct().Select(t => t + 1), opened);
        foreach (var t in types.Distinct())
            Assert.Equal(1, game.Game.preferences.GetInt(PreferenceKeys.IntroGameKey(t)));
    }

    /// <summary>
    /// Type -1 stands for the main menu, so that adding 1 gives the page set in each row: -1
    /// becomes set 0, and 3 becomes set 4.
    /// </summary>
    public static TheoryData<string, int> FirstTimeRows => new()
    {
        { "main menu", -1 },
        { "sentence reorder", 0 },
        { "spelling", 1 },
        { "fill in the blanks", 2 },
        { "multiple choice", 3 },
    };

    /// <summary>Shown once, never again (also after a restart), and again once its key is deleted.</summary>
    [Theory, MemberData(nameof(FirstTimeRows))]
    public void A_first_time_tutorial_shows_once_and_again_only_when_its_key_is_deleted(string row, int type)
    {
        using var config = new TempDir();
        var question = type switch { 0 => Reorder, 1 => Spelling, 2 => Blanks, _ => Choice };
        // The question is put in twice so that Revisit can move to a second one of the same type.
        // The menu row (-1) falls through to Choice, which only fills its course.
        var course = IntroTestKit.CourseWithTutorials([question, question]);
        var key = type < 0 ? PreferenceKeys.IntroMain : PreferenceKeys.IntroGameKey(type);
        var set = type + 1;

        // The first visit opens the set and stores the key.
        using (var game = Visit())
        {
            Assert.True(Intro.isOpen, row);
            Assert.Equal(set, Intro.nowPage);
            Assert.Equal(1, game.Game.preferences.GetInt(key));
            // Closed before the second visit; otherwise the next check would find the overlay of
            // the first one still open.
            Intro.CloseItro();
            // A second visit in the same run: nothing.
            Revisit(game);
            Assert.False(Intro.isOpen, row);
        }
        // After a restart: still nothing.
        using (var game = Visit())
        {
            Assert.False(Intro.isOpen, row);
            // Deleting the key brings it back at the next visit.
            game.Game.preferences.DeleteKey(key);
            Revisit(game);
            Assert.True(Intro.isOpen, row);
            Assert.Equal(set, Intro.nowPage);
            Assert.True(game.Game.preferences.HasKey(key));
        }

        HeadlessGame Visit()
        {
            // Only the tutorial under test is left unseen.
            var prefs = new Parley.Platform.Preferences(Path.Combine(config, "preferences.json"));
            // Runs before the game starts and leaves the key under test alone, so the second Visit
            // meets exactly what the first run stored. Keys that already exist are not written
            // again.
            foreach (var k in HeadlessGame.TutorialKeys.Where(k => k != key && !prefs.HasKey(k)))
                prefs.SetInt(k, 1);
            var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = course, ConfigDir = config, TutorialsSeen = false });
            if (type >= 0)
            {
                // Proves that the main tutorial was silenced, so an overlay seen later can only
                // come from the question type.
                Assert.False(Intro.isOpen);
                QuizTestKit.EnterTest(game, 0, 0, 0);
            }
            return game;
        }

        void Revisit(HeadlessGame game)
        {
            if (type < 0)
            {
                // Going to the chapter screen for two frames makes the following OnMenu a real
                // return to the menu, not a call made while already there.
                Controller.instate.OnMenu();
                Controller.instate.state = State.Chapter;
                game.Step(2);
                Controller.instate.OnMenu();
                game.Step(2);
            }
            else
            {
                QuizTestKit.Next(game);
            }
        }
    }

    [Fact]
    public void A_course_without_the_page_set_shows_nothing_and_stores_no_key_so_a_later_course_still_shows_it()
    {
        using var config = new TempDir();
        // The made-up course has no tutorial folder at all.
        using (var game = ShellTestKit.GuestOnMenu(new HeadlessOptions
        {
            CourseServer = CourseServerMode.None, CourseDir = QuizTestKit.CourseWith([Blanks, Choice]), ConfigDir = config, TutorialsSeen = false,
        }))
        {
            Assert.False(Intro.isOpen);
            QuizTestKit.EnterTest(game, 0, 0, 0);
            Assert.False(Intro.isOpen);
            Assert.False(Q.ispuase);
            // No pages for the type: no help button either.
            Assert.False(Q.root.Find("Scroll/Content/Quest/Header/Help")!.activeSelf);
            // Steps from the blanks question to the choice question, so both types have been met
            // before their keys are checked.
            QuizTestKit.Next(game);
            Assert.False(game.Game.preferences.HasKey(PreferenceKeys.IntroMain));
            Assert.False(game.Game.preferences.HasKey(PreferenceKeys.IntroGameKey(2)));
            Assert.False(game.Game.preferences.HasKey(PreferenceKeys.IntroGameKey(3)));
        }
        // The same device with the packaged tutorials: the first time is still to come.
        using (var game = IntroTestKit.FreshQuiz([Blanks, Choice], configDir: config))
        {
            Assert.True(Intro.isOpen);
            // Blanks is type 2, so its set is 3. It opens because the first run, having no pages
            // to show, left the key unset.
            Assert.Equal(3, Intro.nowPage);
            Assert.True(Q.root.Find("Scroll/Content/Quest/Header/Help")!.activeSelf);
        }
    }

    [Fact]
    public void The_countdown_stands_still_while_a_page_is_open_and_runs_on_after_it_closes()
    {
        using var game = IntroTestKit.FreshQuiz([Blanks, Blanks]);
        Assert.True(Intro.isOpen);
        var atOpen = Q.answerTime;
        var shown = Q.timeTxt.text;
        game.Advance(5);
        Assert.Equal(atOpen, Q.answerTime);
        Assert.Equal(shown, Q.timeTxt.text);
        IntroTestKit.CloseByTapping(game);
        game.Advance(3);
        // Only the 3 seconds after closing may count, with a small margin for frames. Had the 5
        // seconds under the page counted too, the value would be about 8 above atOpen.
        Assert.InRange(Q.answerTime, atOpen + 2.9f, atOpen + 3.2f);

        // The help button opens the same pages; the countdown stops again until Close.
        game.Tap("Game/Scroll/Content/Quest/Header/Help");
        Assert.True(Intro.isOpen);
        // The key for this type was stored when the page first opened, so the help button shows
        // the set whether or not it was seen.
        Assert.Equal(3, Intro.nowPage);
        var atHelp = Q.answerTime;
        game.Advance(4);
        Assert.Equal(atHelp, Q.answerTime);
        IntroTestKit.CloseByTapping(game);
        game.Advance(1);
        Assert.True(Q.answerTime > atHelp + 0.9f);
    }

    [Fact]
    public void In_the_challenge_a_page_holds_the_countdown_but_not_the_challenge_clock()
    {
        // The tutorial folder is needed here because the help button stays hidden for a type
        // without pages.
        using var game = ChallengeTests.AccountInChallenge("clock_watcher", courseDir: IntroTestKit.CourseWithTutorials(ChallengeTests.Level));
        // The challenge plays on the quiz screen, help button and all.
        game.Tap(Q.root.path + "/Scroll/Content/Quest/Header/Help");
        Assert.True(Intro.isOpen);
        // Both clocks are read at the same moment: over the next 4 seconds the countdown must not
        // move, while the challenge clock must gain about 4.
        var (countdown, clock) = (Q.answerTime, Q.challenge_Time);
        game.Advance(4);
        Assert.Equal(countdown, Q.answerTime);
        Assert.InRange(Q.challenge_Time, clock + 3.9f, clock + 4.2f);
        IntroTestKit.CloseByTapping(game);
        game.Advance(1);
        Assert.True(Q.answerTime > countdown + 0.9f);
    }

    [Fact]
    public void Back_while_a_page_is_open_closes_it_and_leaves_the_quiz_where_it_was()
    {
        using var game = IntroTestKit.FreshQuiz([Choice, Choice]);
        Assert.True(Intro.isOpen);
        // The same key does two things: with a page open it only closes the page and the leave
        // prompt stays hidden; pressed again, it brings the prompt up.
        game.Press("Escape");
        Assert.False(Intro.isOpen);
        Assert.False(Q.ispuase);
        Assert.Equal(State.Game, Controller.instate.state);
        Assert.False(Q.backObj.activeSelf);
        // With the overlay gone, back asks to leave as before.
        game.Press("Escape");
        Assert.True(Q.backObj.activeSelf);
    }

    [Fact]
    public void Taps_and_keys_do_not_reach_the_quiz_beneath_an_open_page()
    {
        using var game = IntroTestKit.FreshQuiz([Choice, Choice]);
        Assert.True(Intro.isOpen);
        // Tap throws when something covers its target, so the exception is the evidence that the
        // overlay blocks the button.
        Assert.Throws<InvalidOperationException>(() => game.Tap(Q.nextBtn.node.path));
        game.Press("Tab");
        // Tab may move the focus within the overlay or leave nothing focused; what it must not do
        // is land on a quiz control.
        Assert.True(game.Scene.focused is null || game.Scene.focused.node.IsDescendantOf(Intro.IntroObj));
        Assert.Equal(0, Q.questNo);
    }
}
