using Parley.Online;

namespace Parley.Content;

/// <summary>
/// The data controller's exchanges with the course server. Without one the game is offline: a
/// fetch is taken as finished with nothing new, and uploads are skipped.
/// </summary>
public interface IRecordSync
{
    /// <summary>
    /// Starts fetching <paramref name="user"/>'s progress tree. The sync calls
    /// <see cref="DataController.BeginRequest"/> before it returns and
    /// <see cref="DataController.EndRequest"/> when the request ends, whatever its outcome. A
    /// successful reply goes to <see cref="DataController.FinishRecordFetch"/> with the same
    /// <paramref name="userGeneration"/>, so a reply for a user who has since changed is dropped.
    /// </summary>
    void FetchRecords(User user, int userGeneration);

    /// <summary>
    /// Starts sending <paramref name="user"/>'s progress tree (<see cref="RecordJson.ToJson(UserRecord)"/>),
    /// counted with <see cref="DataController.BeginRequest"/> and <see cref="DataController.EndRequest"/>.
    /// </summary>
    void UploadRecords(User user);

    /// <summary>Starts sending a finished quiz's answers, then hands <paramref name="audioList"/> to the recordings upload.</summary>
    void UploadGame(User user, int preOrPost, int gameid, int score, GameRecords data, string[] audioList);

    /// <summary>Uploads of the account still waiting to be delivered (requests and recordings).</summary>
    int Pending(string userid);

    /// <summary>Starts sending a challenge result for the leaderboard.</summary>
    void UploadChallenge(User user, RatingRecord record);
}
