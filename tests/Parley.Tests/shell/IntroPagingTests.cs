/*
 * Opens sets of introduction pages in a headless game and pages through them by taps or by OnNext
 * and OnBack, checking text, picture and buttons. WithPages writes the page sets and small
 * pictures into a test course before the game starts, because both are read from that course's
 * tutorial folder. ThreeSets builds the fixture for paging and pictures: sets 0, 1 and 2 have
 * three, one and no pages. The last test turns to the packaged sets, measures each page's layout
 * and saves a screenshot of it.
 */
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Shell;
using Parley.Tests.Quiz;

namespace Parley.Tests.Shell;

/// <summary>Paging through a set, the picture each page picks, and the packaged page sets themselves.</summary>
[Collection("Game")]
public sealed class IntroPagingTests
{
    private static IntroductionController Intro => IntroductionController.instate;

    /// <summary>A course whose tutorial folder holds the given page sets and tiny pictures named as listed, in that folder order.</summary>
    private static HeadlessGame WithPages(string pagesJson, params string[] imageNames)
    {
        var dir = QuizTestKit.CourseWith([new TestQuestion(3, "Pick one", "yes;no")]);
        var folder = Directory.CreateDirectory(Path.Combine(dir, IntroductionController.ImageFolder)).FullName;
        File.WriteAllText(Path.Combine(folder, "IntroPages.json"), pagesJson);
        // Borrows the bytes of one of the course's icons, so that each picture is a valid image;
        // only the file names differ.
        var png = File.ReadAllBytes(Directory.GetFiles(Path.Combine(dir, "icon"), "*.png")[0]);
        foreach (var name in imageNames)
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        return HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = dir });
    }

    /// <summary>
    /// The values go into the JSON without escaping, so a title or picture name must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string Page(string title, string image) =>
        $$"""{"title_Str":"{{title}}","content_Img_Name":"{{image}}","Content_text_Str":"text of {{title}}"}""";

    /// <summary>
    /// Not valid JSON as it stands: ThreeSets first has to replace the words PAGE1 to PAGE3 and ONE
    /// with page objects.
    /// </summary>
    private const string Sets = """
        [
          {"introPages":[PAGE1, PAGE2, PAGE3]},
          {"introPages":[ONE]},
          {"introPages":[]}
        ]
        """;

    /// <summary>
    /// Each replacement runs over the whole text, pages already inserted included, so no page may
    /// contain a later placeholder. The match is case-sensitive, which is why the title "Only" does
    /// not collide with ONE.
    /// </summary>
    private static HeadlessGame ThreeSets() => WithPages(
        Sets.Replace("PAGE1", Page("First", "b_pic"), StringComparison.Ordinal)
            .Replace("PAGE2", Page("Second", ""), StringComparison.Ordinal)
            .Replace("PAGE3", Page("Third", "missing"), StringComparison.Ordinal)
            .Replace("ONE", Page("Only", "pic"), StringComparison.Ordinal),
        "a_pic", "b_pic", "c_other");

    [Fact]
    public void A_set_pages_forward_and_back_with_Next_turning_into_Close_on_the_last_page()
    {
        using var game = ThreeSets();
        Assert.True(Intro.OnItro(0));
        game.Step();
        Assert.Equal(("First", 0, false, "Next"), (Intro.title_Txt.text, Intro.nowStep, Intro.backBtn_Obj.activeSelf, Intro.nextBtn_Txt.text));
        // Back on the first page does nothing.
        Intro.OnBack();
        Assert.Equal(0, Intro.nowStep);
        game.Tap("Intro/Card/Buttons/Next");
        Assert.Equal(("Second", 1, true, "Next"), (Intro.title_Txt.text, Intro.nowStep, Intro.backBtn_Obj.activeSelf, Intro.nextBtn_Txt.text));
        game.Tap("Intro/Card/Buttons/Next");
        Assert.Equal(("Third", 2, true, "Close"), (Intro.title_Txt.text, Intro.nowStep, Intro.backBtn_Obj.activeSelf, Intro.nextBtn_Txt.text));
        game.Tap("Intro/Card/Buttons/Back");
        Assert.Equal(("Second", 1), (Intro.title_Txt.text, Intro.nowStep));
        Assert.Equal("text of Second", Intro.content_Txt.text);
        // From page 1 the first tap leads to page 2, the last one, and the second tap presses
        // Close there.
        game.Tap("Intro/Card/Buttons/Next");
        game.Tap("Intro/Card/Buttons/Next");
        Assert.False(Intro.isOpen);
    }

    [Fact]
    public void A_set_of_one_page_shows_Close_at_once_and_no_Back()
    {
        using var game = ThreeSets();
        Assert.True(Intro.OnItro(1));
        Assert.Equal("Close", Intro.nextBtn_Txt.text);
        Assert.False(Intro.backBtn_Obj.activeSelf);
        // With a single page, Back must neither move nor close the card; only Next, captioned
        // Close, ends it.
        Intro.OnBack();
        Assert.True(Intro.isOpen);
        Intro.OnNext();
        Assert.False(Intro.isOpen);
    }

    /// <summary>
    /// A row holds a label, the set, the page within it and the expected image, where null means
    /// the picture is hidden. "pic" occurs in both a_pic and b_pic, and a_pic comes first; an empty
    /// name is contained in every name, so it takes a_pic too.
    /// </summary>
    public static TheoryData<string, int, int, string?> PictureRows => new()
    {
        { "a name held by one image", 0, 0, "b_pic" },
        { "an empty name takes the first image of the folder", 0, 1, "a_pic" },
        { "a name no image holds hides the picture", 0, 2, null },
        { "a part of two names takes the first in folder order", 1, 0, "a_pic" },
    };

    [Theory, MemberData(nameof(PictureRows))]
    public void Each_page_shows_the_first_image_whose_name_holds_its_picture_name(string row, int set, int step, string? image)
    {
        using var game = ThreeSets();
        // Opening a set shows page 0, so the wanted page is reached by pressing Next step times.
        Intro.OnItro(set);
        for (var i = 0; i < step; i++)
            Intro.OnNext();
        Assert.True(image == Intro.content_Img.sprite?.name, row);
        Assert.Equal(image is not null, Intro.content_Img.node.activeSelf);
    }

    [Theory]
    [InlineData("an empty set", 2)]
    [InlineData("past the last set", 3)]
    [InlineData("a negative number", -1)]
    public void A_set_that_does_not_exist_or_has_no_page_opens_nothing(string row, int set)
    {
        // A refused set must leave no trace: the card stays closed and the quiz is not paused.
        using var game = ThreeSets();
        Assert.False(Intro.HasPageSet(set), row);
        Assert.False(Intro.OnItro(set), row);
        Assert.False(Intro.isOpen);
        Assert.False(GameControllerPaused());
    }

    [Theory]
    [InlineData("not JSON", "{ this is not")]
    [InlineData("an object, not a list", """{"introPages":[]}""")]
    [InlineData("a null set and a page of nulls", """[null, {"introPages":[{"title_Str":null,"content_Img_Name":null,"Content_text_Str":null}]}]""")]
    public void Damaged_page_sets_open_nothing_and_break_nothing(string row, string json)
    {
        using var game = WithPages(json, "a_pic");
        var opened = Intro.OnItro(1);
        // Only the third row yields two sets, so only there does set 1 open, with its null title
        // shown as empty text. The other two rows yield too few sets.
        Assert.Equal(Intro.introPages.Length > 1, opened);
        if (opened)
            Assert.Equal("", Intro.title_Txt.text);
        // Set 0 fails in every row, either because no set was read or because the one at that
        // place is null.
        Assert.False(Intro.OnItro(0), row);
        game.Step(2);
    }

    /// <summary>Every packaged page has its picture, and its title and text fit the card.</summary>
    [Fact]
    public void The_packaged_pages_have_their_pictures_and_their_texts_fit()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        Assert.True(Intro.introPages.Length >= 6, "a main set and one per question type");
        var metrics = game.Scene.textMetrics;
        // Checks the first six sets, the number demanded above; further sets would not be visited.
        for (var set = 0; set < 6; set++)
        {
            Assert.True(Intro.OnItro(set), $"set {set}");
            for (var page = 0; page < Intro.nowIntroPageObj.introPages.Length; page++)
            {
                // OnItro already shows page 0, so Next is pressed only from the second page on.
                if (page > 0)
                    Intro.OnNext();
                game.Step();
                var where = $"set {set} page {page}";
                Assert.NotNull(Intro.content_Img.sprite);
                Assert.Equal(IntroView.PictureWidth, Intro.content_Img.sprite!.width);
                foreach (var text in new[] { Intro.title_Txt, Intro.content_Txt })
                {
                    // Lays the text out at the width of its node; a word too long to wrap would
                    // make the result wider, and one unit is allowed for rounding.
                    var layout = text.GetLayout(metrics, text.node.size.X);
                    Assert.True(layout.size.X <= text.node.size.X + 1, where);
                }
                // The body (title, picture, text) ends above the page dots.
                var body = game.Get("Intro/Card/Body");
                // The end of the text is worked out from its laid-out height and not from the
                // node's own rectangle, which need not show an overflow.
                var bottom = Intro.content_Txt.node.worldRect.Top + Intro.content_Txt.GetLayout(metrics, Intro.content_Txt.node.size.X).size.Y;
                Assert.True(bottom <= body.worldRect.Bottom + 8, $"{where}: text ends at {bottom}, the body at {body.worldRect.Bottom}");
                game.Advance(0.6); // past the card's fade-in, for the picture
                Directory.CreateDirectory(OpeningTests.ShotDir);
                game.Screenshot(Path.Combine(OpeningTests.ShotDir, $"set{set}-page{page}.png"));
            }
            // The loop stops on the last page with the card still open, so it is closed here
            // before the next set.
            Intro.CloseItro();
        }
    }

    /// <summary>
    /// Reads the quiz controller's pause flag, to show that a refused set did not pause the game.
    /// </summary>
    private static bool GameControllerPaused() => Parley.Quiz.GameController.instate.ispuase;
}
