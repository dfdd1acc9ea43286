/*
 * Checks what becomes of the progress tree on the device when the course server holds a different
 * one. The tests run a headless game against a local server that can be stopped, made to fail or
 * made to refuse, and plant a tree straight in the server's store to stand for another device.
 * They then run the game until its request count is back to zero before comparing scores, pending
 * uploads and the stored JSON. State is read through static instances such as
 * DataController.instate, so the Game collection, which xUnit does not run in parallel with
 * itself, keeps tests from disturbing one another.
 */
using System.Globalization;
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Platform;
using Parley.Shell;
using Parley.Tests.Quiz;

namespace Parley.Tests.Online;

/// <summary>The progress tree fetched at start: replaced by the server's, merged with unsent saves, or the login refused.</summary>
[Collection("Game")]
public sealed class RecordFetchTests
{
    /// <summary>
    /// Chapter 0 holds a score the device never makes (40), and chapter 1 holds 30, below the 50 or
    /// 70 saved locally, so a merge and a plain replacement give different results. Some tests
    /// compare this text with the stored one character for character, so its spelling and spacing
    /// count.
    /// </summary>
    private const string ServerTree = """{"data":{"levels":[{"levelno":0,"chapters":[{"chapterno":0,"cotents":[{"contentno":0,"score":40}]},{"chapterno":1,"cotents":[{"contentno":0,"score":30}]}],"chapter_IELTS":{"chapterno":0,"cotents":[]}}]}}""";

    /// <summary>
    /// A score of -1 means no record. The first row expects 30 although the device saved 70: that
    /// save had already been uploaded, so nothing was unsent and the server's tree simply takes
    /// over. With the save still unsent, the second row gets 70, the higher of 30 and 70.
    /// </summary>
    public static TheoryData<string, bool, string, bool, int, int> Rows => new()
    {
        // row, saved while the server was down, the server's tree, login refused, expected scores of chapters 0 and 1
        { "the server's tree replaces the local one", false, ServerTree, false, 40, 30 },
        { "an unsent save is merged, the higher score wins", true, ServerTree, false, 40, 70 },
        { "a server without a tree keeps the local one", true, "", false, -1, 70 },
        { "a refused login logs out and keeps the unsent save", true, ServerTree, true, -1, -1 },
    };

    [Theory, MemberData(nameof(Rows))]
    public async Task The_fetch_at_start(string row, bool savedOffline, string serverTree, bool refused, int chapter0, int chapter1)
    {
        _ = row;
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        // Both games below are given these two directories, which makes the second one a restart
        // of the same device, with its saved login and outbox.
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        var data = Directory.CreateTempSubdirectory("parley-data-").FullName;
        try
        {
            long id;
            string userid;
            // The first game must be disposed before the second opens the same directories, hence
            // the inner block.
            using (var first = QuizTestKit.AccountOnMenu("lou", server.Options(data, config)))
            {
                userid = DataController.instate.user.id;
                id = long.Parse(userid, CultureInfo.InvariantCulture);
                // Stopping comes after the account exists, so the login is stored on the device
                // and the save alone fails to get through.
                if (savedOffline)
                    await server.StopAsync();
                DataController.instate.SaveData(0, 1, 0, 70);
                // Zero running requests means they ended, not that they succeeded; the pending
                // count on the next line tells the two apart.
                Assert.True(first.RunUntil(() => DataController.instate.RequestsRunning == 0, 60));
                Assert.Equal(savedOffline ? 1 : 0, DataController.instate.PendingUploads);
                if (refused)
                    new TokenStore(first.Game.paths.TokenFile).Set("a-token-the-server-never-gave");
            }
            // Returns at once if the server was never stopped; otherwise it comes back on the same
            // port with the same certificate and data.
            await server.StartAsync();
            // Meanwhile another device stored its own tree.
            await server.Store.SetUserRecordAsync(id, serverTree);

            using var again = HeadlessGame.Start(server.Options(data, config));
            // Waits for the outbox as well as the requests, since an unsent save goes up
            // separately and the server's tree is compared further down.
            Assert.True(again.RunUntil(() => DataController.instate.RequestsRunning == 0 && !OutboxKit.Requests(again).isRunning
                                           && Controller.instate.oldState == (refused ? State.Login : State.Menu), 60));
            var d = DataController.instate;
            Assert.Equal((chapter0, chapter1), (d.GetContentRecordScore(0, 0, 0), d.GetContentRecordScore(0, 1, 0)));
            if (refused)
            {
                Assert.False(d.HasUser());
                Assert.False(again.Game.preferences.HasKey(PreferenceKeys.User));
                Assert.Equal(RegistController.LoginRefusedMessage, RegistController.instate.errorTxt.text);
                // The save stays on the device for the account's next login.
                Assert.Single(OutboxKit.Outbox(again).For(userid));
                // The refused device must not have pushed its unsent save over the other device's
                // tree.
                Assert.Equal(ServerTree, await server.Store.GetUserRecordAsync(id));
                return;
            }
            Assert.True(OutboxKit.Drained(again));
            // The server ends with what the device shows.
            Assert.True(RecordJson.TryReadUserRecord(await server.Store.GetUserRecordAsync(id), out var stored) || serverTree.Length == 0);
            // Both trees pass through the same serialiser, so differences in layout between the
            // stored text and the device's own cannot fail the comparison.
            if (savedOffline)
                Assert.Equal(RecordJson.ToJson(d.user.game_record), RecordJson.ToJson(stored));
        }
        finally
        {
            // The second game is declared inside the try, so it is already disposed when its
            // directories are deleted here.
            Directory.Delete(config, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task Saves_after_a_login_whose_fetch_failed_wait_for_a_fetch_and_are_merged_with_the_servers_tree()
    {
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        using var game = QuizTestKit.AccountOnMenu("kai", server.Options());
        var id = long.Parse(DataController.instate.user.id, CultureInfo.InvariantCulture);
        await server.Store.SetUserRecordAsync(id, ServerTree);
        game.Tap("Menu/Scroll/Content/Profile/Logout");
        // Answers the fetch path alone with status 503, so the login itself still succeeds and the
        // account is left without the server's tree.
        server.Fail(ServerRequest.GetUserRecordPath);
        LoginFlowTests.LogIn(game, "kai", "correct horse");

        DataController.instate.SaveData(0, 1, 0, 50);
        Assert.True(game.RunUntil(() => DataController.instate.RequestsRunning == 0, 30));
        // Sent now, the tree would wipe out what the other device stored.
        Assert.Equal(ServerTree, await server.Store.GetUserRecordAsync(id));
        Assert.Equal(1, DataController.instate.PendingUploads);

        server.Fail(ServerRequest.GetUserRecordPath, false);
        // With the fetch working again, this second save goes out together with the one that was
        // held back.
        DataController.instate.SaveData(0, 1, 1, 100);
        Assert.True(OutboxKit.Drained(game));

        var d = DataController.instate;
        // 40 comes from the server alone, 50 beats the server's 30 in the same place, and 100
        // exists on the device alone.
        Assert.Equal((40, 50, 100), (d.GetContentRecordScore(0, 0, 0), d.GetContentRecordScore(0, 1, 0), d.GetContentRecordScore(0, 1, 1)));
        Assert.Equal(RecordJson.ToJson(d.user.game_record), await server.Store.GetUserRecordAsync(id));
        Assert.Equal(State.Menu, Controller.instate.state);
    }

    [Fact]
    public async Task A_fetch_answered_error_right_after_login_leaves_the_login_screen_up_with_the_reason()
    {
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        // Run just to leave the account on the server; the empty block disposes this game before
        // the next one starts.
        using (var first = QuizTestKit.AccountOnMenu("eve", server.Options()))
        {
        }
        // Unlike Fail, this gives a normal reply whose body is "error", so the game has to
        // recognise the refusal from the text rather than from the status.
        server.Refuse(ServerRequest.GetUserRecordPath);
        using var game = HeadlessGame.Start(server.Options());
        game.Tap("Login/Card/Form/Name");
        game.Type("eve");
        game.Tap("Login/Card/Form/Password");
        game.Type("correct horse");
        game.Tap("Login/Card/Form/LoginButton");
        Assert.True(game.RunUntil(() => !RegistController.instate.isloading && DataController.instate.RequestsRunning == 0, 30));
        // Keeps the game running after the requests have ended, so that a late switch to the menu
        // would be caught by the checks below.
        game.Advance(3);

        Assert.Equal(State.Login, Controller.instate.state);
        Assert.False(DataController.instate.HasUser());
        Assert.False(Controller.instate.topBar.activeSelf);
        Assert.False(Controller.instate.buttonBar.activeSelf);
        Assert.Equal(RegistController.LoginRefusedMessage, game.TextOf("Login/Card/Form/Error"));
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-login-refused.png"));
    }
}
