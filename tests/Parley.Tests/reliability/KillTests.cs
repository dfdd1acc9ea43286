using System.Diagnostics;
using System.Text.Json;
using Parley.Content;
using Parley.Headless;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Shell;

namespace Parley.Tests.Reliability;

/// <summary>
/// A process saving preferences, records, the token and a recording is killed at random moments:
/// every file is whole after every kill, and the next start leaves no temporary file behind.
/// </summary>
[Collection("Game")]
public sealed class KillTests : IDisposable
{
    private const int Rounds = 200;
    private readonly string _config = Directory.CreateTempSubdirectory("parley-kill-config-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("parley-kill-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(_config, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Saves_killed_at_random_moments_leave_every_file_whole()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Parley.PreferencesWriter.dll");
        var random = new Random(2026);
        var leftovers = 0;
        for (var round = 0; round < Rounds; round++)
        {
            using (var child = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { writer, "all", _config, _data }, RedirectStandardOutput = true })!)
            {
                Assert.Equal("writing", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                child.WaitForExit();
            }
            CheckWhole(round);

            // What the game does first at start.
            leftovers += AtomicFile.RemoveStale(_config) + AtomicFile.RemoveStale(_data);
            Assert.Empty(Temporaries());
        }
        // Kills do land during saves: the rounds are not all between two writes.
        Assert.True(leftovers > 0, "no kill caught a save under way");

        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, ConfigDir = _config, DataDir = _data });
        Assert.Equal(State.Login, Controller.instate.state);
        Assert.Empty(Temporaries());
    }

    private IEnumerable<string> Temporaries() =>
        Directory.EnumerateFiles(_config, ".*").Concat(Directory.EnumerateFiles(_data, ".*"));

    private void CheckWhole(int round)
    {
        var prefsPath = Path.Combine(_config, "preferences.json");
        using (var doc = JsonDocument.Parse(File.ReadAllText(prefsPath)))
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var prefs = new Preferences(prefsPath);
        Assert.True(RecordJson.TryReadUser(prefs.GetString("User"), out var user), $"round {round}: stored user unreadable");
        var n = int.Parse(user.id, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("player" + user.id, user.name);
        Assert.Equal(n % 101, user.game_record.data.levels[0].chapters[0].cotents[0].score);
        // The two keys are saved one after the other: the count is this write's or the one before.
        Assert.Contains(prefs.GetInt("count", -2), new[] { n, n - 1 });

        Assert.StartsWith("tok", new TokenStore(Path.Combine(_config, "token")).Get());

        var clip = AudioDecoder.DecodeWav("take", File.ReadAllBytes(Path.Combine(_data, "take.wav")));
        var samples = clip.ToArray();
        var k = (int)Math.Round(samples[0] * 200) - 1;
        Assert.InRange(k, 0, 96);
        Assert.Equal(2000 + (k * 37), samples.Length);
        Assert.All(samples, s => Assert.Equal(samples[0], s));
    }
}
