using Parley.Headless;
using Parley.Online;

namespace Parley.Tests.Online;

/// <summary>Reaching a game's outbox and its lanes in tests.</summary>
internal static class OutboxKit
{
    public static Outbox Outbox(HeadlessGame game) => game.Game.Shell!.outbox;

    public static OutboxLane Requests(HeadlessGame game) => ((RecordSync)Parley.Content.DataController.instate.RecordSync!).requests;

    public static OutboxLane Recordings(HeadlessGame game) => game.Game.Shell!.sftp.recordings;

    /// <summary>Runs the game until both lanes are idle with nothing left for the account logged in now.</summary>
    public static bool Drained(HeadlessGame game, double maxSeconds = 400) =>
        game.RunUntil(() => Parley.Content.DataController.instate.PendingUploads == 0 && !Requests(game).isRunning && !Recordings(game).isRunning
                            && Parley.Content.DataController.instate.RequestsRunning == 0, maxSeconds);
}
