/*
 * Walks the exam practice section of level 1 in a headless game: the list with its video and
 * parts, the page of one part, and sections that are missing or damaged. OnExamList takes a guest
 * from the menu to the list, if wanted over a course folder that CourseWith builds around a given
 * exam file. From there the tests tap entries by node path, where entry 0 is the video and entry n
 * is the nth part, and read the outcome from the static controllers. Frames are stepped after
 * opening a part, before its entries and positions are read.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Platform.Ui;
using Parley.Shell;
using Parley.Tests.Online;

namespace Parley.Tests.Shell;

[Collection("Game")]
public sealed class ExamPracticeTests
{
    /// <summary>
    /// Part 1 has five texts: a line break, a link with blanks around it, a link that is not a web
    /// address, a plain text and a second link; part 2 has neither keywords nor a title for its one text.
    /// </summary>
    private const string Fixture = """
        {
          "id": 1,
          "title": "Fixture exam",
          "videoLink": "ielts_speaking_1",
          "parts": [
            {
              "id": 1,
              "title": "First part",
              "contents": [
                { "title": "Examiner", "content": "Hello.<n>Sit down, please." },
                { "title": "Guide", "content": "<link>  https://example.org/guide?a=1  " },
                { "title": "Script", "content": "<link>javascript:alert(1)" },
                { "title": "Candidate", "content": "I live <b>near</b> the sea." },
                { "title": "More", "content": "<link>http://example.org/more" }
              ],
              "keywords": [
                { "title": "sit down", "content": "To take a seat.<n>Please sit down." },
                { "title": "near", "content": "Not far away." }
              ]
            },
            {
              "id": 2,
              "title": "Second part",
              "contents": [ { "content": "Only text." } ]
            }
          ]
        }
        """;

    /// <summary>
    /// Builds a course folder from the packaged Level1.txt and the given exam text. Null leaves
    /// i_Level1.json out altogether, and the text is written unchecked, so a test can pass broken
    /// JSON.
    /// </summary>
    private static string CourseWith(string? examJson)
    {
        var dir = Directory.CreateTempSubdirectory("parley-exam-").FullName;
        var packaged = HeadlessGame.PackagedCourse();
        File.Copy(Path.Combine(packaged, "Level1.txt"), Path.Combine(dir, "Level1.txt"));
        if (examJson is not null)
            File.WriteAllText(Path.Combine(dir, "i_Level1.json"), examJson);
        return dir;
    }

    /// <summary>
    /// Opens the exam list the way a player does and asserts that it was reached. The caller owns
    /// the returned game and must dispose it before starting another.
    /// </summary>
    private static HeadlessGame OnExamList(HeadlessOptions? options = null)
    {
        var game = ShellTestKit.GuestOnMenu(options);
        Controller.instate.ToLevel(0);
        game.Step();
        game.Tap("Chapter/Scroll/Content/Exam");
        game.Step(2);
        Assert.Equal(State.IELTS, Controller.instate.state);
        return game;
    }

    /// <summary>
    /// Read from the controller on each use, so a test sees the current entries after the list has
    /// been rebuilt.
    /// </summary>
    private static List<MenuBtnController> Entries => Controller.instate.IELTSBtns;

    private static IELTSController Exam => IELTSController.instate;

    /// <summary>
    /// Single throws when no entry or more than one has the name, so each lookup also checks that
    /// the entry exists once.
    /// </summary>
    private static DiscussMsgBtnController Item(string name) =>
        Exam.contentList.Single(n => n.name == name).Get<DiscussMsgBtnController>()!;

    [Fact]
    public void Level_one_lists_its_video_then_its_parts_numbered_from_two()
    {
        using var game = OnExamList();
        var section = DataController.instate.GetLevel(0)!.chapter_IELTS;
        Assert.Equal(3, section.parts.Length);
        // The packaged section has three parts, so the list has four entries. Entry 0 is the
        // video, and the number shown is one above the entry's own: the first part has no 1 and
        // shows "2".
        Assert.Equal(["Video", .. section.parts.Select(p => p.title)], Entries.Select(e => e.titleTxt.text));
        Assert.Equal(["1", "2", "3", "4"], Entries.Select(e => e.contentTxt.text));
        Assert.Equal([0, 1, 2, 3], Entries.Select(e => e.no));
        Assert.Equal(section.title, Controller.instate.IELTSHeading!.text);
        Assert.False(Controller.instate.IELTSEmpty!.activeSelf);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "exam-list.png"));

        // Back goes to the chapters; opening again rebuilds the same four.
        game.Press("Escape");
        Assert.Equal(State.Chapter, Controller.instate.state);
        game.Tap("Chapter/Scroll/Content/Exam");
        game.Step();
        Assert.Equal(4, Entries.Count);
        // Counts the visible children too, which would reveal old entries still on show beside the
        // rebuilt ones.
        Assert.Equal(4, Controller.instate.IELTSParent.children.Count(c => c.activeSelf));
    }

    [Fact]
    public void A_parts_texts_alternate_sides_then_its_keywords_follow()
    {
        using var game = OnExamList(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = CourseWith(Fixture) });
        game.Tap("IELTS/Scroll/Content/Parts/1");
        game.Step(3);
        Assert.Equal(State.IELTSContent, Controller.instate.state);
        // The order matters as much as the names: title, texts, a keyword heading, the keywords,
        // and the discussion entry last.
        Assert.Equal(["Heading", "Content0", "Content1", "Content2", "Content3", "Content4", "Keywords", "Keyword0", "Keyword1", "Discuss"],
            Exam.contentList.Select(n => n.name));
        Assert.Equal("First part", Exam.contentList[0].Get<Text>()!.text);

        // Left, right, left ...: the left bubbles start at the margin, the right ones further in.
        var lefts = Enumerable.Range(0, 5).Select(k => Item("Content" + k).node.Child("Bubble")!.worldRect.X).ToArray();
        Assert.Equal(lefts[0], lefts[2]);
        Assert.Equal(lefts[0], lefts[4]);
        Assert.Equal(lefts[1], lefts[3]);
        // The inset is compared to one decimal place, since the positions come out of a
        // floating-point layout.
        Assert.Equal(DiscussItems.BubbleInset, lefts[1] - lefts[0], 1);

        // The marker <n> turns into a line break, and a text without the link marker gets an empty
        // url.
        Assert.Equal(("Examiner", "Hello.\nSit down, please.", ""), (Item("Content0").nameTxt.text, Item("Content0").contentTxt.text, Item("Content0").url));
        // The link marker and the blanks around the address are dropped. The shown text is wrapped
        // in colour markup, while url keeps the bare address that is opened on a press.
        Assert.Equal(("<color=#00F>https://example.org/guide?a=1</color>", "https://example.org/guide?a=1"), (Item("Content1").contentTxt.text, Item("Content1").url));
        // The marker alone does not make a link: without a web address the text is shown but url
        // stays empty. Strip removes markup, so the comparison is with what the reader sees.
        Assert.Equal(("javascript:alert(1)", ""), (RichText.Strip(Item("Content2").contentTxt.text), Item("Content2").url));
        Assert.Equal("I live <b>near</b> the sea.", Item("Content3").contentTxt.text);
        Assert.Equal("http://example.org/more", Item("Content4").url);
        Assert.Equal(("sit down", "To take a seat.\nPlease sit down."), (Item("Keyword0").nameTxt.text, Item("Keyword0").contentTxt.text));
        game.Screenshot(Path.Combine(Path.GetTempPath(), "exam-part.png"));

        // A press on an address opens it; one on any other text opens nothing.
        game.Tap(Item("Content0").node.path);
        game.Tap(Item("Content2").node.path);
        // Checked before the real link is tapped, so the list of opened links cannot owe its
        // content to the two earlier presses.
        Assert.Empty(game.Backend.openedLinks);
        game.Tap(Item("Content1").node.path);
        Assert.Equal(["https://example.org/guide?a=1"], game.Backend.openedLinks);

        // Another part replaces every entry and opens at the top; without keywords there is no heading.
        Exam.contentScroll.SetOffset(new System.Numerics.Vector2(0, 600));
        game.Press("Escape");
        Assert.Equal(State.IELTS, Controller.instate.state);
        game.Tap("IELTS/Scroll/Content/Parts/2");
        game.Step(3);
        Assert.Equal(["Heading", "Content0", "Discuss"], Exam.contentList.Select(n => n.name));
        // A text without a title shows an empty name.
        Assert.Equal(("", "Only text."), (Item("Content0").nameTxt.text, Item("Content0").contentTxt.text));
        // The offset was moved to 600 before leaving the first part, so 0 here shows that opening
        // a part resets the scroll position.
        Assert.Equal(0, Exam.contentScroll.offset.Y);
        // This count includes hidden children, so the ten entries of the first part must have been
        // removed and not just switched off.
        Assert.Equal(3, Exam.contentParent.children.Count);
    }

    [Fact]
    public void The_video_entry_plays_the_sections_video_over_the_list()
    {
        using var game = OnExamList(new HeadlessOptions());
        game.Tap("IELTS/Scroll/Content/Parts/0");
        Assert.Equal(State.IELTS, Controller.instate.state);
        // The music is held while the video is open and must be released by Close, which also has
        // to leave the scene out of landscape.
        Assert.True(Controller.instate.isAudio_Pause);
        var video = VideoController.instate;
        Assert.True(video.isOpen);
        Assert.Equal("ielts_speaking_1", video.videoName);
        // Preparing the video takes a number of frames; if it does not finish in time, the
        // player's own message explains the failure.
        Assert.True(game.RunUntil(() => video.videoPlayer?.isPrepared == true, 30), video.messageTxt.text);
        game.Tap("Video/Controls/Top/Close");
        Assert.Equal(State.IELTS, Controller.instate.state);
        Assert.False(Controller.instate.isAudio_Pause);
        Assert.False(game.Scene.landscape);
    }

    /// <summary>
    /// The rows are no file at all, a section with only a title, and JSON whose outer brace is
    /// never closed. In the last one the part "Bare part" is not rescued: the whole section counts
    /// as empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"title\": \"Only a title\" }")]
    [InlineData("{ \"parts\": [ { \"title\": \"Bare part\" } ] ")]
    public void A_missing_or_partial_section_shows_what_it_has(string? json)
    {
        using var game = OnExamList(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = CourseWith(json) });
        var section = DataController.instate.GetLevel(0)!.chapter_IELTS;
        // An absent list of parts arrives as an empty array and not as null, and the video entry
        // is listed even so.
        Assert.Empty(section.parts);
        Assert.Single(Entries);
        Assert.Equal("Video", Entries[0].titleTxt.text);
        Assert.True(Controller.instate.IELTSEmpty!.activeSelf);
        // The section names no video: nothing plays and the music comes back.
        game.Tap("IELTS/Scroll/Content/Parts/0");
        Assert.False(VideoController.instate.isOpen);
        Assert.False(Controller.instate.isAudio_Pause);
        Assert.Equal(VideoController.NoVideoMessage, Controller.instate.toast!.message);
        Assert.Equal(State.IELTS, Controller.instate.state);
    }

    [Fact]
    public void A_part_with_neither_texts_nor_keywords_shows_its_title_and_the_discussion()
    {
        // Here the JSON is complete, unlike the damaged row above, so the part is listed and can
        // be opened although it has no contents and no keywords.
        using var game = OnExamList(new HeadlessOptions
        {
            CourseServer = CourseServerMode.None,
            CourseDir = CourseWith("{ \"title\": \"T\", \"videoLink\": \"x\", \"parts\": [ { \"title\": \"Bare part\" } ] }"),
        });
        game.Tap("IELTS/Scroll/Content/Parts/1");
        game.Step(2);
        Assert.Equal(["Heading", "Discuss"], Exam.contentList.Select(n => n.name));
    }

    [Fact]
    public void The_discussion_entry_opens_the_sections_room_or_asks_a_guest_to_log_in()
    {
        // The guest's game ends with this block, before the second one starts, because both would
        // use the same static controllers.
        using (var guest = OnExamList())
        {
            guest.Tap("IELTS/Scroll/Content/Parts/1");
            guest.Step(3);
            // The discussion entry is the last on the page and may lie below the visible area. It
            // is scrolled into view, and a frame is run so that the tap meets it at its new
            // position.
            Exam.contentScroll.ScrollIntoView(Exam.contentList[^1]);
            guest.Step();
            guest.Tap("IELTSContent/Scroll/Content/Discuss/Open");
            Assert.Equal(DiscusController.GuestMessage, Controller.instate.toast!.message);
            Assert.Equal(State.IELTSContent, Controller.instate.state);
        }

        // Registering needs a course server, so CourseServerMode.None is not set for this game.
        using var game = HeadlessGame.Start();
        LoginFlowTests.Register(game, "exam taker", "exam.taker@example.org", "password1");
        // Both conditions are needed: the menu must be open and loading must be over before the
        // test moves on.
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        game.Step();
        Controller.instate.ToLevel(0);
        game.Step();
        game.Tap("Chapter/Scroll/Content/Exam");
        game.Step();
        game.Tap("IELTS/Scroll/Content/Parts/2");
        game.Step(3);
        Exam.contentScroll.ScrollIntoView(Exam.contentList[^1]);
        game.Step();
        game.Tap("IELTSContent/Scroll/Content/Discuss/Open");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Msg, 30));
        Assert.Equal("IELTS Speaking Practice: A2 (Level 1)", DiscussRoomTitles.ExamPractice(DataController.instate.GetLevel(0)!));
        // nowRoom is only an id, so the open room is looked up in the list and its title compared
        // with the one made for this level.
        Assert.Equal(DiscussRoomTitles.ExamPractice(DataController.instate.GetLevel(0)!), DiscusController.instate.discussList.Single(r => r.id == DiscusController.instate.nowRoom).title);
    }
}
