using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Parley.CourseServer.Security;

namespace Parley.CourseServer.Storage;

/// <summary>
/// Each level's ranking held in memory, so a leaderboard request costs no database work while
/// nothing changes: one query (over the rank index) loads a level's best results, the reply's
/// ranking part is serialised once, and a learner's own best is a lookup. A score written through
/// this server drops its level at once; one written by another server on the same database shows
/// after <see cref="lifetime"/> at the latest.
/// </summary>
public sealed partial class RatingCache
{
    // Written by generated code, with the wire's text conventions.
    private static readonly RowsContext Context = new(new JsonSerializerOptions(WireText.Json));

    /// <summary>Best results held per level; a learner below them is looked up in the database.</summary>
    public const int MaxUsersHeld = 100_000;

    /// <summary>Levels held at once; a request for yet another level is answered straight from the database.</summary>
    public const int MaxLevelsHeld = 256;

    private readonly CourseStore _store;
    private readonly TimeProvider _time;
    private readonly int _rows;
    private readonly int _maxUsersHeld;
    private readonly ConcurrentDictionary<long, Entry> _levels = new();

    public RatingCache(CourseStore store, TimeProvider time, int rankingRows, TimeSpan lifetime, int maxUsersHeld = MaxUsersHeld)
    {
        _store = store;
        _maxUsersHeld = Math.Max(maxUsersHeld, 1);
        _time = time;
        _rows = Math.Max(rankingRows, 0);
        this.lifetime = lifetime;
        store.ChallengeScoreAdded += Invalidate;
    }

    public TimeSpan lifetime { get; }

    /// <summary>How many levels have an entry now.</summary>
    internal int levelsHeld => _levels.Count;

    /// <summary>The reply body of a leaderboard request: the level's ranking and <paramref name="asker"/>'s own best.</summary>
    public async Task<string> ReplyAsync(long level, long? asker)
    {
        if (!_levels.ContainsKey(level) && _levels.Count >= MaxLevelsHeld)
        {
            // Levels are few; asking for ever more of them must not grow the memory without end.
            var (rows, found) = await _store.GetRatingAsync(level, asker, _rows).ConfigureAwait(false);
            return Reply(JsonSerializer.Serialize(rows.Select(RatingRow.Of).ToArray(), Context.RatingRowArray), found);
        }
        var snapshot = await GetAsync(level).ConfigureAwait(false);
        RankRow? own = null;
        if (asker is { } id && !snapshot.byUser.TryGetValue(id, out own) && !snapshot.complete)
            own = (await _store.GetRatingAsync(level, id, 0).ConfigureAwait(false)).own;
        return Reply(snapshot.dataJson, own);
    }

    private static string Reply(string dataJson, RankRow? own) =>
        "{\"data\":" + dataJson + ",\"myRecord\":" + JsonSerializer.Serialize(own is null ? new RatingRow() : RatingRow.Of(own), Context.RatingRow) + "}";

    /// <summary>Forgets the level's ranking: the next request loads it afresh.</summary>
    public void Invalidate(long level)
    {
        // A level never asked for has nothing held and no load under way.
        if (!_levels.TryGetValue(level, out var entry))
            return;
        lock (entry)
        {
            entry.version++;
            entry.snapshot = null;
            entry.loading = null;
        }
    }

    private Task<Snapshot> GetAsync(long level)
    {
        var entry = _levels.GetOrAdd(level, _ => new Entry());
        lock (entry)
        {
            if (entry.snapshot is { } held && _time.GetUtcNow() < held.expires)
                return Task.FromResult(held);
            // Requests that arrive while a level loads wait for that one load.
            return entry.loading ??= LoadAsync(level, entry, entry.version);
        }
    }

    private async Task<Snapshot> LoadAsync(long level, Entry entry, long version)
    {
        await Task.Yield();
        try
        {
            var expires = _time.GetUtcNow() + lifetime;
            var best = await _store.GetLevelBestAsync(level, _maxUsersHeld).ConfigureAwait(false);
            var snapshot = new Snapshot(
                JsonSerializer.Serialize(best.Take(_rows).Select(RatingRow.Of).ToArray(), Context.RatingRowArray),
                best.ToDictionary(r => r.user_id),
                best.Count < _maxUsersHeld,
                expires);
            lock (entry)
            {
                // A score written while this load ran makes it stale: it serves its waiters only.
                if (entry.version == version)
                {
                    entry.snapshot = snapshot;
                    entry.loading = null;
                }
            }
            return snapshot;
        }
        catch
        {
            lock (entry)
            {
                if (entry.version == version)
                    entry.loading = null;
            }
            throw;
        }
    }

    private sealed class Entry
    {
        public long version;
        public Snapshot? snapshot;
        public Task<Snapshot>? loading;
    }

    private sealed record Snapshot(string dataJson, Dictionary<long, RankRow> byUser, bool complete, DateTimeOffset expires);

    /// <summary>A row as the client reads it: the time as float text with "." as decimal point.</summary>
    private sealed class RatingRow
    {
        public string username { get; init; } = "";
        public int score { get; init; }
        public string timer { get; init; } = "";

        public static RatingRow Of(RankRow row) => new()
        {
            username = row.username,
            score = (int)Math.Clamp(row.score, int.MinValue, int.MaxValue),
            timer = ((float)row.seconds).ToString(CultureInfo.InvariantCulture),
        };
    }

    [JsonSerializable(typeof(RatingRow))]
    [JsonSerializable(typeof(RatingRow[]))]
    private sealed partial class RowsContext : JsonSerializerContext;
}
