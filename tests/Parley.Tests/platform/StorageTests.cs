/*
 * Checks what the preferences store and the token store keep on disk, and what the log redaction
 * lets through. Storage tests work under a temporary directory of their own, since xUnit builds
 * the class anew for each test and calls Dispose after it. Reloads are checked through a second
 * store on the same path, so nothing the first one holds in memory can answer.
 */
using System.Diagnostics;
using System.Text.Json;
using Parley.Platform;

namespace Parley.Tests.Platform;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parley-storage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Preferences_keep_strings_and_integers_apart_and_survive_a_reload()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var prefs = new Preferences(path);
        prefs.SetString("User", "{\"id\":\"7\"}");
        prefs.SetInt("IntroMain", 1);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        var again = new Preferences(path);
        Assert.Equal("{\"id\":\"7\"}", again.GetString("User"));
        Assert.Equal(1, again.GetInt("IntroMain"));
        // Asking with the wrong type gives the default, not a conversion: the integer 1 reads as
        // "" and the string under User gives the passed 5.
        Assert.Equal("", again.GetString("IntroMain"));
        Assert.Equal(5, again.GetInt("User", 5));
        Assert.False(again.HasKey("gone"));
        Assert.True(again.HasKey("IntroMain"));
    }

    [Fact]
    public void An_unreadable_preferences_file_starts_empty_and_is_kept_aside()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // The text ends inside a string, so it is not valid JSON.
        File.WriteAllText(path, "{\"User\": \"trunc");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("User"));
        Assert.True(File.Exists(path + ".unreadable"));
    }

    [Fact]
    public void Preferences_killed_during_writes_read_back_a_whole_old_or_new_state()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "Parley.PreferencesWriter.dll");
        for (var round = 0; round < 5; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { writer, path }, RedirectStandardOutput = true })!;
            // ReadLine blocks until the child reports that it has started, so the kill cannot land
            // before writing begins.
            Assert.Equal("writing", child.StandardOutput.ReadLine());
            // Waits of 40, 65, 90, 115 and 140 ms make the kills fall at different moments.
            Thread.Sleep(40 + (round * 25));
            child.Kill();
            child.WaitForExit();

            // The file parses and holds a matching pair of values from one write or the next.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var user = doc.RootElement.GetProperty("User").GetString()!;
            Assert.StartsWith("xxxx", user, StringComparison.Ordinal);
            var prefs = new Preferences(path);
            Assert.Equal(user, prefs.GetString("User"));
        }
    }

    [Fact]
    public void The_token_file_is_readable_only_by_its_owner_and_can_be_cleared()
    {
        var store = new TokenStore(Path.Combine(_dir, "token"));
        Assert.Null(store.Get());
        store.Set("tok-123456");
        Assert.Equal("tok-123456", store.Get());
        // An exact comparison, so one extra group or other bit fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        store.Clear();
        Assert.Null(store.Get());
    }

    [Fact]
    public void Secrets_never_reach_a_log_line()
    {
        // A registered value is masked wherever it stands; the two lines after it are masked by
        // field name alone, with the value ending at "&" or the closing quote.
        Log.AddSecret("tok-abcdef");
        Assert.Equal("sent ***", Log.Redact("sent tok-abcdef"));
        Assert.Equal("name=ann&password=***&x=1", Log.Redact("name=ann&password=hunter2&x=1"));
        Assert.Equal("{\"token\":\"***\"}", Log.Redact("{\"token\":\"zzz999\"}"));
    }

    /// <summary>
    /// The name may end a longer word, and "=" or ":" must follow it. "passing" has no separator
    /// and "loaded:" no secret name, so both lines stay whole.
    /// </summary>
    [Theory]
    [InlineData("PASSWORD = hunter2", "PASSWORD = ***")]
    [InlineData("loginToken:abc123 sent", "loginToken:*** sent")]
    [InlineData("Passwd=x1;pwd=y2", "Passwd=***;pwd=***")]
    [InlineData("api Secret: s3cr3t", "api Secret: ***")]
    [InlineData("to\u212Aen=abc", "to\u212Aen=***")] // the Kelvin sign is a 'k' to a case-blind match
    [InlineData("course loaded: 3 levels", "course loaded: 3 levels")]
    [InlineData("a passing remark", "a passing remark")]
    public void Field_values_are_masked_whatever_the_case(string line, string logged) => Assert.Equal(logged, Log.Redact(line));
}
