using Parley.Platform;

namespace Parley.Online;

/// <summary>
/// The uploads not yet delivered, one file per entry in a folder of the data directory, each
/// written atomically, so a crash or a killed process loses none and tears none. Entries that the
/// server can never accept are moved to "rejected/" for a person to look at, not retried.
/// </summary>
public sealed class Outbox
{
    private const string Extension = ".json";
    private readonly List<OutboxEntry> _entries = [];
    private long _lastSeq;

    public Outbox(string directory)
    {
        this.directory = directory;
        Load();
    }

    public string directory { get; }

    /// <summary>Every waiting entry, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> entries => _entries;

    /// <summary>The waiting entries of one account, oldest first.</summary>
    public IEnumerable<OutboxEntry> For(string userid) => _entries.Where(e => e.userid == userid);

    public int CountFor(string userid) => _entries.Count(e => e.userid == userid);

    /// <summary>Stores a new entry at the end, with a fresh key unless it has one.</summary>
    public OutboxEntry Add(OutboxEntry entry)
    {
        entry.seq = ++_lastSeq;
        if (entry.key.Length == 0)
            entry.key = Guid.NewGuid().ToString("N");
        _entries.Add(entry);
        Write(entry);
        return entry;
    }

    /// <summary>Rewrites an entry after its attempt count changed.</summary>
    public void Update(OutboxEntry entry)
    {
        if (_entries.Contains(entry))
            Write(entry);
    }

    /// <summary>Drops a delivered (or superseded) entry.</summary>
    public void Remove(OutboxEntry entry)
    {
        if (!_entries.Remove(entry))
            return;
        try
        {
            File.Delete(PathOf(entry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left on disk it would be sent again at the next start; its key keeps that harmless.
            Log.Error($"outbox: entry {entry.seq} delivered but not deleted: {e.Message}");
        }
    }

    /// <summary>Takes an entry out of the queue and keeps its file under "rejected/".</summary>
    public void SetAside(OutboxEntry entry, string reason)
    {
        if (!_entries.Remove(entry))
            return;
        Log.Error($"outbox: {Describe(entry)} set aside, the server will not take it: {reason}");
        try
        {
            var rejected = Path.Combine(directory, "rejected");
            Directory.CreateDirectory(rejected);
            File.Move(PathOf(entry), Path.Combine(rejected, FileName(entry)), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"outbox: entry {entry.seq} not moved aside: {e.Message}");
        }
    }

    /// <summary>What an entry is, for the log: never its fields, which may hold answers.</summary>
    public static string Describe(OutboxEntry entry) =>
        entry.kind == OutboxEntry.Recording ? $"recording {entry.file}" : $"request {entry.path}";

    private void Write(OutboxEntry entry)
    {
        try
        {
            AtomicFile.WriteAllText(PathOf(entry), PlainJson.ToJson(entry), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still sent from memory this run; only a restart before delivery would lose it.
            Log.Error($"outbox: {Describe(entry)} not stored on disk: {e.Message}");
        }
    }

    private void Load()
    {
        string[] files;
        try
        {
            Directory.CreateDirectory(directory);
            files = Directory.GetFiles(directory, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"outbox: {directory} cannot be read: {e.Message}");
            return;
        }
        RemoveTornWrites();
        foreach (var file in files)
        {
            OutboxEntry? entry = null;
            try
            {
                PlainJson.TryFromJson(File.ReadAllText(file), out entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"outbox: {Path.GetFileName(file)} cannot be read: {e.Message}");
                continue;
            }
            if (entry is null || entry.seq <= 0 || entry.userid.Length == 0 || entry.key.Length == 0
                || entry.kind is not (OutboxEntry.Request or OutboxEntry.Recording) || Path.GetFileName(file) != FileName(entry))
            {
                Log.Error($"outbox: {Path.GetFileName(file)} is damaged; moved to damaged/");
                MoveDamaged(file);
                continue;
            }
            _entries.Add(entry);
        }
        _entries.Sort((a, b) => a.seq.CompareTo(b.seq));
        _lastSeq = _entries.Count > 0 ? _entries[^1].seq : 0;
        if (_entries.Count > 0)
            Log.Info($"outbox: {_entries.Count} uploads waiting from an earlier run");
    }

    // A process killed while writing an entry leaves its temporary file; the entry itself was never there.
    private void RemoveTornWrites()
    {
        try
        {
            // The writer's process id is part of the name: a file of another process is one that died writing.
            var own = $".{Environment.ProcessId}.";
            foreach (var tmp in Directory.GetFiles(directory, ".*.tmp"))
                if (!Path.GetFileName(tmp).Contains(own, StringComparison.Ordinal))
                    File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"outbox: leftover temporary files not removed: {e.Message}");
        }
    }

    private void MoveDamaged(string file)
    {
        try
        {
            var damaged = Path.Combine(directory, "damaged");
            Directory.CreateDirectory(damaged);
            File.Move(file, Path.Combine(damaged, Path.GetFileName(file)), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"outbox: {Path.GetFileName(file)} not moved: {e.Message}");
        }
    }

    private static string FileName(OutboxEntry entry) => entry.seq.ToString("D12", System.Globalization.CultureInfo.InvariantCulture) + Extension;

    private string PathOf(OutboxEntry entry) => Path.Combine(directory, FileName(entry));
}
