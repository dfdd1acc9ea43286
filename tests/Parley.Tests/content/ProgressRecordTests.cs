/*
 * Exercises the progress tree of levels, chapters and contents that SaveData fills, and the
 * lookups that read it back. A save changes the tree in memory, writes the whole user to
 * preferences and, for a logged-in account with sync online, hands the user to the uploader. Tests
 * therefore look in up to three places: data.user, the stored JSON and the recorded uploads. Most
 * start from a guest, whose login resets progress, so they begin with an empty tree.
 */
using Parley.Content;
using Parley.Platform;

namespace Parley.Tests.Content;

[Collection("Game")]
public sealed class ProgressRecordTests : IDisposable
{
    private readonly ContentTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Start comes first because it restores any stored user; LoadGuest then replaces that user
    /// with a fresh guest. Tests that need stored progress to survive must not use this helper.
    /// </summary>
    private DataController GuestController(bool online = false)
    {
        var data = _bed.CreateController(online);
        data.Start();
        data.LoadGuest();
        return data;
    }

    /// <summary>
    /// Parses the user from preferences rather than taking it from the controller, so assertions on
    /// it prove that a save was persisted.
    /// </summary>
    private User StoredUser()
    {
        Assert.True(RecordJson.TryReadUser(_bed.Preferences.GetString(PreferenceKeys.User), out var stored));
        return stored;
    }

    /// <summary>
    /// The arguments are level, chapter, content and score: 0, 1, 2, 100 yields one node at each
    /// depth. The exam practice record is present but empty, not null.
    /// </summary>
    [Fact]
    public void FirstSaveBuildsOneRecordAtEachDepthAndStoresTheTree()
    {
        var data = GuestController();

        data.SaveData(0, 1, 2, 100);

        var level = Assert.Single(data.user.game_record.data.levels);
        Assert.Equal(0, level.levelno);
        var chapter = Assert.Single(level.chapters);
        Assert.Equal(1, chapter.chapterno);
        var content = Assert.Single(chapter.cotents);
        Assert.Equal((2, 100), (content.contentno, content.score));
        Assert.Equal(0, level.chapter_IELTS.chapterno);
        Assert.Empty(level.chapter_IELTS.cotents);

        // The comparison is exact, so renaming, reordering or respelling a field, "cotents"
        // included, breaks this test and would change the stored form of progress.
        Assert.Equal(
            """{"id":"Guest","name":"Guest","class_id":"","score":0,"token":"","user_Permission":"","game_record":{"data":{"levels":[{"levelno":0,"chapters":[{"chapterno":1,"cotents":[{"contentno":2,"score":100}]}],"chapter_IELTS":{"chapterno":0,"cotents":[]}}]}}}""",
            _bed.Preferences.GetString(PreferenceKeys.User));
    }

    /// <summary>
    /// The last save wins, not the best one: content 4 goes from 95 to 80 and content 0 from 40 to
    /// 10. Content 0 stays first although it was saved last, because a replacement keeps its
    /// position.
    /// </summary>
    [Fact]
    public void SavingAgainReplacesInPlaceEvenWithALowerScore()
    {
        var data = GuestController();
        data.SaveData(0, 0, 0, 40);
        data.SaveData(0, 0, 4, 95);
        data.SaveData(0, 0, 4, 80);
        data.SaveData(0, 0, 0, 10);

        var contents = data.GetChapterRecord(0, 0).cotents;
        Assert.Equal([(0, 10), (4, 80)], contents.Select(c => (c.contentno, c.score)));
        Assert.Equal(80, data.GetContentRecordScore(0, 0, 4));
        Assert.Equal([(0, 10), (4, 80)], StoredUser().game_record.data.levels[0].chapters[0].cotents.Select(c => (c.contentno, c.score)));
    }

    /// <summary>
    /// The third and fourth saves return to level 0 after level 1 exists, so they must find the
    /// existing level by number instead of appending another. The final tree has chapters 0 and 1
    /// in level 0, contents 0 and 1 in chapter 0, and chapter 2 alone in level 1.
    /// </summary>
    [Fact]
    public void NewChaptersAndLevelsAreAppendedAndOldOnesKeepTheirPlace()
    {
        var data = GuestController();
        data.SaveData(0, 0, 0, 50);
        data.SaveData(1, 2, 0, 60);
        data.SaveData(0, 1, 0, 70);
        data.SaveData(0, 0, 1, 100);

        var levels = data.user.game_record.data.levels;
        Assert.Equal([0, 1], levels.Select(l => l.levelno));
        Assert.Equal([0, 1], levels[0].chapters.Select(c => c.chapterno));
        Assert.Equal([0, 1], levels[0].chapters[0].cotents.Select(c => c.contentno));
        Assert.Equal([2], levels[1].chapters.Select(c => c.chapterno));
    }

    [Fact]
    public void TheExamPracticeRecordIsCarriedAlongUnchanged()
    {
        var data = GuestController();
        // The tree is set by hand so that the level already holds an exam record with recognisable
        // values, 4 and 100. Saving an ordinary chapter into that level must not rebuild it with
        // an empty one.
        data.user.game_record.data.levels =
        [
            new LevelRecord { levelno = 0, chapter_IELTS = new ChapterRecord { chapterno = 4, cotents = [new ContentRecord { contentno = 1, score = 100 }] } },
        ];

        data.SaveData(0, 0, 0, 30);

        var level = Assert.Single(data.user.game_record.data.levels);
        Assert.Equal(4, level.chapter_IELTS.chapterno);
        Assert.Equal(100, Assert.Single(level.chapter_IELTS.cotents).score);
    }

    [Fact]
    public void LookupsOfMissingRecordsReadAsEmpty()
    {
        var data = GuestController();
        // A score of 0 is saved on purpose: it must read back as 0, while content without a record
        // reads as -1. Callers can thus tell a failed attempt from none.
        data.SaveData(1, 2, 0, 0);

        Assert.True(data.IsEmptyLevel(0));
        Assert.False(data.IsEmptyLevel(1));
        Assert.True(data.IsEmptyChapter(0, 2));
        Assert.True(data.IsEmptyChapter(1, 0));
        Assert.False(data.IsEmptyChapter(1, 2));

        // A lookup that finds nothing returns a usable empty record, not null. Its number is 0
        // whatever was asked for, so the number alone doesn't show that level 5 was absent.
        var emptyLevel = data.GetLevelRecord(5);
        Assert.Equal(0, emptyLevel.levelno);
        Assert.Empty(emptyLevel.chapters);
        Assert.Equal(0, emptyLevel.chapter_IELTS.chapterno);
        Assert.Empty(emptyLevel.chapter_IELTS.cotents);
        var emptyChapter = data.GetChapterRecord(1, 3);
        Assert.Equal(0, emptyChapter.chapterno);
        Assert.Empty(emptyChapter.cotents);

        Assert.Equal(0, data.GetContentRecordScore(1, 2, 0));
        Assert.Equal(-1, data.GetContentRecordScore(1, 2, 1));
        Assert.Equal(-1, data.GetContentRecordScore(0, 0, 0));
    }

    [Fact]
    public void ContentScoreLooksUpTheChapterItIsGiven()
    {
        var data = GuestController();
        data.SaveData(0, 1, 4, 90);
        data.SaveData(0, 2, 4, 85);
        // The controller's current chapter is set to 2 so that a lookup using it in place of the
        // argument would return 85 for chapter 1 instead of 90.
        data.chapterNo = 2;

        Assert.Equal(90, data.GetContentRecordScore(0, 1, 4));
        Assert.Equal(85, data.GetContentRecordScore(0, 2, 4));
        Assert.Equal(-1, data.GetContentRecordScore(0, 3, 4));
    }

    [Fact]
    public void AStoredUserWithoutALevelListSavesIntoANewOne()
    {
        // The user is stored before Start and no guest login follows, since that would replace the
        // null list this test needs. Both the lookup and the save have to cope with it.
        _bed.Preferences.SetString(PreferenceKeys.User, """{"id":"Guest","name":"Guest","game_record":{"data":{"levels":null}}}""");
        var data = _bed.CreateController();
        data.Start();
        Assert.True(data.IsEmptyLevel(0));

        data.SaveData(0, 0, 0, 20);

        Assert.Equal(20, data.GetContentRecordScore(0, 0, 0));
    }

    [Fact]
    public void AGuestsSavesAreStoredButNeverUploaded()
    {
        // Sync is online here, so the empty upload list comes from the user being a guest and not
        // from a lack of connection.
        var data = GuestController(online: true);
        data.SaveData(0, 0, 0, 100);

        Assert.Equal(100, StoredUser().game_record.data.levels[0].chapters[0].cotents[0].score);
        Assert.Empty(_bed.Sync.Uploads);
    }

    [Fact]
    public void AnAccountHoldersSaveUploadsTheNewTree()
    {
        var data = _bed.CreateController(online: true);
        data.Start();
        Assert.True(data.CreateUser(UserTests.LoginReply("u1", "token-abcdef")));

        data.SaveData(0, 0, 3, 100);

        var uploaded = Assert.Single(_bed.Sync.Uploads);
        Assert.Equal("u1", uploaded.id);
        Assert.Equal("token-abcdef", uploaded.token);
        Assert.Equal(100, uploaded.game_record.data.levels[0].chapters[0].cotents[0].score);
        // The progress part is serialised on its own, without the user's fields around it. The
        // uploaded user carries the token, while the stored user must not contain it.
        Assert.Equal("""{"data":{"levels":[{"levelno":0,"chapters":[{"chapterno":0,"cotents":[{"contentno":3,"score":100}]}],"chapter_IELTS":{"chapterno":0,"cotents":[]}}]}}""",
            RecordJson.ToJson(uploaded.game_record));
        Assert.DoesNotContain("token-abcdef", _bed.Preferences.GetString(PreferenceKeys.User), StringComparison.Ordinal);
    }

    /// <summary>
    /// Saving is still allowed with the blank user left by a logout; it just must not reach the
    /// uploader.
    /// </summary>
    [Fact]
    public void NothingIsUploadedAfterLogout()
    {
        var data = _bed.CreateController(online: true);
        data.Start();
        data.CreateUser(UserTests.LoginReply("u1", "token-abcdef"));
        data.ClearUser();

        data.SaveData(0, 0, 0, 100);

        Assert.Empty(_bed.Sync.Uploads);
    }

    [Fact]
    public void AGuestLoginStartsWithNoProgressEvenAfterAnEarlierGuestRun()
    {
        var data = GuestController();
        data.SaveData(0, 0, 0, 100);

        _bed.Restart();
        var next = _bed.CreateController();
        next.Start();
        // The new controller first restores the earlier guest with its progress. Checking this
        // shows that LoadGuest, and not the restart, empties the tree in memory and in storage.
        Assert.False(next.IsEmptyLevel(0));
        next.LoadGuest();

        Assert.True(next.IsEmptyLevel(0));
        Assert.Empty(StoredUser().game_record.data.levels);
    }

    [Fact]
    public void ReadingStoredRecordsToleratesNullsAndUnknownKeys()
    {
        // Covers three kinds of imperfect input: a null name becomes an empty string, the unknown
        // key "extra" is ignored, and null or absent records become empty ones.
        const string json = """{"id":"u9","name":null,"extra":1,"game_record":{"data":{"levels":[{"levelno":2,"chapters":[{"chapterno":1,"cotents":null}]}]}}}""";
        Assert.True(RecordJson.TryReadUser(json, out var user));
        Assert.Equal("u9", user.id);
        Assert.Equal("", user.name);
        var level = Assert.Single(user.game_record.data.levels);
        Assert.Empty(level.chapters[0].cotents);
        Assert.Empty(level.chapter_IELTS.cotents);
        Assert.Contains("\"chapter_IELTS\":{\"chapterno\":0,\"cotents\":[]}", PlainJson.ToJson(user.Normalized()), StringComparison.Ordinal);
    }
}
