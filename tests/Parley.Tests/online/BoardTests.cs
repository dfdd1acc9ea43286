using Parley.Headless;
using Parley.Online;
using Parley.Shell;

namespace Parley.Tests.Online;

[Collection("Game")]
public sealed class BoardTests
{
    private static HeadlessGame Registered(string name)
    {
        var game = HeadlessGame.Start();
        LoginFlowTests.Register(game, name, name.Replace(' ', '.') + "@example.org", "password1");
        Assert.True(game.RunUntil(() => Controller.instate.state == State.Menu && !Controller.instate.isLoading, 30));
        game.Step();
        return game;
    }

    private static DiscusController Board => DiscusController.instate;

    private static void OpenRooms(HeadlessGame game)
    {
        game.Tap("ButtonBar/Discuss");
        Assert.Equal(State.MsgMenu, Controller.instate.state);
        Assert.True(game.RunUntil(() => !Board.isLoading, 30));
        game.Step();
    }

    private static void OpenRoom(HeadlessGame game, int n)
    {
        game.Tap($"MsgMenu/Scroll/Content/Rooms/{n}");
        Assert.Equal(State.Msg, Controller.instate.state);
        Assert.True(game.RunUntil(() => !Board.isLoading, 30));
        game.Step();
    }

    private static void Post(HeadlessGame game, string text)
    {
        game.Tap("Msg/Composer/Row/Input");
        game.Type(text);
        game.Tap("Msg/Composer/Row/Send");
        Assert.True(game.RunUntil(() => !Board.isLoading, 30));
        game.Step(3);
    }

    [Fact]
    public void A_learner_opens_a_room_posts_and_sees_the_message()
    {
        using var game = Registered("ann");
        OpenRooms(game);
        Assert.Equal(4, Board.discussBtnList.Count);
        Assert.False(Board.emptyObj.activeSelf);
        OpenRoom(game, 0);
        Assert.Empty(Board.discussMsgList);
        Post(game, "Hello everybody");
        Assert.Single(Board.discussMsgList);
        Assert.Equal("Hello everybody", Board.discussMsgObjList[0].contentTxt.text);
        game.Screenshot("/tmp/d/room.png");
    }
}
