using System.Collections;
using Parley.Content;
using Parley.Platform;

namespace Parley.Online;

/// <summary>
/// The account holder's progress tree on the course server: fetched after login and at start,
/// sent after every save. Each exchange counts as a running request of the data controller.
/// </summary>
public sealed class RecordSync(FrameLoop loop, Func<ServerAPI> api) : IRecordSync
{
    public void FetchRecords(User user, int userGeneration)
    {
        DataController.instate.BeginRequest();
        loop.StartTask(GetingUserRecord(user.token, user.id, userGeneration), this);
    }

    public void UploadRecords(User user)
    {
        DataController.instate.BeginRequest();
        loop.StartTask(UploadingUserRecord(user.token, user.id, user.game_record), this);
    }

    private IEnumerator GetingUserRecord(string token, string userid, int generation)
    {
        var request = api().GetUserRecord(token, userid);
        yield return request;
        try
        {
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
        finally
        {
            DataController.instate.EndRequest();
        }
    }

    private IEnumerator UploadingUserRecord(string token, string userid, UserRecord record)
    {
        var request = api().SendUserRecord(token, userid, record);
        yield return request;
        if (request.succeeded)
            Log.Info($"progress sent: {request.text}");
        DataController.instate.EndRequest();
    }
}
