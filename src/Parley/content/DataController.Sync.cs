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

    /// <summary>
    /// Sends a finished quiz's answers; the recordings it names (the answers of speaking questions)
    /// then go to the recordings upload, even when the answers could not be sent.
    /// </summary>
    public void UploadData(int preOrPost, int gameid, int score, GameRecords data)
    {
        var audioList = RecordingNames(data);
        // A copy: the review that follows must not change what is on its way.
        var sent = PlainJson.FromJson<GameRecords>(PlainJson.ToJson(data));
        if (RecordSync is { } sync)
            sync.UploadGame(user, preOrPost, gameid, score, sent, audioList);
        else
            Log.Info("offline: the quiz's answers are not sent");
    }

    /// <summary>The base names of a quiz's recordings: the non-empty answers of its speaking questions, in order.</summary>
    public static string[] RecordingNames(GameRecords data) =>
        [.. data.data.Where(r => r.gametype == CourseText.SpeakTargetWords && !string.IsNullOrEmpty(r.answer)).Select(r => r.answer)];

    /// <summary>Uploads of the account logged in now that wait to be delivered; 0 for a guest.</summary>
    public int PendingUploads => isUser() && RecordSync is { } sync ? sync.Pending(user.id) : 0;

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
