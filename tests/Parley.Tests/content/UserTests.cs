/*
 * Follows the user through login, guest play, logout and restart, using a test bed that records
 * host calls and sync requests. An account login stores the user in preferences and its token in a
 * separate store, then requests the server's records; the menu opens only when FinishRecordFetch
 * is called. Each fetch carries the user generation it was started for, so an answer for an
 * earlier user can be refused. Restart tests create a second controller on the same bed to see
 * what Start restores.
 */
using Parley.Content;

namespace Parley.Tests.Content;

[Collection("Game")]
public sealed class UserTests : IDisposable
{
    private readonly ContentTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds the reply by plain joining without escaping, so id and token must need no JSON
    /// escapes and levelsJson must itself be a JSON array. The token is filled at the top level and
    /// left empty inside the account, which lets a test see which of the two is used.
    /// </summary>
    public static string LoginReply(string id, string token, string levelsJson = "[]") =>
        "{\"token\":\"" + token + "\",\"data\":[{\"id\":\"" + id + "\",\"name\":\"Name " + id +
        "\",\"class_id\":\"c7\",\"score\":12,\"token\":\"\",\"user_Permission\":\"1\",\"game_record\":{\"data\":{\"levels\":" + levelsJson + "}}}]}";

    private const string OneRecord = """[{"levelno":0,"chapters":[{"chapterno":0,"cotents":[{"contentno":0,"score":55}]}],"chapter_IELTS":{"chapterno":0,"cotents":[]}}]""";

    /// <summary>
    /// Start restores whatever user the preferences hold, so a test that needs a stored user must
    /// write it before calling this.
    /// </summary>
    private DataController Started(bool online)
    {
        var data = _bed.CreateController(online);
        data.Start();
        return data;
    }

    [Fact]
    public void LoginTakesTheFirstAccountWithTheTopLevelTokenAndStoresTheTokenApart()
    {
        var data = Started(online: true);

        Assert.True(data.CreateUser(LoginReply("u1", "tok-123456", OneRecord)));

        Assert.Equal(("u1", "Name u1", "c7", 12, "tok-123456", "1"),
            (data.user.id, data.user.name, data.user.class_id, data.user.score, data.user.token, data.user.user_Permission));
        Assert.Equal(55, data.GetContentRecordScore(0, 0, 0));
        Assert.True(data.HasUser());
        Assert.True(data.isUser());
        var stored = _bed.Preferences.GetString(PreferenceKeys.User);
        Assert.Contains("\"id\":\"u1\"", stored, StringComparison.Ordinal);
        Assert.Contains("\"token\":\"\"", stored, StringComparison.Ordinal);
        // Reads the file itself, not the stored user entry, so the token is caught wherever in the
        // preferences it might have been written.
        Assert.DoesNotContain("tok-123456", File.ReadAllText(_bed.PreferencesPath), StringComparison.Ordinal);
        Assert.Equal("tok-123456", _bed.Tokens.Get());
        // Unix file modes aren't supported on Windows. Elsewhere the token file must be readable
        // and writable by its owner only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_bed.TokenPath));

        var fetch = Assert.Single(_bed.Sync.Fetches);
        Assert.Equal("tok-123456", fetch.user.token);
        Assert.Equal(data.UserGeneration, fetch.generation);
        // The host hears nothing yet: the menu waits for the fetch to finish, as the next test
        // shows.
        Assert.Empty(_bed.Host.Calls);
    }

    [Fact]
    public void AFinishedFetchReplacesTheTreeAndOpensTheMenu()
    {
        var data = Started(online: true);
        data.CreateUser(LoginReply("u1", "tok-123456", OneRecord));
        var generation = _bed.Sync.Fetches[0].generation;
        Assert.True(RecordJson.TryReadUserRecord("""{"data":{"levels":[{"levelno":1,"chapters":[]}]}}""", out var server));

        Assert.True(data.FinishRecordFetch(generation, server));

        // The server tree replaces the local one and is not merged with it: level 0 with its score
        // of 55 is gone and only level 1 remains.
        Assert.Equal([1], data.user.game_record.data.levels.Select(l => l.levelno));
        Assert.Contains("\"levelno\":1", _bed.Preferences.GetString(PreferenceKeys.User), StringComparison.Ordinal);
        Assert.Equal(["GuestUnLock", "StartWaitingLogin"], _bed.Host.Calls);
    }

    [Fact]
    public void AFetchAnsweredWithNothingKeepsTheLocalProgress()
    {
        var data = Started(online: true);
        data.CreateUser(LoginReply("u1", "tok-123456", OneRecord));

        // Null stands for a fetch that brought no records. It still completes the login and opens
        // the menu, but leaves the score of 55 alone.
        Assert.True(data.FinishRecordFetch(data.UserGeneration, null));

        Assert.Equal(55, data.GetContentRecordScore(0, 0, 0));
        Assert.Equal(["GuestUnLock", "StartWaitingLogin"], _bed.Host.Calls);
    }

    [Fact]
    public void AFetchForAnEarlierUserIsDropped()
    {
        var data = Started(online: true);
        data.CreateUser(LoginReply("u1", "tok-111111", OneRecord));
        // The generation is kept from before the logout. After u2 logs in it is out of date, so
        // u1's level 3 must not enter u2's tree and the menu must not open. The last assertion
        // shows that u2's own fetch is still accepted.
        var first = _bed.Sync.Fetches[0].generation;
        data.ClearUser();
        data.CreateUser(LoginReply("u2", "tok-222222"));
        Assert.True(RecordJson.TryReadUserRecord("""{"data":{"levels":[{"levelno":3}]}}""", out var u1Records));

        Assert.False(data.FinishRecordFetch(first, u1Records));

        Assert.Equal("u2", data.user.id);
        Assert.True(data.IsEmptyLevel(3));
        Assert.Empty(_bed.Host.Calls);
        Assert.True(data.FinishRecordFetch(_bed.Sync.Fetches[1].generation, null));
    }

    [Fact]
    public void AFetchThatReturnsAfterLogoutStoresNothing()
    {
        var data = Started(online: true);
        data.CreateUser(LoginReply("u1", "tok-111111"));
        var generation = _bed.Sync.Fetches[0].generation;
        data.ClearUser();

        // An empty but non-null record is passed, because that would replace the tree if the call
        // were accepted. Refusing it also keeps the deleted user from being written back.
        Assert.False(data.FinishRecordFetch(generation, new UserRecord()));

        Assert.False(_bed.Preferences.HasKey(PreferenceKeys.User));
        Assert.False(data.HasUser());
    }

    /// <summary>
    /// The first column is only a label for the failure message. Besides malformed JSON, the rows
    /// cover replies that parse but name no usable account: no data, an absent, empty or blank id,
    /// or the id reserved for the guest.
    /// </summary>
    public static TheoryData<string, string> FailedLogins() => new()
    {
        { "not JSON", "Username / Password incorrect" },
        { "truncated JSON", """{"token":"t1","data":[{"id":"u1" """ },
        { "JSON array", """[{"id":"u1"}]""" },
        { "no data key", """{"token":"t1"}""" },
        { "empty data array", """{"token":"t1","data":[]}""" },
        { "null data", """{"token":"t1","data":null}""" },
        { "empty id", """{"token":"t1","data":[{"id":"","name":"x"}]}""" },
        { "missing id", """{"token":"t1","data":[{"name":"x"}]}""" },
        { "blank id", """{"token":"t1","data":[{"id":"  "}]}""" },
        { "the guest's id", """{"token":"t1","data":[{"id":"Guest"}]}""" },
        { "empty text", "" },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void AnUnusableLoginReplyChangesAndStoresNothing(string name, string body)
    {
        var data = Started(online: true);
        // A guest with a score of 30 is set up first, so that a rejected login has something to
        // damage. LoadGuest makes host calls of its own, which is why the call list is cleared
        // before the attempt.
        data.LoadGuest();
        data.SaveData(0, 0, 0, 30);
        var before = _bed.Preferences.GetString(PreferenceKeys.User);
        var generation = data.UserGeneration;
        _bed.Host.Calls.Clear();

        Assert.False(data.CreateUser(body), name);

        Assert.Equal("Guest", data.user.id);
        Assert.Equal(30, data.GetContentRecordScore(0, 0, 0));
        // An unchanged generation means that a fetch already under way would still be accepted
        // after a failed login.
        Assert.Equal(generation, data.UserGeneration);
        Assert.Equal(before, _bed.Preferences.GetString(PreferenceKeys.User));
        Assert.Null(_bed.Tokens.Get());
        Assert.Empty(_bed.Sync.Fetches);
        Assert.Empty(_bed.Host.Calls);
    }

    /// <summary>
    /// HasUser is true for a guest, while isUser is true only for an account. The host calls are
    /// compared in order, and no fetch is made although sync is online.
    /// </summary>
    [Fact]
    public void GuestLoginStoresAFreshGuestAndAsksForTheMenuAndTheLock()
    {
        var data = Started(online: true);

        data.LoadGuest();

        Assert.Equal(("Guest", "Guest", "", 0, ""), (data.user.id, data.user.name, data.user.class_id, data.user.score, data.user.token));
        Assert.True(data.HasUser());
        Assert.False(data.isUser());
        Assert.True(_bed.Preferences.HasKey(PreferenceKeys.User));
        Assert.Equal(["StartWaitingLogin", "GuestLock"], _bed.Host.Calls);
        Assert.Empty(_bed.Sync.Fetches);
    }

    /// <summary>
    /// Logout leaves a blank user object with an empty tree, not null, so later reads still work.
    /// The generation must grow, as this is what makes a fetch still under way out of date.
    /// </summary>
    [Fact]
    public void LogoutResetsTheWholeUserAndDeletesWhatWasStored()
    {
        var data = Started(online: true);
        data.CreateUser(LoginReply("u1", "tok-123456", OneRecord));
        var generation = data.UserGeneration;

        data.ClearUser();

        Assert.False(data.HasUser());
        Assert.False(data.isUser());
        Assert.Equal(("", "", "", 0, "", ""), (data.user.id, data.user.name, data.user.class_id, data.user.score, data.user.token, data.user.user_Permission));
        Assert.Empty(data.user.game_record.data.levels);
        Assert.False(_bed.Preferences.HasKey(PreferenceKeys.User));
        Assert.False(File.Exists(_bed.TokenPath));
        Assert.True(data.UserGeneration > generation);
    }

    [Fact]
    public void AStoredAccountIsRestoredWithItsTokenAndFetchesItsRecords()
    {
        var first = Started(online: true);
        first.CreateUser(LoginReply("u1", "tok-123456"));
        first.FinishRecordFetch(first.UserGeneration, null);
        // Saved after the fetch has finished, so that the answer can't affect it. The score must
        // come back from local storage after the restart.
        first.SaveData(0, 2, 1, 100);

        _bed.Restart();
        var data = Started(online: true);

        Assert.Equal("u1", data.user.id);
        Assert.Equal("tok-123456", data.user.token);
        Assert.Equal(100, data.GetContentRecordScore(0, 2, 1));
        // Single holds although the first controller also fetched, since the restart leaves only
        // the new controller's requests in the record. The token must have come from the token
        // store, as the stored user has it blank.
        var fetch = Assert.Single(_bed.Sync.Fetches);
        Assert.Equal(("u1", "tok-123456", data.UserGeneration), (fetch.user.id, fetch.user.token, fetch.generation));
        Assert.Empty(_bed.Host.Calls);

        Assert.True(data.FinishRecordFetch(fetch.generation, null));
        Assert.Equal(["GuestUnLock", "StartWaitingLogin"], _bed.Host.Calls);
    }

    /// <summary>
    /// With sync offline nobody will call FinishRecordFetch, so Start must make the same two host
    /// calls itself or the player would not reach the menu.
    /// </summary>
    [Fact]
    public void AStoredAccountWithoutSyncGoesOnAsIfTheFetchHadFinished()
    {
        var first = Started(online: false);
        first.CreateUser(LoginReply("u1", "tok-123456", OneRecord));

        _bed.Restart();
        var data = Started(online: false);

        Assert.Equal("u1", data.user.id);
        Assert.Equal(55, data.GetContentRecordScore(0, 0, 0));
        Assert.Equal(["GuestUnLock", "StartWaitingLogin"], _bed.Host.Calls);
    }

    /// <summary>
    /// The stored guest keeps its score of 70 at start, and the host is sent to the login screen
    /// rather than the menu. Progress is reset only when LoadGuest is called again.
    /// </summary>
    [Fact]
    public void AStoredGuestOpensOnTheLoginScreenWithoutAFetch()
    {
        var first = Started(online: true);
        first.LoadGuest();
        first.SaveData(0, 0, 0, 70);

        _bed.Restart();
        var data = Started(online: true);

        Assert.Equal("Guest", data.user.id);
        Assert.Equal(70, data.GetContentRecordScore(0, 0, 0));
        Assert.Equal(["ShowLogin", "PlayClick"], _bed.Host.Calls);
        Assert.Empty(_bed.Sync.Fetches);
    }

    [Fact]
    public void ATokenFoundInTheStoredUserIsReadAndMovedToTheTokenStore()
    {
        // The user is written with its token inside, a form that saving doesn't produce. Start
        // must use that token for the fetch, put it in the token store and remove it from the
        // preferences file.
        _bed.Preferences.SetString(PreferenceKeys.User,
            """{"id":"u5","name":"Old","class_id":"","score":0,"token":"legacy-token-1","user_Permission":"","game_record":{"data":{"levels":[]}}}""");
        _bed.Restart();

        var data = Started(online: true);

        Assert.Equal("legacy-token-1", data.user.token);
        Assert.Equal("legacy-token-1", _bed.Tokens.Get());
        Assert.DoesNotContain("legacy-token-1", File.ReadAllText(_bed.PreferencesPath), StringComparison.Ordinal);
        Assert.Equal("legacy-token-1", Assert.Single(_bed.Sync.Fetches).user.token);
    }

    /// <summary>
    /// The rows cover broken JSON, valid JSON whose root is no object, empty text, and objects with
    /// an empty or absent id. Each must act like no stored user, without an exception, host call or
    /// fetch.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("\"text\"")]
    [InlineData("""{"id":"","name":"x"}""")]
    [InlineData("""{"name":"x"}""")]
    public void AnUnreadableOrEmptyStoredUserMeansNoUser(string stored)
    {
        _bed.Preferences.SetString(PreferenceKeys.User, stored);
        _bed.Restart();

        var data = Started(online: true);

        Assert.False(data.HasUser());
        Assert.Empty(_bed.Host.Calls);
        Assert.Empty(_bed.Sync.Fetches);
    }

    [Fact]
    public void NoStoredUserMeansNoUserAndNoCalls()
    {
        var data = Started(online: true);
        Assert.False(data.HasUser());
        Assert.Empty(_bed.Host.Calls);
        Assert.Empty(_bed.Sync.Fetches);
    }

    [Fact]
    public void RenewFetchesOnlyForAnAccount()
    {
        var data = Started(online: true);
        data.LoadGuest();
        data.RenewUserRecord();
        Assert.Empty(_bed.Sync.Fetches);

        data.CreateUser(LoginReply("u1", "tok-123456"));
        data.RenewUserRecord();
        // One fetch comes from the login and one from the renewal. The guest's renewal before them
        // added none.
        Assert.Equal(2, _bed.Sync.Fetches.Count);
    }
}
