/*
 * Tests the outbox as a folder of JSON files, one for each waiting entry, and the delay between
 * tries. A restart is played by opening a second Outbox on the same folder, which can know only
 * what the first one wrote. Damaged and rejected entries end up in subfolders, and loading passes
 * over those.
 */
using Parley.Online;
using Parley.Platform;

namespace Parley.Tests.Online;

/// <summary>The outbox folder: what survives a restart, what a damaged file does, and the pause between tries.</summary>
public sealed class OutboxStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so no two share a folder.
    /// Dispose checks that it exists because this line only makes up the name.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parley-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private static OutboxEntry Request(string user, string path) => new()
    {
        userid = user, kind = OutboxEntry.Request, path = path,
        fields = [new OutboxField { name = "token", value = "" }, new OutboxField { name = "userid", value = user }],
    };

    [Fact]
    public void Entries_come_back_after_a_restart_in_their_order_with_their_keys()
    {
        var first = new Outbox(_dir);
        var a = first.Add(Request("7", ServerRequest.SendScorePath));
        var b = first.Add(new OutboxEntry { userid = "8", kind = OutboxEntry.Recording, file = "8_0_0_1_hi_2026.wav" });
        var c = first.Add(Request("7", ServerRequest.SendRecordPath));
        first.Remove(a);
        // Changing the entry alters only the object in memory; Update has to write it, or the
        // reopened outbox would not read 3.
        c.attempts = 3;
        first.Update(c);

        var again = new Outbox(_dir);
        Assert.Equal([(b.seq, b.key, 0), (c.seq, c.key, 3)], again.entries.Select(e => (e.seq, e.key, e.attempts)));
        Assert.Equal(["8_0_0_1_hi_2026.wav"], again.For("8").Select(e => e.file));
        // A new entry goes behind the ones already waiting.
        Assert.True(again.Add(Request("7", ServerRequest.SendScorePath)).seq > c.seq);
        // Entry a was removed, so user 7 has c and the one just added.
        Assert.Equal(2, again.CountFor("7"));
        // Only the owner may read the files: they hold a learner's answers.
        Assert.All(Directory.GetFiles(_dir, "*.json"), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
    }

    /// <summary>
    /// Each text is written to 000000000005.json. The row with seq 6 is well formed and fails only
    /// because its number differs from the file name.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not JSON", "{\"seq\":" },
        { "no owner", "{\"seq\":5,\"key\":\"k\",\"userid\":\"\",\"kind\":\"request\"}" },
        { "unknown kind", "{\"seq\":5,\"key\":\"k\",\"userid\":\"3\",\"kind\":\"mail\"}" },
        { "a name that is not its number", "{\"seq\":6,\"key\":\"k\",\"userid\":\"3\",\"kind\":\"request\"}" },
        { "empty", "" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_and_the_others_still_load(string why, string text)
    {
        _ = why;
        // The good entry is written first, to a file of its own, so that loading has something to
        // keep beside the damaged one.
        var good = new Outbox(_dir).Add(Request("3", ServerRequest.SendScorePath));
        File.WriteAllText(Path.Combine(_dir, "000000000005.json"), text);

        var loaded = new Outbox(_dir);
        Assert.Equal([good.key], loaded.entries.Select(e => e.key));
        Assert.True(File.Exists(Path.Combine(_dir, "damaged", "000000000005.json")));
    }

    [Fact]
    public void A_write_torn_by_a_killed_process_leaves_nothing_behind()
    {
        var kept = new Outbox(_dir).Add(Request("3", ServerRequest.SendScorePath));
        // A dot in front and .tmp at the end mark an unfinished write. Opening the outbox deletes
        // such a file instead of moving it to damaged.
        var torn = Path.Combine(_dir, ".000000000009.json.4242.0123456789abcdef.tmp");
        File.WriteAllText(torn, "{\"seq\":9,\"key\":");

        Assert.Equal([kept.key], new Outbox(_dir).entries.Select(e => e.key));
        Assert.False(File.Exists(torn));
    }

    [Fact]
    public void An_entry_the_server_refuses_for_good_is_kept_under_rejected_and_not_loaded_again()
    {
        var outbox = new Outbox(_dir);
        var e = outbox.Add(Request("3", ServerRequest.SendScorePath));
        // The entry leaves the list in memory at once and its file goes to the rejected subfolder,
        // which a later load does not read.
        outbox.SetAside(e, "HTTP 400");
        Assert.Empty(outbox.entries);
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "rejected")));
        Assert.Empty(new Outbox(_dir).entries);
    }

    /// <summary>
    /// The delay is 2 to the power of the failures, in seconds, capped at 300: 8 failures give 256,
    /// and 9 would give 512 but give 300. The row with 40 checks that a very large power still ends
    /// at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(5, 32)]
    [InlineData(8, 256)]
    [InlineData(9, 300)]
    [InlineData(40, 300)]
    public void The_pause_doubles_after_each_failure_up_to_five_minutes(int failures, double seconds) =>
        Assert.Equal(seconds, OutboxLane.RetryDelay(failures));
}
