/*
 * Pins the text form in which a player's dictionary is kept and the life of the player profile
 * built on it. The first class feeds strings straight to the two static converters and needs no
 * test bed. The second stores such a string in preferences, creates a player through the
 * controller and reads the entries back by key.
 */
using Parley.Content;

namespace Parley.Tests.Content;

public sealed class ProfileDictionaryTests
{
    [Fact]
    public void WritesEntriesAsKeyColonBlankValue()
    {
        var text = DataController.MyDictionaryToJson(new Dictionary<int, string> { [3] = "a", [7] = "b" });
        Assert.Equal("{3: a,7: b}", text);
        Assert.Equal(new Dictionary<int, string> { [3] = "a", [7] = "b" }, DataController.JsonToDictionary(text));
    }

    [Fact]
    public void AnEmptyDictionaryRoundTrips()
    {
        var text = DataController.MyDictionaryToJson(new Dictionary<int, string>());
        Assert.Equal("{}", text);
        Assert.Empty(DataController.JsonToDictionary(text));
    }

    /// <summary>
    /// The rows fix the parsing rules. The first colon ends the key, so "4: a:b" gives "a:b", and
    /// one blank after it is dropped, so two blanks leave one. Blanks around the key are ignored
    /// and negative keys are accepted. An entry without a colon, or whose key is empty, not a
    /// number or too large for an int, is skipped while its neighbours are kept. For a repeated key
    /// the first value wins.
    /// </summary>
    public static TheoryData<string, Dictionary<int, string>> Texts() => new()
    {
        { "", [] },
        { "{ }", [] },
        { "{-2: x}", new() { [-2] = "x" } },
        { "{ 5 :c}", new() { [5] = "c" } },
        { "{4: a:b}", new() { [4] = "a:b" } },
        { "{4:,5: }", new() { [4] = "", [5] = "" } },
        { "{4:  two blanks}", new() { [4] = " two blanks" } },
        { "{x: a,4: b}", new() { [4] = "b" } },
        { "{4}", [] },
        { "{: a}", [] },
        { "{4: a,4: b}", new() { [4] = "a" } },
        { ",,,", [] },
        { "{99999999999: a,1: b}", new() { [1] = "b" } },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ReadsWhatItCanAndSkipsBadEntries(string text, Dictionary<int, string> expected) =>
        Assert.Equal(expected, DataController.JsonToDictionary(text));
}

[Collection("Game")]
public sealed class PlayerProfileTests : IDisposable
{
    private readonly ContentTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void CreatingAPlayerStoresItReadsItsDictionaryAndReloadsTheCourse()
    {
        _bed.WriteCourseFile("Level1.txt", LevelTexts.Level(1, "L", LevelTexts.SimpleChapter(1), LevelTexts.SimpleChapter(2), LevelTexts.SimpleChapter(3)));
        // The key is the player's name followed by the id, so "Ann" with id "7" created below
        // finds this text. It must be stored before CreatePlayer, which reads it.
        _bed.Preferences.SetString(PreferenceKeys.PlayerDataKey("Ann7"), "{1: first,2: second}");
        var data = _bed.CreateController();
        data.Start();
        _bed.Step(2);
        _bed.Loop.Tick(1);
        // The first load has to be over here; otherwise isLoading being true after CreatePlayer
        // would not prove that a reload began.
        Assert.False(data.isLoading);
        Assert.False(data.HasPlayer());

        data.CreatePlayer(new Player { id = "7", name = "Ann", email = "ann@example.org", score = 3, permission = 1 });

        Assert.True(data.HasPlayer());
        Assert.True(data.isLoading);
        Assert.Equal("""{"id":"7","name":"Ann","email":"ann@example.org","score":3,"permission":1}""", _bed.Preferences.GetString(PreferenceKeys.player));
        Assert.Equal("first", data.LoadData(1));
        Assert.Equal("second", data.LoadData(2));
        Assert.Equal("", data.LoadData(3));

        data.ClearPlayer();
        Assert.False(data.HasPlayer());
        Assert.Null(data.playerData);
        Assert.False(_bed.Preferences.HasKey(PreferenceKeys.player));
        // playerData is null by now, so LoadData must answer with an empty string in that state
        // too, just as for an unknown key.
        Assert.Equal("", data.LoadData(1));
    }

    [Fact]
    public void AMissingProfileDictionaryIsEmpty()
    {
        var data = _bed.CreateController();
        data.LoadPlayer("nobody");
        Assert.NotNull(data.playerData);
        Assert.Empty(data.playerData.data);
    }
}
