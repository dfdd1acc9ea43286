/*
 * Opens the leaderboard in a headless game and compares its rows, medals, own record and notices
 * with results the tests have put in place. These are written straight to the in-process server's
 * store; for damaged replies the game is pointed at CraftedRatingServer, and for a failed fetch it
 * has no server. WaitFetched holds a test until the reply is in, and then RatingController's
 * widgets are read. Levels count from 0 in the code and from 1 on the screen. The last tests check
 * ClockText without a game.
 */
using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.Headless;
using Parley.Online;
using Parley.Quiz;
using Parley.Shell;
using Parley.Tests.Quiz;
using Parley.Tests.Shell;

namespace Parley.Tests.Online;

/// <summary>The leaderboard screen against the in-process course server: rows, medals, the own record, level switching, empty and failed fetches.</summary>
[Collection("Game")]
public sealed class LeaderboardTests
{
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "parley-leaderboard-shots");

    private static RatingController Rating => RatingController.instate;

    /// <summary>Users with results stored straight into the server's database, as earlier challenges left them.</summary>
    internal static async Task<long> AddPlayer(CourseStore store, string name, params (int level, int score, double seconds)[] results)
    {
        // The address is made from the name's hash, as a name may hold spaces or markup. String
        // hashes change from run to run, so no test can expect a certain address.
        var created = await store.CreateUserAsync(new NewUser(name, name.GetHashCode().ToString("X8") + "@example.org", "not-a-login", 0, 0, 0));
        var id = created.id!.Value;
        foreach (var (level, score, seconds) in results)
            await store.AddChallengeScoreAsync(id, level, score, seconds);
        return id;
    }

    /// <summary>
    /// Listed in the order the screen must show: higher score first, then shorter time, so 王小明 with
    /// 22 in 61.04 s stands before Noah with 22 in 88.5 s.
    /// </summary>
    private static readonly (string name, int score, double seconds)[] TenOfLevel1 =
    [
        ("Olivia", 24, 96.512), ("王小明", 22, 61.04), ("Noah", 22, 88.5), ("Amelia", 19, 119.99), ("Kenji", 17, 54.25),
        ("Sofía", 15, 72.008), ("李娜", 12, 40.5), ("Lucas", 9, 33.3), ("Maya", 6, 20.75), ("Tom <b>Bold</b>", 3, 9.5),
    ];

    /// <summary>
    /// Each of the ten gets a second result with two points fewer and one second less, such as
    /// Olivia's 22 in 95.512 s beside her 24 in 96.512 s. The ranking must still show one row per
    /// player, with the higher score.
    /// </summary>
    private static async Task Fixture(HeadlessGame game)
    {
        var store = game.Server!.Store;
        foreach (var (name, score, seconds) in TenOfLevel1)
            await AddPlayer(store, name, (0, score, seconds), (0, score - 2, seconds - 1));
        await AddPlayer(store, "Zed", (1, 30, 45.5));
    }

    /// <summary>
    /// After a screen change the caller steps a frame first, so that the new fetch has begun;
    /// otherwise a finished one from an earlier visit would satisfy the wait. The pattern is false
    /// while lastFetch is null.
    /// </summary>
    private static void WaitFetched(HeadlessGame game)
    {
        Assert.True(game.RunUntil(() => Rating.lastFetch is { request.isDone: true } && !Controller.instate.isLoading, 20), "no leaderboard reply");
        game.Step();
    }

    private static List<(string no, string name, string score, string time, bool medal)> Rows() =>
        Rating.ratingObjList.Select(r => (r.no_txt.text, r.name_txt.text, r.score_txt.text, r.time_txt.text, r.rankingImg.node.activeSelf)).ToList();

    [Fact]
    public async Task An_account_sees_the_ranking_with_medals_its_own_record_and_can_switch_levels()
    {
        using var game = QuizTestKit.AccountOnMenu("Meg");
        await Fixture(game);
        // A user without results must get no row, which leaves 11: the fixture's ten and Meg.
        await AddPlayer(game.Server!.Store, "Nobody played");
        var me = long.Parse(DataController.instate.user.id, System.Globalization.CultureInfo.InvariantCulture);
        // As a double, 65.04f is slightly off 65.04, and rounding to milliseconds must still give
        // 01:05:040. With 13 points Meg falls between 15 and 12, in seventh place, at index 6.
        await game.Server.Store.AddChallengeScoreAsync(me, 0, 13, 65.04f);

        game.Tap("ButtonBar/Ranking");
        Assert.Equal(State.Rating, Controller.instate.state);
        game.Step();
        WaitFetched(game);
        Assert.False(game.Get("Overlay/Loading").activeSelf);

        var rows = Rows();
        Assert.Equal(11, rows.Count);
        // Times read as minutes, seconds and milliseconds: 96.512 s is 1 min, 36 s and 512 ms.
        Assert.Equal(("1", "Olivia", "24", "01:36:512", true), rows[0]);
        Assert.Equal(("2", "王小明", "22", "01:01:040", true), rows[1]);
        Assert.Equal(("3", "Noah", "22", "01:28:500", true), rows[2]);
        Assert.Equal(("4", "Amelia", "19", "01:59:990", false), rows[3]);
        Assert.Equal(("7", "Meg", "13", "01:05:040", false), rows[6]);
        Assert.Equal(("11", "Tom <b>Bold</b>", "3", "00:09:500", false), rows[10]);
        // With rich text off, the tags in the name are shown as characters and make nothing bold.
        Assert.False(Rating.ratingObjList[10].name_txt.richText);
        Assert.Equal(Rating.rankingSprites[0..3], Rating.ratingObjList.Take(3).Select(r => r.rankingImg.sprite));
        Assert.True(Rating.ratingObjList[6].node.Child("Mine")!.activeSelf);
        Assert.Equal("Your Record\nScore: 13 Time: 01:05:040", Rating.recordTxt.text);
        Assert.Equal([true, false], Rating.level_tog.Take(2).Select(t => t.isOn));
        Assert.False(game.Get("Rating/Board/Empty").activeSelf);
        Directory.CreateDirectory(ShotDir);
        game.Screenshot(Path.Combine(ShotDir, "leaderboard-level1.png"));

        // Level 2: only Zed, and no result of Meg's there.
        game.Tap("Rating/Levels/Level2");
        Assert.Equal(1, Rating.nowlevel);
        Assert.Equal([false, true], Rating.level_tog.Take(2).Select(t => t.isOn));
        WaitFetched(game);
        Assert.Equal([("1", "Zed", "30", "00:45:500", true)], Rows());
        Assert.Equal(RatingController.NoRecordText, Rating.recordTxt.text);
        game.Screenshot(Path.Combine(ShotDir, "leaderboard-level2.png"));

        // The level already shown stays on when tapped again, and nothing is fetched.
        var fetch = Rating.lastFetch;
        game.Tap("Rating/Levels/Level2");
        Assert.True(Rating.level_tog[1].isOn);
        // Compares the object itself, as a new fetch would have put another one here.
        Assert.Same(fetch, Rating.lastFetch);

        // Leaving and entering again always shows the first level.
        game.Tap("ButtonBar/Lessons");
        game.Step();
        game.Tap("ButtonBar/Ranking");
        game.Step();
        Assert.Equal(0, Rating.nowlevel);
        WaitFetched(game);
        Assert.Equal(11, Rating.ratingObjList.Count);
    }

    [Fact]
    public async Task A_guest_sees_the_full_ranking_and_the_placeholder_record()
    {
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions());
        await Fixture(game);
        Controller.instate.OnRating();
        game.Step();
        WaitFetched(game);
        Assert.Equal(10, Rating.ratingObjList.Count);
        Assert.Equal(RatingController.NoRecordText, Rating.recordTxt.text);
        Assert.DoesNotContain(Rating.ratingObjList, r => r.node.Child("Mine")!.activeSelf);
    }

    /// <summary>
    /// An empty list is a valid answer and not a failure, so the notice appears without the retry
    /// button.
    /// </summary>
    [Fact]
    public void A_level_nobody_played_shows_the_empty_notice()
    {
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions());
        Controller.instate.OnRating();
        game.Step();
        WaitFetched(game);
        Assert.Empty(Rating.ratingObjList);
        Assert.True(game.Get("Rating/Board/Empty").activeSelf);
        Assert.Equal(RatingController.EmptyText, game.TextOf("Rating/Board/Empty/Line"));
        Assert.False(game.Get("Rating/Board/Empty/Retry").activeSelf);
        Assert.Equal(RatingController.NoRecordText, Rating.recordTxt.text);
        Directory.CreateDirectory(ShotDir);
        game.Screenshot(Path.Combine(ShotDir, "leaderboard-empty.png"));
    }

    /// <summary>
    /// With no course server the request fails. The notice area is the one an empty level uses, and
    /// only its text and the retry button tell the two apart.
    /// </summary>
    [Fact]
    public void A_failed_fetch_leaves_an_empty_list_says_so_and_offers_a_retry()
    {
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None });
        Controller.instate.OnRating();
        game.Step();
        WaitFetched(game);
        Assert.True(Rating.lastFetch!.request.failed);
        Assert.Empty(Rating.ratingObjList);
        Assert.Equal(RatingController.FailedText, game.TextOf("Rating/Board/Empty/Line"));
        Assert.Equal(RatingController.NoRecordText, Rating.recordTxt.text);
        Assert.False(Controller.instate.isLoading);
        Directory.CreateDirectory(ShotDir);
        game.Screenshot(Path.Combine(ShotDir, "leaderboard-failed.png"));

        // The retry fails as well and leaves the same screen, so only a new fetch object shows
        // that it ran.
        var before = Rating.lastFetch;
        game.Tap("Rating/Board/Empty/Retry");
        Assert.NotSame(before, Rating.lastFetch);
        WaitFetched(game);
        Assert.True(game.Get("Rating/Board/Empty/Retry").activeSelf);
    }

    /// <summary>
    /// Two fetches overlap, and the one for the level left behind ends last. The test steps that
    /// one by hand, which lets it choose when it ends.
    /// </summary>
    [Fact]
    public async Task A_reply_for_a_level_no_longer_shown_is_dropped()
    {
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions());
        await Fixture(game);
        Controller.instate.OnRating();
        game.Step();
        WaitFetched(game);

        // A fetch for level 2 is under way when the learner goes back to level 1.
        Rating.nowlevel = 1;
        // The method is an iterator and runs only when MoveNext is called. The first call takes it
        // to its first yield, with the request already in lastFetch.
        var slow = Rating.UpdatingRatingList();
        Assert.True(slow.MoveNext());
        // Kept now, because the next update puts its own fetch in lastFetch.
        var slowRequest = Rating.lastFetch!.request;
        Rating.UpdateRatingList(0);
        var shown = Rating.lastFetch!.request;
        Assert.True(game.RunUntil(() => shown.isDone && slowRequest.isDone, 20));
        game.Step();
        Assert.Equal(10, Rating.ratingObjList.Count);
        Assert.True(Controller.instate.isLoading); // the level-2 fetch has not ended yet
        // Runs the level-2 fetch to its end with its reply already in. Had the reply been used,
        // Zed's single row would replace the ten; all it may do is end the loading state.
        while (slow.MoveNext())
        {
        }
        Assert.Equal(10, Rating.ratingObjList.Count);
        Assert.Equal("Olivia", Rating.ratingObjList[0].name_txt.text);
        Assert.False(Controller.instate.isLoading);
    }

    /// <summary>
    /// Each entry holds a label, the reply, the names that must be listed and the record text. Rows
    /// are read up to the first bad one: in the first entry A is kept, B's time "x" ends the list,
    /// and C is lost although it is well formed. The own record then keeps its placeholder too,
    /// even if its values are good.
    /// </summary>
    public static TheoryData<string, string, string[], string> DamagedReplies => new()
    {
        { "a row whose time is not a number ends the list there; the record keeps its placeholder",
            """{"data":[{"username":"A","score":9,"timer":"12.5"},{"username":"B","score":8,"timer":"x"},{"username":"C","score":7,"timer":"1"}],"myRecord":{"username":"A","score":9,"timer":"12.5"}}""",
            ["A"], RatingController.NoRecordText },
        { "a row without a time ends the list", """{"data":[{"username":"A","score":9}],"myRecord":{"username":"A","score":9,"timer":"12.5"}}""", [], RatingController.NoRecordText },
        { "no own record: the full list and the placeholder", """{"data":[{"username":"A","score":9,"timer":"12.5"},{"username":"B","score":3,"timer":"99"}]}""", ["A", "B"], RatingController.NoRecordText },
        { "an own record whose time is not a number", """{"data":[],"myRecord":{"username":"Z","score":4,"timer":"NaN"}}""", [], RatingController.NoRecordText },
        { "markup in a name is shown as typed", """{"data":[{"username":"<color=#FF0000>Red</color>","score":1,"timer":"1.5"}],"myRecord":{"username":"","score":0,"timer":""}}""", ["<color=#FF0000>Red</color>"], RatingController.NoRecordText },
        { "a full reply", """{"data":[{"username":"A","score":9,"timer":"65.04"}],"myRecord":{"username":"A","score":9,"timer":"65.04"}}""", ["A"], "Your Record\nScore: 9 Time: 01:05:040" },
        { "not JSON", "<html>502 Bad Gateway</html>", [], RatingController.NoRecordText },
        { "empty", "", [], RatingController.NoRecordText },
    };

    [Theory, MemberData(nameof(DamagedReplies))]
    public async Task Damaged_replies_keep_what_could_be_read(string row, string body, string[] names, string record)
    {
        await using var server = await CraftedRatingServer.StartAsync();
        server.Body = body;
        using var game = ShellTestKit.GuestOnMenu(server.Options());
        Controller.instate.OnRating();
        game.Step();
        WaitFetched(game);
        Assert.True(names.SequenceEqual(Rating.ratingObjList.Select(r => r.name_txt.text)), row);
        Assert.Equal(record, Rating.recordTxt.text);
        // The notice must show exactly when no row could be read, whether the list was empty, the
        // reply was not JSON or its first row was bad.
        Assert.Equal(names.Length == 0, game.Get("Rating/Board/Empty").activeSelf);
        Assert.False(Controller.instate.isLoading);
    }

    /// <summary>
    /// A null as the expected text means that the input must be refused. Rounding has to come
    /// before the split into parts: 59.9996 s is 59,999.6 ms, becomes 60,000 and reads 01:00:000.
    /// Hours are dropped, so 3725.1 s, which is 1 h 2 min 5.1 s, reads 02:05:100.
    /// </summary>
    public static TheoryData<string, string, string?> Times => new()
    {
        { "three-digit milliseconds", "83.5", "01:23:500" },
        { "tens of milliseconds keep their zero", "65.04", "01:05:040" },
        { "65.05 s", "65.05", "01:05:050" },
        { "single milliseconds", "5.007", "00:05:007" },
        { "a half rounds up", "5.0005", "00:05:001" },
        { "just below a half rounds down", "5.00049", "00:05:000" },
        { "rounding carries into the seconds", "59.9996", "01:00:000" },
        { "over an hour: hours are not shown", "3725.1", "02:05:100" },
        { "zero", "0", "00:00:000" },
        { "whole seconds", "120", "02:00:000" },
        { "exponent form", "1E2", "01:40:000" },
        { "not a number", "abc", null },
        { "empty", "", null },
        { "negative", "-1", null },
        { "comma as decimal point", "5,5", null },
        { "NaN", "NaN", null },
    };

    [Theory, MemberData(nameof(Times))]
    public void Time_texts(string row, string timer, string? expected)
    {
        // The "is not null" test binds tighter than ==, so this compares the result of TryParse
        // with whether a text is expected at all.
        Assert.True(ClockText.TryParse(timer, out var text) == expected is not null, row);
        Assert.Equal(expected ?? "", text);
    }

    /// <summary>
    /// Format rounds to milliseconds as the leaderboard does but cannot refuse a value: NaN and
    /// negative seconds give 00:00:000, where TryParse returns false.
    /// </summary>
    [Theory]
    [InlineData(65.04f, "01:05:040")]
    [InlineData(9.5f, "00:09:500")]
    [InlineData(0.0004f, "00:00:000")]
    [InlineData(59.9996f, "01:00:000")]
    [InlineData(float.NaN, "00:00:000")]
    [InlineData(-3f, "00:00:000")]
    public void The_running_clock_reads_like_the_leaderboard(float seconds, string expected) =>
        Assert.Equal(expected, ClockText.Format(seconds));
}
