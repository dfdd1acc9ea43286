/*
 * Runs whole games against servers that can be stopped, restarted or made to lose replies, and
 * checks what waits in the outbox and what finally arrives. The usual path is to log in while the
 * server is up, cause the failure, make an upload, let the tries end, bring the server back and
 * call OutboxKit.Drained. The assertions then compare the outbox entries with the server's store,
 * where a single result shows that nothing was lost or stored twice. DataController is static and
 * refers to the running game, so Id gives the account logged in at that moment.
 */
using System.Globalization;
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Platform;
using Parley.Shell;
using Parley.Tests.Quiz;

namespace Parley.Tests.Online;

/// <summary>Uploads made while the servers cannot be reached wait on disk and arrive once they are back, once each.</summary>
[Collection("Game")]
public sealed class OutboxTests
{
    private static long Id() => long.Parse(DataController.instate.user.id, CultureInfo.InvariantCulture);

    [SftpFact]
    public async Task A_post_test_finished_with_both_servers_down_reaches_them_once_when_they_are_back()
    {
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        // The game connects to the relay and not to the SFTP server itself, so stopping the relay
        // cuts the connection while the server keeps running.
        using var sshd = new TcpRelay(SftpServer.Port);
        sshd.Start();
        using var log = LogCapture.Start();
        // The account must be made while both servers are up, because registering needs a reply.
        // The outage starts only afterwards.
        using var game = QuizTestKit.AccountOnMenu("noor", SftpServer.Options(server.Options(), port: sshd.Port));
        var id = Id();

        await server.StopAsync();
        sshd.Stop();
        QuizTestKit.EnterTest(game, 0, 0, 4);
        var clip = QuizTestKit.AnswerFirstRecordAndSubmit(game);
        // Waits for the lanes to come to rest, not for an empty outbox: with both servers down the
        // entries have to remain. Drained would not succeed here, as it also requires that nothing
        // is pending.
        Assert.True(game.RunUntil(() => DataController.instate.RequestsRunning == 0 && !OutboxKit.Requests(game).isRunning && !OutboxKit.Recordings(game).isRunning, 120));

        // Waiting: the newest progress tree (the older ones are replaced), the answers, the recording.
        var waiting = OutboxKit.Outbox(game).For(DataController.instate.user.id).ToArray();
        Assert.Equal(1, waiting.Count(e => e.IsTree));
        Assert.Equal(1, waiting.Count(e => e.path == ServerRequest.SendRecordPath));
        Assert.Equal(clip + ".wav", Assert.Single(waiting, e => e.kind == OutboxEntry.Recording).file);
        Assert.Equal(3, waiting.Length);
        // The login token must not be stored with a waiting request, so no field may equal the
        // token in use now.
        Assert.All(waiting, e => Assert.DoesNotContain(e.fields, f => f.value == DataController.instate.user.token));
        Assert.True(game.Game.Shell!.controller.waitingToSend.activeSelf);

        await server.StartAsync();
        sshd.Start();
        // The captured log is passed as the failure message, to show which try went wrong.
        Assert.True(OutboxKit.Drained(game), log.ToString());

        // Single is the check for "once": a second stored copy after the retries would fail here.
        var result = Assert.Single(await server.Store.GetGameResultsAsync(id));
        Assert.Equal(1, result.pop);
        // The stored answer is the clip's name without .wav, which links the answers to the
        // recording sent over SFTP.
        Assert.Equal(clip, PlainJson.FromJson<GameRecords>(result.data).data[6].answer);
        var tree = RecordJson.TryReadUserRecord(await server.Store.GetUserRecordAsync(id), out var t) ? t : default;
        Assert.Equal([0, 1, 2, 3], tree.data.levels[0].chapters[0].cotents.Select(c => c.contentno).Where(c => c < 4));
        // The local recording still exists after the upload, and the copy on the server must match
        // it byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Game.paths.persistentDataPath, clip + ".wav")), File.ReadAllBytes(Path.Combine(SftpServer.Directory, clip + ".wav")));
        Assert.Empty(OutboxKit.Outbox(game).entries);
        game.Step(2);
        Assert.False(game.Game.Shell!.controller.waitingToSend.activeSelf);
    }

    [Fact]
    public async Task A_reply_lost_after_the_server_stored_the_answers_is_sent_again_and_stored_once()
    {
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        using var game = QuizTestKit.AccountOnMenu("omar", server.Options());
        // The server still handles the request but its reply is lost, so the game cannot tell that
        // the answers were stored and has to send them again.
        server.DropReplies(ServerRequest.SendRecordPath);

        DataController.instate.UploadData(1, 7, 90, new GameRecords { data = [new GameRecord { gametype = 3, iscorrect = true, answer = "right" }] });
        Assert.True(OutboxKit.Drained(game));

        // Shows that the reply really was dropped. Without this check the test could pass with no
        // second sending at all.
        Assert.Equal(0, server.RepliesToDrop(ServerRequest.SendRecordPath));
        var stored = Assert.Single(await server.Store.GetGameResultsAsync(Id()));
        // UploadData(1, 7, 90, ...) is stored as pop 1, gameid 7 and score 90, so the first two
        // arguments appear here in the other order.
        Assert.Equal((7L, 1L, 90L), (stored.gameid, stored.pop, stored.score));
    }

    [Fact]
    public async Task Saves_in_quick_succession_send_one_tree_at_a_time_and_the_newest_last()
    {
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        using var game = QuizTestKit.AccountOnMenu("ivy", server.Options());
        // Reaching the menu may already have sent trees, so only the increase from here on is
        // counted.
        var before = server.Seen(ServerRequest.SendUserRecordPath);
        var inFlight = new List<long>();

        for (var content = 0; content < 4; content++)
            DataController.instate.SaveData(0, 0, content, 60 + content);
        Assert.True(game.RunUntil(() =>
        {
            // The condition doubles as a probe while the game runs. A sequence number is noted
            // only when it differs from the last one, so an entry in flight over several checks
            // counts once.
            if (OutboxKit.Requests(game).inFlight is { } e && (inFlight.Count == 0 || inFlight[^1] != e.seq))
                inFlight.Add(e.seq);
            // At most one tree is being sent and one is waiting. A newer save replaces the waiting
            // tree, not the one already on its way.
            Assert.True(OutboxKit.Outbox(game).entries.Count(x => x.IsTree) <= 2);
            return DataController.instate.RequestsRunning == 0 && DataController.instate.PendingUploads == 0;
        }, 30));

        // The first went at once; the three behind it were one tree by the time it came back.
        Assert.Equal(2, server.Seen(ServerRequest.SendUserRecordPath) - before);
        Assert.Equal(2, inFlight.Count);
        Assert.True(RecordJson.TryReadUserRecord(await server.Store.GetUserRecordAsync(Id()), out var tree));
        // A tree holds the whole progress, so the last one carries all four scores although only
        // two were sent.
        Assert.Equal([60, 61, 62, 63], tree.data.levels[0].chapters[0].cotents.Select(c => c.score));
    }

    [Fact]
    public async Task UploadUserRecord_sends_the_tree_now_and_is_refused_for_a_guest()
    {
        using var game = QuizTestKit.AccountOnMenu("uma");
        var user = DataController.instate.user;
        // Level number 2 is a mark that the test can look for in the JSON stored by the server.
        user.game_record = new UserRecord { data = new Records { levels = [new LevelRecord { levelno = 2 }] } };
        DataController.instate.user = user;
        DataController.instate.UploadUserRecord();
        // The flag must be up as soon as the call returns, before a frame has run.
        Assert.True(DataController.instate.isLoading);
        Assert.True(OutboxKit.Drained(game, 30));
        Assert.Contains("\"levelno\":2", await game.Server!.Store.GetUserRecordAsync(Id()), StringComparison.Ordinal);

        game.Tap("Menu/Scroll/Content/Profile/Logout");
        game.Tap("Login/Card/Form/Guest");
        DataController.instate.UploadUserRecord();
        // A refused upload starts no request, so the count can be checked without running the
        // game.
        Assert.Equal(0, DataController.instate.RequestsRunning);
    }

    [Fact]
    public async Task Queued_uploads_belong_to_their_account_and_wait_through_another_accounts_login()
    {
        await using var server = new StoppableCourseServer();
        await server.StartAsync();
        // Both games use these two directories, so the second one opens the outbox the first one
        // left behind.
        var config = Directory.CreateTempSubdirectory("parley-config-").FullName;
        var data = Directory.CreateTempSubdirectory("parley-data-").FullName;
        try
        {
            long ann;
            // The block disposes this game before the next one opens the same folders.
            using (var game = QuizTestKit.AccountOnMenu("ann", server.Options(data, config)))
            {
                ann = Id();
                await server.StopAsync();
                DataController.instate.SendChallengeData(new RatingRecord { level = 1, score = 8, time = 30 });
                // The try has ended but the upload has not arrived: no request is running, yet one
                // is still pending.
                Assert.True(game.RunUntil(() => DataController.instate.RequestsRunning == 0, 60));
                Assert.Equal(1, DataController.instate.PendingUploads);
                game.Step();
                Assert.Equal(ShellView.WaitingToSendText, game.TextOf("TopBar/WaitingToSend/Label"));
                Assert.True(game.Get("TopBar/WaitingToSend").activeInHierarchy);
                game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-waiting-to-send.png"));
                game.Tap("Menu/Scroll/Content/Profile/Logout");
                // The count covers only the account logged in, so it falls to 0 at logout while
                // ann's entry stays on disk.
                Assert.Equal(0, DataController.instate.PendingUploads);
            }
            await server.StartAsync();

            // Another learner on the same device: ann's result stays where it is.
            using (var game = QuizTestKit.AccountOnMenu("ben", server.Options(data, config)))
            {
                DataController.instate.SendChallengeData(new RatingRecord { level = 1, score = 5, time = 40 });
                // This succeeds although ann's entry is still there, because only ben's uploads
                // count as pending. The single entry left in the outbox is hers.
                Assert.True(OutboxKit.Drained(game));
                Assert.Single(OutboxKit.Outbox(game).entries);
                Assert.Empty(await server.Store.GetChallengeScoresAsync(ann));
                Assert.Single(await server.Store.GetChallengeScoresAsync(Id()));
                game.Tap("Menu/Scroll/Content/Profile/Logout");

                // ann again: at her login it goes.
                LoginFlowTests.LogIn(game, "ann", "correct horse");
                Assert.True(OutboxKit.Drained(game));
                Assert.Empty(OutboxKit.Outbox(game).entries);
                var score = Assert.Single(await server.Store.GetChallengeScoresAsync(ann));
                // Score 8 is the one ann made during the outage; ben's was 5, so a mix-up of
                // accounts would show here.
                Assert.Equal(8, score.score);
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
