using System.Collections;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Web;

namespace Parley.Online;

/// <summary>
/// The data controller's exchanges with the course server: the progress tree fetched after login
/// and at start and sent after every save, and the challenge results. Each exchange counts as a
/// running request of the data controller, in every outcome.
/// </summary>
public sealed class RecordSync(FrameLoop loop, Func<ServerAPI> api) : IRecordSync
{
    public void FetchRecords(User user, int userGeneration) =>
        Start(GetingUserRecord(user.token, user.id, userGeneration));

    public void UploadRecords(User user) =>
        Start(UploadingUserRecord(user.token, user.id, user.game_record));

    public void UploadChallenge(User user, RatingRecord record) =>
        Start(UploadingChallengeRecord(user.id, user.token, record));

    /// <summary>Raises the busy count before the task's first step and lowers it once when the task ends, however it ends.</summary>
    private void Start(IEnumerator task)
    {
        DataController.instate.BeginRequest();
        loop.StartTask(Counted(task), this);
    }

    private static IEnumerator Counted(IEnumerator task)
    {
        try
        {
            while (task.MoveNext())
                yield return task.Current;
        }
        finally
        {
            DataController.instate.EndRequest();
        }
    }

    private IEnumerator GetingUserRecord(string token, string userid, int generation)
    {
        var request = api().GetUserRecord(token, userid);
        yield return request;
        var reply = ServerReplies.ClassifyUserRecord(request);
        switch (reply.outcome)
        {
            case UserRecordOutcome.Failed:
                Log.Warn("record fetch failed; the stored progress stays");
                break;
            case UserRecordOutcome.Logout when generation == DataController.instate.UserGeneration:
                Log.Warn("the server refused the stored login; logging out");
                RegistController.instate.Logout();
                break;
            case UserRecordOutcome.Logout:
                Log.Info("refused record fetch for an earlier user dropped");
                break;
            case UserRecordOutcome.NoRecords:
                DataController.instate.FinishRecordFetch(generation, null);
                break;
            case UserRecordOutcome.Records:
                DataController.instate.FinishRecordFetch(generation, reply.record);
                break;
        }
    }

    private IEnumerator UploadingUserRecord(string token, string userid, UserRecord record)
    {
        var request = api().SendUserRecord(token, userid, record);
        yield return request;
        if (request.succeeded)
            Log.Info($"progress sent: {request.text}");
    }

    private IEnumerator UploadingChallengeRecord(string userid, string token, RatingRecord record)
    {
        var request = api().SendScore(userid, record, token);
        Log.Info("In3");
        yield return request;
        Log.Info($"challenge result reply: {Reply(request)}");
        if (request.succeeded)
            Log.Info(request.text);
    }

    private static string Reply(WebRequest request) => request.succeeded ? request.text : $"failed ({request.error})";
}
