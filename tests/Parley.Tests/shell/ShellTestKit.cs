using Parley.Content;
using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

/// <summary>Starting points the shell tests share.</summary>
internal static class ShellTestKit
{
    /// <summary>A game past the guest entry, on the main menu, with the loading overlay gone.</summary>
    public static HeadlessGame GuestOnMenu(HeadlessOptions? options = null)
    {
        var game = HeadlessGame.Start(options ?? new HeadlessOptions { CourseServer = CourseServerMode.None });
        game.Tap("Login/Card/Form/Guest");
        Assert.True(game.RunUntil(() => Controller.instate.oldState == State.Menu, 10));
        game.Advance(2.1);
        return game;
    }

    /// <summary>Saves scores for (level, chapter, content) as the quiz and menus would.</summary>
    public static void Save(params (int level, int chapter, int content, int score)[] records)
    {
        foreach (var (l, ch, co, s) in records)
            DataController.instate.SaveData(l, ch, co, s);
    }
}
