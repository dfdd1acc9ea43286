/*
 * Starts the game on a copy of the packaged course whose second level text is cut down to one
 * line, and checks that the level keeps its slot without opening. The constructor builds the copy
 * and Dispose deletes it; xunit creates a new instance for each test, so the packaged files are
 * never altered.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>A level text that cannot be read keeps its place in the menu, locked, with a message.</summary>
[Collection("Game")]
public sealed class UnreadableLevelTests : IDisposable
{
    private readonly string _course = Directory.CreateTempSubdirectory("parley-course-").FullName;

    public UnreadableLevelTests()
    {
        var packaged = HeadlessGame.PackagedCourse();
        foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, and each folder is created first because
            // File.Copy does not create it.
            var target = Path.Combine(_course, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // File names count from 1 and the level list from 0, so Level2.txt is level 1 in the
        // checks below.
        File.WriteAllText(Path.Combine(_course, "Level2.txt"), "just one line");
    }

    public void Dispose() => Directory.Delete(_course, recursive: true);

    [Fact]
    public void The_broken_level_stays_in_its_place_locked_and_later_levels_keep_their_records()
    {
        using var game = ShellTestKit.GuestOnMenu(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = _course });
        var c = Controller.instate;
        var data = DataController.instate;
        Assert.Equal(3, data.levels.Count);
        Assert.Equal(4, c.levelBtns.Count);
        Assert.Equal("Level 3", c.levelBtns[2].titleTxt.text);
        Assert.Equal("Could not be loaded", c.levelBtns[1].contentTxt.text);
        Assert.True(c.levelBtns[1].node.Find("GuestLock")!.activeSelf);

        // A record saved for the third level is found there, not under the broken one.
        ShellTestKit.Save((2, 0, 0, 70));
        Assert.Equal(70, data.GetContentRecordScore(2, 0, 0));
        Assert.True(data.IsEmptyLevel(1));

        game.Tap(c.levelBtns[1].node.path);
        game.Step();
        Assert.Equal(State.Menu, c.state);
        Assert.Equal("Level 2 could not be loaded. The other levels can still be played.", c.toast!.message);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-unreadable-level.png"));

        game.Tap(c.levelBtns[2].node.path);
        game.Step();
        Assert.Equal(State.Chapter, c.state);
        // The third level keeps index 2; had the broken one been dropped from the list, it would
        // be 1.
        Assert.Equal(2, data.levelNo);
    }
}
