using Parley.Online;
using Parley.Platform;

namespace Parley.Content;

// The uploads the rest of the game asks for: progress, finished quizzes, challenge results.
public sealed partial class DataController
{
    /// <summary>Sends the account holder's progress tree now.</summary>
    public void UploadUserRecord()
    {
        if (!isUser())
        {
            Log.Info("progress upload skipped: no account is logged in");
            return;
        }
        if (RecordSync is { } sync)
            sync.UploadRecords(user);
    }

    /// <summary>Sends a challenge result for the leaderboard, under whichever user is current.</summary>
    public void SendChallengeData(RatingRecord record)
    {
        Log.Info("In2");
        if (RecordSync is { } sync)
            sync.UploadChallenge(user, new RatingRecord { level = record.level, score = record.score, time = record.time });
        else
            Log.Info("offline: the challenge result is not sent");
    }
}
