/*
 * Follows a DataController as it loads levels from course files over a hand-driven frame loop.
 * Each test writes its files, starts the load and then steps frames: Start handles level 1 at
 * once, each later frame tries the next number, and the first missing text begins a pause of 0.2 s
 * before loading ends. The tests also cover how running requests keep isLoading true, how bad
 * files are reported and how a repeated load replaces the earlier one. Start sets the static
 * DataController.instate, so the class belongs to the Game collection.
 */
using Parley.Content;
using static Parley.Tests.Content.LevelTexts;

namespace Parley.Tests.Content;

[Collection("Game")]
public sealed class DataControllerLoadingTests : IDisposable
{
    private readonly ContentTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The file number n and the level's own number are separate, so tests can make them differ.
    /// The extra text follows the third chapter directly.
    /// </summary>
    private void WriteLevel(int n, int levelId, string extra = "") =>
        _bed.WriteCourseFile($"Level{n}.txt", Level(levelId, "Level " + n, SimpleChapter(1), SimpleChapter(2), SimpleChapter(3)) + extra);

    [Fact]
    public void LoadsOneLevelPerFrameAndStopsAtTheFirstMissingText()
    {
        WriteLevel(1, 1);
        WriteLevel(2, 2);
        // Level 3 is left out, so this file must not be reached.
        WriteLevel(4, 4);
        _bed.WriteCourseFile("i_Level1.json", """{"id":1,"title":"Exam 1","videoLink":"v1","parts":[{"id":1,"title":"P"}]}""");
        var data = _bed.CreateController();

        data.Start();

        Assert.Same(data, DataController.instate);
        Assert.True(data.isLoading);
        Assert.True(data.IsContentLoading);
        // Level 1 is in the list before any tick.
        Assert.Single(data.levels);
        _bed.Step();
        Assert.Equal(2, data.levels.Count);
        _bed.Step();
        Assert.True(data.isLoading);
        Assert.Equal(2, data.levels.Count);

        // The last frame found no Level3 and began the pause: loading ends 0.2 s after it.
        _bed.Loop.Tick(DataController.LoadEndPause - 0.01);
        Assert.True(data.isLoading);
        _bed.Loop.Tick(0.02);
        Assert.False(data.isLoading);

        Assert.Equal([1, 2], data.levels.Select(l => l.levelId));
        Assert.Equal("Exam 1", data.levels[0].chapter_IELTS.title);
        Assert.Single(data.levels[0].chapter_IELTS.parts);
        // Level 2 has no exam-practice file, which gives an empty section and no error.
        Assert.Equal("", data.levels[1].chapter_IELTS.title);
        Assert.Empty(data.levels[1].chapter_IELTS.parts);
        Assert.Empty(data.AuthoringErrors);
        Assert.Empty(data.AuthoringWarnings);
    }

    [Fact]
    public void WithoutLevelOneTheListEndsEmptyAfterThePause()
    {
        WriteLevel(2, 2);
        var data = _bed.CreateController();

        data.Start();
        Assert.True(data.isLoading);
        // Here the pause begins within Start itself, since level 1 is missing; 0.19 s falls short
        // of 0.2 s and the next 0.02 s passes it.
        _bed.Loop.Tick(0.19);
        Assert.True(data.isLoading);
        _bed.Loop.Tick(0.02);

        Assert.False(data.isLoading);
        Assert.Empty(data.levels);
        Assert.Null(data.GetLevel(0));
    }

    [Fact]
    public void LevelsAreSelectedByPositionNotByTheirNumber()
    {
        WriteLevel(1, 7);
        var data = _bed.CreateController();
        data.Start();
        _bed.Loop.Tick(1);

        // The level numbered 7 sits at position 0, and positions outside the list give null
        // instead of throwing.
        Assert.Equal(7, data.GetLevel(0)!.levelId);
        Assert.Null(data.GetLevel(1));
        Assert.Null(data.GetLevel(-1));
    }

    [Fact]
    public void MalformedTextsAreReportedAndTheRestStillLoads()
    {
        WriteLevel(1, 1);
        _bed.WriteCourseFile("i_Level1.json", "{\"id\":1,");
        _bed.WriteCourseFile("Level2.txt", "just one line");
        WriteLevel(3, 3, extra: "\n");
        var data = _bed.CreateController();

        data.Start();
        // Three frames cover the broken level 2, level 3 and the missing level 4; the long tick
        // then outlasts the pause.
        _bed.Step(3);
        _bed.Loop.Tick(1);

        Assert.False(data.isLoading);
        // The unreadable level keeps its place, empty and marked, so level 3 stays at position 2.
        Assert.Equal([1, 2, 3], data.levels.Select(l => l.levelId));
        Assert.Equal([false, true, false], data.levels.Select(l => l.IsUnreadable));
        Assert.Empty(data.levels[1].chapters);
        Assert.Contains("Level 2 could not be loaded", data.levels[1].loadProblem, StringComparison.Ordinal);
        Assert.Equal(3, data.levels[2].chapters.Count);
        Assert.Equal("", data.levels[0].chapter_IELTS.title);
        Assert.Collection(data.AuthoringErrors,
            e => Assert.Equal(("i_Level1", 1), (e.Resource, e.Line)),
            e => Assert.Equal(("Level2", 0), (e.Resource, e.Line)),
            e => Assert.Equal(("Level3", 6), (e.Resource, e.Line)));
    }

    [Fact]
    public void ARequestThatEndsEarlyDoesNotEndTheContentLoad()
    {
        WriteLevel(1, 1);
        WriteLevel(2, 2);
        var data = _bed.CreateController();

        data.Start();
        data.BeginRequest();
        // The request count is back at zero here while content is still loading, so the count
        // alone must not decide isLoading.
        data.EndRequest();
        Assert.True(data.isLoading);
        Assert.Single(data.levels);

        _bed.Step(2);
        _bed.Loop.Tick(1);
        Assert.False(data.isLoading);
        Assert.Equal(2, data.levels.Count);
    }

    [Fact]
    public void ContentLoadedStillWaitsForEveryRunningRequest()
    {
        WriteLevel(1, 1);
        var data = _bed.CreateController();
        data.Start();
        data.BeginRequest();
        data.BeginRequest();

        _bed.Step(1);
        _bed.Loop.Tick(1);
        // The content is done, yet isLoading stays true until the count has gone from 2 through 1
        // to 0.
        Assert.False(data.IsContentLoading);
        Assert.Equal(2, data.RequestsRunning);
        Assert.True(data.isLoading);

        data.EndRequest();
        Assert.True(data.isLoading);
        data.EndRequest();
        Assert.False(data.isLoading);

        // An extra end is logged, not counted below zero.
        data.EndRequest();
        Assert.Equal(0, data.RequestsRunning);
        // Had the extra end taken the count to -1, this begin would only bring it back to 0 and
        // isLoading would be false.
        data.BeginRequest();
        Assert.True(data.isLoading);
    }

    [Fact]
    public void RestartingTheLoadRebuildsTheListOnce()
    {
        WriteLevel(1, 1);
        WriteLevel(2, 2);
        var data = _bed.CreateController();
        data.Start();
        Assert.Single(data.levels);

        WriteLevel(3, 3);
        data.StartContentLoading();
        // The list starts again with level 1 alone; without clearing it would hold that level
        // twice.
        Assert.Single(data.levels);
        _bed.Step(3);
        _bed.Loop.Tick(1);

        Assert.False(data.isLoading);
        Assert.Equal([1, 2, 3], data.levels.Select(l => l.levelId));
    }

    [Fact]
    public void AStaleLoadTaskStepsAsideForANewerOne()
    {
        WriteLevel(1, 1);
        WriteLevel(2, 2);
        var data = _bed.CreateController();
        // Both tasks fill the same list, so if the older one went on, levels would appear more
        // than once.
        var first = _bed.Loop.StartTask(data.CreateOrLoadData());
        var second = _bed.Loop.StartTask(data.CreateOrLoadData());

        _bed.Step(3);
        _bed.Loop.Tick(1);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.False(data.isLoading);
        Assert.Equal([1, 2], data.levels.Select(l => l.levelId));
    }
}
