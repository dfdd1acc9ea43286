/*
 * Starts the game over config and data folders that already hold broken or leftover files. xUnit
 * creates a new instance of the class for each test case, so every case gets its own pair of
 * temporary folders. Files are written before HeadlessGame.Start, since reading and cleaning up
 * happen at start, and Dispose removes the folders after the test's game has been disposed.
 */
using System.Diagnostics;
using Parley.Content;
using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>The game starts whatever an earlier run or a careless hand left in its files.</summary>
[Collection("Game")]
public sealed class DamagedStartTests : IDisposable
{
    private readonly string _config = Directory.CreateTempSubdirectory("parley-config-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("parley-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(_config, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// In a raw string the backslashes are real characters, so this text can be placed between
    /// quotes in the outer JSON and read there as an escaped string.
    /// </summary>
    private const string GoodUser = """{\"id\":\"Guest\",\"name\":\"Guest\",\"class_id\":\"\",\"score\":0,\"token\":\"\",\"user_Permission\":\"\",\"game_record\":{\"data\":{\"levels\":[]}}}""";

    /// <summary>
    /// A row holds a label for failure messages, the exact text of the preferences file and the
    /// state expected after the start.
    /// </summary>
    public static TheoryData<string, string, State> DamagedPreferences => new()
    {
        { "a repeated key", $$"""{"User":"{{GoodUser}}","User":"x","Sound":1}""", State.Login },
        { "a stored user holding an escaped lone surrogate", """{"User":"{\"id\":\"\\ud800\",\"name\":\"a\"}"}""", State.Login },
        { "a preference holding a lone surrogate", """{"User":"\ud800","Sound":1}""", State.Login },
        { "a key that is a lone surrogate", $$"""{"\udc00":1,"User":"{{GoodUser}}"}""", State.Login },
        { "a stored guest beside a repeated other key", $$"""{"User":"{{GoodUser}}","Sound":1,"Sound":0}""", State.Login },
    };

    [Theory, MemberData(nameof(DamagedPreferences))]
    public void Unreadable_preferences_are_treated_as_absent_and_the_game_starts(string row, string preferences, State state)
    {
        File.WriteAllText(Path.Combine(_config, "preferences.json"), preferences);
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = _config, DataDir = _data });
        Assert.True(game.RunUntil(() => Controller.instate.state == state, 10), row);
        // Reaching the menu as a guest shows that the game can be used, not merely that it
        // started.
        game.Tap("Login/Card/Form/Guest");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu, 10), row);
    }

    [Fact]
    public void Stale_temporary_files_of_ours_are_removed_at_start_and_nothing_else()
    {
        // These names carry a process number so high that no running process is expected to own
        // it; the ".part" name carries none and goes as well.
        var gone = new[]
        {
            Path.Combine(_config, $".preferences.json.{int.MaxValue}.{Guid.NewGuid():N}.tmp"),
            Path.Combine(_config, $".token.{int.MaxValue - 1}.{Guid.NewGuid():N}.tmp"),
            Path.Combine(_data, $".L0C1Q4_2.wav.{int.MaxValue}.{Guid.NewGuid():N}.tmp"),
            Path.Combine(_data, $".L0C1Q4_3.wav.{Guid.NewGuid():N}.part"),
        };
        // Each name misses one condition: its writer is alive, it lacks the number and id, it is a
        // finished file, or it has no leading dot.
        var kept = new[]
        {
            // A writer that is still running (process 1 always is) keeps its file.
            Path.Combine(_config, $".preferences.json.1.{Guid.NewGuid():N}.tmp"),
            Path.Combine(_config, ".notes.tmp"),
            Path.Combine(_data, "L0C1Q4_1.wav"),
            Path.Combine(_data, $"x.{int.MaxValue}.{Guid.NewGuid():N}.tmp"),
        };
        foreach (var f in gone.Concat(kept))
            File.WriteAllText(f, "x");

        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = _config, DataDir = _data });
        Assert.All(gone, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }
}
