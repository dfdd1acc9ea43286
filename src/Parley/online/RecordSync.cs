using System.Collections;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Web;

namespace Parley.Online;

/// <summary>
/// The data controller's exchanges with the course server: the progress tree fetched after login
/// and at start and sent after every save, finished quizzes and challenge results. Every write of
/// an account goes through the outbox, so none is lost to a missing connection; each task counts as
/// a running request of the data controller until it ends, however it ends.
/// </summary>
public sealed class RecordSync : IRecordSync
{
    private readonly FrameLoop _loop;
    private readonly Func<ServerAPI> _api;
    private readonly Outbox _outbox;
    // The account whose server tree was fetched and merged in this run: only then may its tree be sent.
    private string? _treeReadyFor;

    public RecordSync(FrameLoop loop, Func<ServerAPI> api, Outbox outbox)
    {
        _loop = loop;
        _api = api;
        _outbox = outbox;
        requests = new OutboxLane(loop, outbox, OutboxEntry.Request, CurrentAccount,
            e => !e.IsTree || e.userid == _treeReadyFor, Deliver,
            e => e.IsTree && _outbox.For(e.userid).Any(o => o.IsTree && o.seq > e.seq));
        requests.Delivered += FetchForWaitingTree;
    }

    /// <summary>The course-server requests of the outbox.</summary>
    public OutboxLane requests { get; }

    /// <summary>Called when an account has logged in or was restored: other lanes of the outbox start too.</summary>
    public event Action? AccountReady;

    /// <summary>The id of the account logged in now, or null.</summary>
    public static string? CurrentAccount() =>
        DataController.instate is { } data && data.isUser() ? data.user.id : null;

    public int Pending(string userid) => _outbox.CountFor(userid);

    public void FetchRecords(User user, int userGeneration)
    {
        // Until this fetch has been merged, a tree sent now could overwrite another device's progress.
        _treeReadyFor = null;
        Start(GetingUserRecord(user.token, user.id, userGeneration));
    }

    public void UploadRecords(User user) => Start(UploadingUserRecord(user));

    public void UploadGame(User user, int preOrPost, int gameid, int score, GameRecords data, string[] audioList) =>
        Start(UploadingData(user, preOrPost, gameid, score, data, audioList));

    public void UploadChallenge(User user, RatingRecord record) => Start(UploadingChallengeRecord(user, record));

    /// <summary>Raises the busy count before the task's first step and lowers it once when the task ends, however it ends.</summary>
    private void Start(IEnumerator task)
    {
        DataController.instate.BeginRequest();
        _loop.StartTask(Counted(task), this);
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
        // Answers and results still waiting from an earlier run go first.
        AccountReady?.Invoke();
        requests.Kick();
        yield return new WaitUntil(() => !requests.isRunning);

        var request = _api().GetUserRecord(token, userid);
        yield return request;
        var reply = ServerReplies.ClassifyUserRecord(request);
        switch (reply.outcome)
        {
            case UserRecordOutcome.Failed:
                Log.Warn("record fetch failed; the stored progress stays");
                break;
            case UserRecordOutcome.Logout when generation == DataController.instate.UserGeneration:
                Log.Warn("the server refused the stored login; logging out");
                RegistController.instate.LoginRefused();
                break;
            case UserRecordOutcome.Logout:
                Log.Info("refused record fetch for an earlier user dropped");
                break;
            case UserRecordOutcome.NoRecords or UserRecordOutcome.Records:
                FinishFetch(userid, generation, reply.outcome == UserRecordOutcome.Records ? reply.record : null);
                break;
        }
    }

    private void FinishFetch(string userid, int generation, UserRecord? fetched)
    {
        // Saves made here that the server has not had yet are merged in, not overwritten.
        var unsent = _outbox.For(userid).Any(e => e.IsTree);
        var data = DataController.instate;
        if (!data.FinishRecordFetch(generation, fetched, keepLocalScores: unsent))
            return;
        _treeReadyFor = userid;
        if (unsent && fetched is not null)
            Enqueue(data.user, ServerRequest.SendUserRecord("", userid, data.user.game_record));
        requests.Kick();
    }

    /// <summary>
    /// A tree waits because no fetch of this run succeeded (the server was away at login): fetch
    /// quietly, merge, and let the merged tree go. Nothing on screen changes.
    /// </summary>
    private void FetchForWaitingTree()
    {
        if (_quietFetching || CurrentAccount() is not { } userid || userid == _treeReadyFor || !_outbox.For(userid).Any(e => e.IsTree))
            return;
        var data = DataController.instate;
        _quietFetching = true;
        Start(QuietFetch(data.user.token, userid, data.UserGeneration));
    }

    private bool _quietFetching;

    private IEnumerator QuietFetch(string token, string userid, int generation)
    {
        try
        {
            var request = _api().GetUserRecord(token, userid);
            yield return request;
            var reply = ServerReplies.ClassifyUserRecord(request);
            if (reply.outcome is not (UserRecordOutcome.Records or UserRecordOutcome.NoRecords))
            {
                Log.Warn($"progress tree not fetched ({reply.outcome}); the saves wait in the outbox");
                yield break;
            }
            var fetched = reply.outcome == UserRecordOutcome.Records ? reply.record : (UserRecord?)null;
            var data = DataController.instate;
            if (!data.MergeFetchedRecords(generation, fetched))
                yield break;
            _treeReadyFor = userid;
            Enqueue(data.user, ServerRequest.SendUserRecord("", userid, data.user.game_record));
        }
        finally
        {
            _quietFetching = false;
        }
    }

    private IEnumerator UploadingUserRecord(User user)
    {
        var ticket = Enqueue(user, ServerRequest.SendUserRecord("", user.id, user.game_record));
        yield return ticket;
        if (ticket.sent)
            Log.Info($"progress sent: {ticket.detail}");
    }

    private IEnumerator UploadingData(User user, int preOrPost, int gameid, int score, GameRecords data, string[] audioList)
    {
        var ticket = Enqueue(user, ServerRequest.SendRecord_Ver2(data, score, preOrPost, gameid, user.id, user.token));
        yield return ticket;
        if (ticket.sent)
            Log.Info(ticket.detail);
        else
            Log.Warn($"quiz records not sent yet: {ticket.detail}");
        // The recordings go whether or not the answers did.
        if (audioList.Length > 0)
        {
            SSHDataController.instate?.SendAudioToServer(audioList);
            Log.Info("SEND A");
        }
    }

    private IEnumerator UploadingChallengeRecord(User user, RatingRecord record)
    {
        var request = ServerRequest.SendScore(user.id, record, user.token);
        Log.Info("In3");
        if (user.id == CurrentAccount())
        {
            var ticket = Enqueue(user, request);
            yield return ticket;
            Log.Info($"challenge result reply: {ticket.detail}");
            if (ticket.sent)
                Log.Info(ticket.detail);
            yield break;
        }
        // A guest's result has no account to wait for: sent once, as it is.
        var sent = _api().Send(request.WithRequestKey(Guid.NewGuid().ToString("N")));
        yield return sent;
        Log.Info($"challenge result reply: {(sent.succeeded ? sent.text : sent.error)}");
        if (sent.succeeded)
            Log.Info(sent.text);
    }

    /// <summary>Stores the request in the outbox for the account and runs the lane; the ticket tells when it went.</summary>
    private OutboxTicket Enqueue(User user, ServerRequest request)
    {
        var entry = new OutboxEntry
        {
            userid = user.id,
            kind = OutboxEntry.Request,
            path = request.path,
            fields = [.. request.fields.Select(f => new OutboxField { name = f.Key, value = f.Key == "token" ? "" : f.Value })],
            bearer = request.bearer is not null,
        };
        _outbox.Add(entry);
        if (entry.IsTree)
            FetchForWaitingTree();
        // Only the newest tree matters: older ones not on their way now are dropped (one on its way, after its attempt).
        if (entry.IsTree)
            foreach (var older in _outbox.For(user.id).Where(e => e.IsTree && e != entry && e != requests.inFlight).ToArray())
                requests.Superseded(older);
        var ticket = requests.Track(entry);
        requests.Kick();
        return ticket;
    }

    private IEnumerator Deliver(OutboxEntry entry, OutboxAttempt attempt)
    {
        var token = DataController.instate.user.token;
        var fields = entry.fields.Select(f => new KeyValuePair<string, string>(f.name, f.name == "token" ? token : f.value)).ToArray();
        var request = _api().Send(ServerRequest.StoredPost(entry.path, fields, entry.bearer ? token : null, entry.key));
        yield return request;
        attempt.Finish(Classify(entry, request), request.succeeded ? request.text : request.error ?? "");
    }

    /// <summary>What a reply means for a stored request: done, try later, wait for a login, or never.</summary>
    public static OutboxOutcome Classify(OutboxEntry entry, WebRequest request)
    {
        if (request.succeeded)
        {
            // The tree's endpoint answers a refused login with the text "error", and bad data with "error: ...".
            if (entry.IsTree && request.text == "error")
                return OutboxOutcome.Held;
            return entry.IsTree && request.text.StartsWith("error", StringComparison.Ordinal) ? OutboxOutcome.Rejected : OutboxOutcome.Sent;
        }
        return request.responseCode switch
        {
            0 or 408 or 409 or 425 or 429 or >= 500 => OutboxOutcome.Retry,
            401 or 403 => OutboxOutcome.Held,
            _ => OutboxOutcome.Rejected,
        };
    }
}
