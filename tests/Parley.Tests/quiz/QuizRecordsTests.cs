using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Platform;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Tests.Quiz;

/// <summary>What a finished test of an account holder sends to the course server.</summary>
[Collection("Game")]
public sealed class QuizRecordsTests
{
    [Fact]
    public async Task An_account_holders_finished_test_arrives_at_the_course_server_with_every_answer()
    {
        using var game = QuizTestKit.AccountOnMenu("mia");
        QuizTestKit.EnterTest(game, 0, 0, 0);
        var q = QuizTestKit.Quiz;
        var userId = DataController.instate.user.id;

        var clip = QuizTestKit.AnswerFirstRecordAndSubmit(game);
        Assert.StartsWith(userId + "_0_0_0_Excusemewheresthetravelsection_", clip);
        Assert.True(q.isFinish);
        Assert.True(game.RunUntil(() => DataController.instate.RequestsRunning == 0 && DataController.instate.PendingUploads == 0, 30));

        var store = game.Server!.Store;
        var row = (await store.FindUserByNameAsync("mia"))!;
        var results = await store.GetGameResultsAsync(row.id);
        var result = Assert.Single(results);
        var chapter = DataController.instate.levels[0].chapters[0];
        Assert.Equal(chapter.chapterId, result.gameid);
        Assert.Equal(0, result.pop);
        Assert.Equal((int)q.score, result.score);
        var sent = PlainJson.FromJson<GameRecords>(result.data);
        Assert.Equal(q.gameRecords.data.Select(r => (r.gametype, r.iscorrect, r.answer)), sent.data.Select(r => (r.gametype, r.iscorrect, r.answer)));
        Assert.Equal("Do;you;have;it;in;paperback", sent.data[0].answer);
        Assert.True(sent.data[0].iscorrect);
        Assert.Equal(clip, sent.data[6].answer);

        // The recording is written and waits, by its base name, for the recordings upload.
        Assert.Equal([clip], q.audioUploadList);
        Assert.True(File.Exists(Path.Combine(game.Game.paths.persistentDataPath, clip + ".wav")));
        // The progress tree went up as well: the pre-test counts.
        Assert.Equal((int)q.score, DataController.instate.GetContentRecordScore(0, 0, 0));
    }

    [Fact]
    public void The_recordings_are_handed_to_the_uploader_after_the_records_request_even_when_it_fails()
    {
        // A recordings server that cannot be reached: the recording waits in the outbox.
        using var game = QuizTestKit.AccountOnMenu("lea", new HeadlessOptions
        {
            SftpHost = "127.0.0.1", SftpPort = Parley.Tests.Online.SftpServer.ClosedPort(), SftpUser = "nobody", SftpPassword = "x", SftpFingerprint = "AAAA",
        });
        var data = DataController.instate;
        File.WriteAllBytes(Path.Combine(game.Game.paths.persistentDataPath, "lea_0_0_0_x_1.wav"), [1, 2, 3]);
        // An expired login: the server refuses the write, which then waits for the next login.
        var user = data.user;
        user.token = "not-a-token";
        data.user = user;
        data.UploadData(0, 1, 50, new GameRecords { data = [new GameRecord { gametype = 4, answer = "lea_0_0_0_x_1" }, new GameRecord { gametype = 0, answer = "a;b" }, new GameRecord { gametype = 4, answer = "" }] });
        Assert.True(data.isLoading);
        Assert.True(game.RunUntil(() => data.RequestsRunning == 0, 30));

        var outbox = Parley.Tests.Online.OutboxKit.Outbox(game);
        Assert.Equal([(OutboxEntry.Request, ServerRequest.SendRecordPath, ""), (OutboxEntry.Recording, "", "lea_0_0_0_x_1.wav")],
            outbox.For(user.id).Select(e => (e.kind, e.path, e.file)));
    }
}
