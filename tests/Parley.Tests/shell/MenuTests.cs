/*
 * Checks the menu, chapter, content and script screens: which rows unlock, how progress is
 * counted, how the script text is laid out and where back leads. Apart from the plain text theory,
 * the tests start as a guest on the menu, save records where they need them, and then move by taps
 * or by direct calls on Controller. Widgets are refreshed as the game runs, so a frame is usually
 * stepped, or the screen entered again, before they are read.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>
/// The shared collection keeps xunit from running these tests in parallel with the other game
/// tests, which matters because they all use the same static controller instances.
/// </summary>
[Collection("Game")]
public sealed class MenuTests
{
    /// <summary>Records of chapter 0 (content, score) → which content rows (videos, script, post-test) open and which show done.</summary>
    public static TheoryData<(int, int)[], bool, bool[], bool[]> Unlocking => new()
    {
        // nothing yet: only the pre-test prompt leads on
        { [], true, [false, false, false, false], [false, false, false, false] },
        // a pre-test saved with 0 still unlocks the first video, not yet done
        { [(0, 0)], false, [true, false, false, false], [false, false, false, false] },
        // after the first video: its row shows done and the second opens
        { [(0, 40), (1, 100)], false, [true, true, false, false], [true, false, false, false] },
        // everything up to the script
        { [(0, 40), (1, 100), (2, 100), (3, 100)], false, [true, true, true, true], [true, true, true, false] },
        // a post-test saved: the last row shows done
        { [(0, 40), (1, 100), (2, 100), (3, 100), (4, 90)], false, [true, true, true, true], [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Unlocking))]
    public void Content_rows_unlock_one_after_another((int, int)[] records, bool prompt, bool[] open, bool[] done)
    {
        using var game = ShellTestKit.GuestOnMenu();
        // Puts level 0 and chapter 0 in front of each pair: (1, 100) is saved as (0, 0, 1, 100).
        ShellTestKit.Save(records.Select(r => (0, 0, r.Item1, r.Item2)).ToArray());
        var c = Controller.instate;
        // The level comes first because the chapter number counts within the opened level.
        c.ToLevel(0);
        c.ToChapter(0, "");
        game.Step();

        Assert.Equal(prompt, c.preTestObj.activeSelf);
        // Content 0 is the pre-test and has its own prompt, so row i stands for content i + 1. A
        // row opens once the content before it has a record, and shows done once its own has one:
        // records for 0 and 1 open the first two rows and complete the first.
        Assert.Equal(open, c.contentBtns.Select(b => b.btn!.interactable).ToArray());
        Assert.Equal(open.Select(o => !o).ToArray(), c.contentBtns.Select(b => b.lockImg!.activeSelf).ToArray());
        Assert.Equal(done, c.contentBtns.Select(b => b.CompleteObj!.activeSelf).ToArray());
        // Only the row that is open but not yet done is extended: open [true, true, false, false]
        // with done [true, false, false, false] leaves just the second. When all are done, none
        // is.
        Assert.Equal(open.Zip(done, (o, d) => o && !d).ToArray(), c.contentBtns.Select(b => b.extentedObj!.activeSelf).ToArray());
    }

    [Fact]
    public void The_pre_test_prompt_shows_its_whole_text_above_its_button()
    {
        using var game = ShellTestKit.GuestOnMenu();
        Controller.instate.ToLevel(0);
        Controller.instate.ToChapter(0, "");
        game.Step();
        var line = game.Get("Content/Stack/PreTest/Line");
        var start = game.Get("Content/Stack/PreTest/Start");
        // Measured at the box's real width, so the height includes the lines added by wrapping.
        var needed = line.Get<Text>()!.PreferredSize(game.Scene.textMetrics, line.size.X).Y;

        Assert.True(needed <= line.size.Y, $"the text needs {needed} units, its box has {line.size.Y}");
        // Y grows downwards, so the text lies above the button when its bottom edge is not greater
        // than the button's top.
        Assert.True(line.worldRect.Bottom <= start.worldRect.Top, $"the text ends at {line.worldRect.Bottom}, the button starts at {start.worldRect.Top}");
    }

    [Fact]
    public void A_locked_row_says_why_when_tapped()
    {
        using var game = ShellTestKit.GuestOnMenu();
        Controller.instate.ToLevel(0);
        Controller.instate.ToChapter(0, "");
        game.Step();
        game.Tap("Content/Stack/2/Lock");
        Assert.Equal("Finish the step above to unlock this one.", Controller.instate.toast!.message);
        // The tap only raises the message; the screen does not change.
        Assert.Equal(State.Content, Controller.instate.state);
    }

    [Fact]
    public void Progress_figures_count_pre_tests_and_scored_contents_per_level_and_in_total()
    {
        using var game = ShellTestKit.GuestOnMenu();
        ShellTestKit.Save((0, 0, 0, 0), (0, 0, 1, 100), (0, 1, 0, 20), (0, 1, 4, 0), (1, 2, 3, 100));
        var c = Controller.instate;
        // The records were saved while the menu was already showing, so it is left for a frame and
        // entered again to bring its figures up to date.
        c.state = State.Chapter;
        game.Step();
        c.state = State.Menu;
        game.Step();

        // level 0: pre-test (0 counts), video, pre-test; a post-test of 0 does not count
        Assert.Equal("3/20", c.levelBtns[0].processTxt!.text);
        Assert.Equal("1/20", c.levelBtns[1].processTxt!.text);
        Assert.Equal("4/60", c.allMissions_Txt.text);
        Assert.Equal("3/20", c.GetChapterProcessStr(0));
    }

    [Fact]
    public void A_chapter_turns_white_only_when_all_five_contents_count()
    {
        using var game = ShellTestKit.GuestOnMenu();
        // Contents 0 to 3 are saved and the post-test, content 4, is left out, so the icon has to
        // stay black at four of five.
        ShellTestKit.Save((0, 0, 0, 10), (0, 0, 1, 100), (0, 0, 2, 100), (0, 0, 3, 100));
        var c = Controller.instate;
        c.ToLevel(0);
        game.Step();
        Assert.Equal(Color.Black, c.chapterBtns[0].IconImg.color);
        Assert.Equal(["Stop 1 :", "Stop 2 :", "Stop 3 :", "Stop 4 :"], c.chapterBtns.Take(4).Select(b => b.titleTxt.text));
        Assert.Equal([true, true, true, false], c.chapterBtns.Take(4).Select(b => b.extentedObj!.activeSelf));
        Assert.Equal(5, c.chapterBtns[^1].no); // the exam-practice entry: four chapters + 1
        Assert.NotNull(c.chapterBtns[0].IconImg.sprite);

        ShellTestKit.Save((0, 0, 4, 85));
        // Entering the chapter and going back shows the chapter list anew, now with the fifth
        // content counted.
        c.ToChapter(0, "");
        game.Step();
        c.OnBack();
        game.Step();
        Assert.Equal(Color.White, c.chapterBtns[0].IconImg.color);
    }

    [Fact]
    public void The_guest_lock_disables_the_challenge_and_discussion_until_an_account_arrives()
    {
        using var game = ShellTestKit.GuestOnMenu();
        var c = Controller.instate;
        Assert.All(c.guestLockbtn_Objs, b => Assert.False(b.interactable));
        Assert.All(c.guestLockImg_Objs, i => Assert.True(i.activeSelf));
        // A tap on the disabled button is accepted without an exception but leads nowhere, unlike
        // a tap on a covered one.
        game.Tap("Menu/Scroll/Content/LevelList/Challenge");
        Assert.Equal(State.Menu, c.state);
        // Called directly in place of an account login; only the lifting of the lock is tested
        // here.
        c.GuestUnLock();
        game.Step();
        game.Tap("Menu/Scroll/Content/LevelList/Challenge");
        Assert.Equal(State.Challenge, c.state);
    }

    [Fact]
    public void Opening_the_script_shows_its_text_under_its_chapters_name_and_records_progress()
    {
        using var game = ShellTestKit.GuestOnMenu();
        // The second chapter: its pre-test passed opens it, and its first three contents are done.
        ShellTestKit.Save((0, 0, 4, 100), (0, 1, 0, 50), (0, 1, 1, 100), (0, 1, 2, 100));
        var c = Controller.instate;
        c.ToLevel(0);
        c.ToChapter(1, "");
        game.Step();
        game.Tap("Content/Stack/3");
        Assert.Equal(State.Script, c.state);
        game.Step();
        var chapter = DataController.instate.levels[0].chapters[1];
        Assert.Equal(chapter.chapterName, c.top_TitleTxt.text);
        Assert.Equal("Ordering at a Café", c.top_TitleTxt.text);
        // No score was saved for content 3 above, so this 100 comes from opening the script alone.
        Assert.Equal(100, DataController.instate.GetContentRecordScore(0, 1, 3));
        var script = chapter.scriptData;
        Assert.Equal(Controller.ScriptText(script), c.scriptTxt.text);
        Assert.DoesNotContain("<n>", c.scriptTxt.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the first row the mark disappears and three line breaks stand before the scene heading,
    /// the sum of what the mark and the heading add. Text with neither passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("A<n>Scene 2", "A\n\n\nScene 2")]
    [InlineData("no marks", "no marks")]
    public void Script_text_breaks_lines_at_marks_and_scenes(string raw, string shown) =>
        Assert.Equal(shown, Controller.ScriptText(raw));

    [Fact]
    public void Icon_names_ignore_a_carriage_return_and_missing_icons_keep_the_template()
    {
        using var game = ShellTestKit.GuestOnMenu();
        var c = Controller.instate;
        // The key is the level name, an underscore and a number. A carriage return left at the end
        // of the name must not spoil the lookup, and an unknown name gives null instead of an
        // exception.
        Assert.NotNull(c.GetChapterIconTexture("Out and About\r_1"));
        Assert.Null(c.GetChapterIconTexture("No such level_1"));
    }

    [Fact]
    public void A_player_walks_menu_chapter_content_script_and_back_twice()
    {
        using var game = ShellTestKit.GuestOnMenu();
        // The pre-test and the first two contents of the second chapter are recorded, which is
        // just enough to open the script row tapped below.
        ShellTestKit.Save((0, 1, 0, 60), (0, 1, 1, 100), (0, 1, 2, 100));
        var c = Controller.instate;
        game.Tap("Menu/Scroll/Content/LevelList/0");
        Assert.Equal(State.Chapter, c.state);
        game.Step();
        Assert.Equal("Out and About", c.top_TitleTxt.text);
        game.Tap("Chapter/Scroll/Content/1/Card");
        Assert.Equal(State.Content, c.state);
        game.Step();
        Assert.Equal(DataController.instate.levels[0].chapters[1].chapterName, c.top_TitleTxt.text);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-content.png"));
        game.Tap("Content/Stack/3");
        Assert.Equal(State.Script, c.state);
        game.Step();
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-script.png"));
        // The two ways back are each used once, the on-screen button and then the Escape key, and
        // each goes up a single screen.
        game.Tap("Screens/Back");
        Assert.Equal(State.Content, c.state);
        game.Press("Escape");
        Assert.Equal(State.Chapter, c.state);
        game.Step();
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-chapter.png"));
    }
}
