/*
 * Takes a guest from the login screen to the loaded main menu and checks the state, greeting and
 * buttons met there.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Shell;

namespace Parley.Tests.Shell;

[Collection("Game")]
public sealed class StartupTests
{
    [Fact]
    public void Starts_on_the_login_screen_and_a_guest_reaches_the_menu_once_loading_ends()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None });
        Assert.Equal(State.Login, Controller.instate.state);
        Assert.True(game.Get("Login").activeSelf);
        Assert.False(game.Get("Screens/Back").activeSelf);

        game.Tap("Login/Card/Form/Guest");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && Controller.instate.oldState == State.Menu, 10));
        Assert.False(DataController.instate.isLoading);
        Assert.Equal("Hi,Guest!", Controller.instate.top_TitleTxt.text);
        // There is one button more than there are levels.
        Assert.Equal(DataController.instate.levels.Count + 1, Controller.instate.levelBtns.Count);
        // The data has finished loading by now, but Controller keeps its own loading flag, which
        // is checked only after this extra time.
        game.Advance(2.1);
        Assert.False(Controller.instate.isLoading);
        game.Screenshot(Path.Combine(Path.GetTempPath(), "parley-menu.png"));
    }
}
