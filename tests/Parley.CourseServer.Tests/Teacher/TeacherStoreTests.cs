/*
 * Checks the class queries, teacher sessions and the teacher and class commands against a store
 * filled by TeacherClass. The first test walks one database through a sequence: it reads the
 * fixture's classes, sends a challenge score through the game client, opens and ends sessions, and
 * finally removes the teacher. Later steps build on what earlier ones left, so their order
 * matters. The second test runs commands that must fail and then looks for unchanged data.
 */
using Parley.CourseServer.Teacher;
using Parley.Online;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>The teachers' queries and the command line, on both databases.</summary>
[Collection("Game")]
public sealed class TeacherStoreTests
{
    [Theory]
    [SqliteBackend]
    [PostgresBackend]
    public async Task Classes_learners_results_and_sessions_are_read_back_per_class(string backend)
    {
        await using var fixture = await TeacherClass.StartAsync(backend);
        var store = fixture.Server.Host.Store;
        var lee = (await store.FindUserByNameAsync("lee"))!;
        Assert.Equal(["7A"], await store.GetTeacherClassesAsync(lee.id));
        Assert.Equal([TeacherClass.ScriptName, "Ana"], (await store.GetClassLearnersAsync("7A")).Select(l => l.name));
        Assert.Equal(["Ben"], (await store.GetClassLearnersAsync("7B")).Select(l => l.name));
        var results = await store.GetClassGameResultsAsync("7A");
        Assert.Equal([62L, 85, 40, 60], results.Select(r => r.score));
        // All four scores are Ana's, so the other learner in 7A contributes no row.
        Assert.All(results, r => Assert.Equal(long.Parse(fixture.Ana.id, System.Globalization.CultureInfo.InvariantCulture), r.user_id));
        Assert.Empty(await store.GetClassGameResultsAsync("nobody"));

        // Empty until a challenge score is sent; after one, Ana's id is the only key, and the
        // learner without a score gets no entry.
        Assert.Empty(await store.GetClassLastChallengeAsync("7A"));
        var sent = await fixture.Server.Client.Done(fixture.Server.Client.Api.SendScore(fixture.Ana.id, new RatingRecord { level = 1, score = 30, time = 12.5f }, fixture.Ana.token));
        Assert.Contains("complete", sent.text, StringComparison.Ordinal);
        var last = await store.GetClassLastChallengeAsync("7A");
        Assert.Equal([long.Parse(fixture.Ana.id, System.Globalization.CultureInfo.InvariantCulture)], last.Keys);

        var now = DateTimeOffset.UtcNow;
        await store.AddTeacherSessionAsync("HASH", lee.id, "key", now.AddHours(1));
        Assert.Equal("key", (await store.FindTeacherSessionAsync("HASH", now))?.form_key);
        // The lookup takes the time as an argument, so expiry needs no waiting: a session ending
        // at now + 1 h is found at now and gone at now + 2 h.
        Assert.Null(await store.FindTeacherSessionAsync("HASH", now.AddHours(2)));
        await store.DeleteTeacherSessionAsync("HASH");
        Assert.Null(await store.FindTeacherSessionAsync("HASH", now));

        // Removing a teacher ends their classes and sessions.
        await store.AddTeacherSessionAsync("HASH2", lee.id, "key", now.AddHours(1));
        var output = new StringWriter();
        Assert.Equal(0, await TeacherCommand.RunAsync(["teacher", "remove", "lee"], store, output, TextWriter.Null));
        Assert.Contains("no longer a teacher", output.ToString(), StringComparison.Ordinal);
        Assert.Empty(await store.GetTeacherClassesAsync(lee.id));
        Assert.Null(await store.FindTeacherSessionAsync("HASH2", now));
        Assert.Equal("", (await store.FindUserByNameAsync("lee"))!.user_permission);
    }

    /// <summary>
    /// Exit code 1 means a well-formed command whose account does not exist; 2 means a missing word
    /// or an unknown action.
    /// </summary>
    [Theory]
    [InlineData(new[] { "teacher", "add", "nobody", "7A" }, 1)]
    [InlineData(new[] { "teacher", "remove", "nobody" }, 1)]
    [InlineData(new[] { "class", "nobody", "7A" }, 1)]
    [InlineData(new[] { "teacher" }, 2)]
    [InlineData(new[] { "teacher", "promote", "lee" }, 2)]
    [InlineData(new[] { "class", "Ana" }, 2)]
    public async Task A_command_naming_no_account_or_malformed_changes_nothing(string[] words, int exit)
    {
        await using var fixture = await TeacherClass.StartAsync();
        var store = fixture.Server.Host.Store;
        var error = new StringWriter();
        Assert.Equal(exit, await TeacherCommand.RunAsync(words, store, TextWriter.Null, error));
        Assert.NotEmpty(error.ToString());
        // Lee and Ana are the accounts that the malformed rows name, so a half-run command would
        // show in their classes.
        Assert.Equal(["7A"], await store.GetTeacherClassesAsync((await store.FindUserByNameAsync("lee"))!.id));
        Assert.Equal("7A", (await store.FindUserByNameAsync("Ana"))!.class_id);
    }
}
