using System.Collections;
using Parley.Platform;

namespace Parley.Online;

/// <summary>
/// Delivers one kind of outbox entry, oldest first and one at a time, for the account logged in
/// now. A failed attempt stops the run and schedules the next after a growing pause; a kick (a
/// start, a login, a later success) runs it at once.
/// </summary>
public sealed class OutboxLane
{
    public const double FirstRetrySeconds = 2;
    public const double LongestRetrySeconds = 300;

    private readonly FrameLoop _loop;
    private readonly Outbox _outbox;
    private readonly string _kind;
    private readonly Func<string?> _account;
    private readonly Func<OutboxEntry, bool> _ready;
    private readonly Func<OutboxEntry, OutboxAttempt, IEnumerator> _deliver;
    private readonly Func<OutboxEntry, bool> _obsolete;
    private readonly Dictionary<OutboxEntry, OutboxTicket> _tickets = [];
    private readonly string _retryName;
    private bool _running;
    private bool _kickedWhileRunning;

    /// <param name="account">the id of the account logged in now, or null</param>
    /// <param name="ready">whether an entry may go now; one that may not is passed over, not waited for</param>
    /// <param name="deliver">a task that makes one attempt and finishes the attempt it is given</param>
    /// <param name="obsolete">whether a newer entry makes this one needless; it is then dropped instead of sent</param>
    public OutboxLane(FrameLoop loop, Outbox outbox, string kind, Func<string?> account, Func<OutboxEntry, bool> ready,
        Func<OutboxEntry, OutboxAttempt, IEnumerator> deliver, Func<OutboxEntry, bool>? obsolete = null)
    {
        _obsolete = obsolete ?? (_ => false);
        _loop = loop;
        _outbox = outbox;
        _kind = kind;
        _account = account;
        _ready = ready;
        _deliver = deliver;
        _retryName = "retry " + kind;
    }

    /// <summary>After each delivery: other lanes may try again now.</summary>
    public event Action? Delivered;

    public bool isRunning => _running;

    /// <summary>Failed attempts in a row; sets the pause before the next run.</summary>
    public int failures { get; private set; }

    /// <summary>The entry being delivered now, or null.</summary>
    public OutboxEntry? inFlight { get; private set; }

    /// <summary>Whether a retry after a pause is scheduled.</summary>
    public bool retryPending => _loop.IsInvoking(this, _retryName);

    public static double RetryDelay(int failures) =>
        Math.Min(LongestRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Max(0, failures - 1)));

    /// <summary>A ticket that is done when the entry has been delivered or a run ended without it.</summary>
    public OutboxTicket Track(OutboxEntry entry)
    {
        if (!_tickets.TryGetValue(entry, out var ticket))
            _tickets[entry] = ticket = new OutboxTicket();
        return ticket;
    }

    /// <summary>The entry will not be sent: it was replaced by a newer one, which will.</summary>
    public void Superseded(OutboxEntry entry)
    {
        _outbox.Remove(entry);
        Finish(entry, true, "replaced by a newer one");
    }

    /// <summary>Runs the lane now, forgetting the pause of earlier failures.</summary>
    public void Kick()
    {
        failures = 0;
        _loop.CancelInvoke(this, _retryName);
        if (_running)
        {
            _kickedWhileRunning = true;
            return;
        }
        _loop.StartTask(Run(), this);
    }

    private void Resume()
    {
        if (!_running)
            _loop.StartTask(Run(), this);
    }

    private IEnumerator Run()
    {
        _running = true;
        _kickedWhileRunning = false;
        try
        {
            while (Next() is { } entry)
            {
                inFlight = entry;
                var attempt = new OutboxAttempt();
                yield return _deliver(entry, attempt);
                inFlight = null;
                if (!attempt.isDone)
                    attempt.Finish(OutboxOutcome.Retry, "the attempt ended without a result");
                if (!Settle(entry, attempt))
                    yield break;
            }
        }
        finally
        {
            inFlight = null;
            _running = false;
            // Whoever waits for an entry that was not delivered in this run goes on now.
            foreach (var ticket in _tickets.Values)
                ticket.Finish(false, "waiting in the outbox");
            _tickets.Clear();
        }
    }

    /// <summary>Handles an attempt's outcome; false when the run must stop.</summary>
    private bool Settle(OutboxEntry entry, OutboxAttempt attempt)
    {
        switch (attempt.outcome)
        {
            case OutboxOutcome.Sent:
                failures = 0;
                _outbox.Remove(entry);
                Log.Info($"outbox: {Outbox.Describe(entry)} delivered: {attempt.detail}");
                Finish(entry, true, attempt.detail);
                Delivered?.Invoke();
                return true;
            case OutboxOutcome.Rejected:
                _outbox.SetAside(entry, attempt.detail);
                Finish(entry, false, attempt.detail);
                return true;
            case OutboxOutcome.Held:
                Log.Warn($"outbox: {Outbox.Describe(entry)} waits for the next login: {attempt.detail}");
                return false;
            default:
                if (_obsolete(entry))
                    Superseded(entry);
                entry.attempts++;
                _outbox.Update(entry);
                failures++;
                var delay = _kickedWhileRunning ? 0 : RetryDelay(failures);
                Log.Warn($"outbox: {Outbox.Describe(entry)} not delivered ({attempt.detail}); next try in {delay:0.#} s");
                _loop.Invoke(this, _retryName, delay, Resume);
                return false;
        }
    }

    private OutboxEntry? Next()
    {
        if (_account() is not { } userid)
            return null;
        foreach (var entry in _outbox.For(userid).ToArray())
        {
            if (entry.kind != _kind || !_ready(entry))
                continue;
            if (!_obsolete(entry))
                return entry;
            Superseded(entry);
        }
        return null;
    }

    private void Finish(OutboxEntry entry, bool delivered, string detail)
    {
        if (_tickets.Remove(entry, out var ticket))
            ticket.Finish(delivered, detail);
    }
}
