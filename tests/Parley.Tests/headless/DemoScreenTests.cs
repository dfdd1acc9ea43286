/*
 * Drives the demo gallery of a headless game, with no course server, through taps, a tab switch
 * and typed text, checks each effect in the widgets and then saves a picture of the screen.
 */
using Parley.Headless;
using Parley.Platform.Ui;

namespace Parley.Tests.Headless;

[Collection("Game")]
public sealed class DemoScreenTests
{
    [Fact]
    public void Gallery_reacts_to_taps_typing_and_tabs_and_renders()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Demo = true, CourseServer = CourseServerMode.None });
        game.Tap("Demo/Card/Stack/Primary");
        Assert.Equal("Checked 1 time(s)", game.TextOf("Demo/Card/Stack/Status"));

        game.Tap("Demo/Card/Stack/Tabs/Speech");
        Assert.Equal("Tab: Speech", game.TextOf("Demo/Card/Stack/Status"));
        // The tabs exclude each other, so choosing Speech must have switched Words off.
        Assert.False(game.Get("Demo/Card/Stack/Tabs/Words").Get<Toggle>()!.isOn);

        game.Tap("Demo/Card/Stack/Name");
        game.Type("Lin 林");
        Assert.Equal("Lin 林", game.Get("Demo/Card/Stack/Name").Get<InputField>()!.text);

        var shot = Path.Combine(Path.GetTempPath(), $"parley-demo-{Guid.NewGuid():N}.png");
        game.Screenshot(shot);
        Assert.True(new FileInfo(shot).Length > 10_000);
        File.Copy(shot, "/tmp/parley-demo.png", overwrite: true);
        File.Delete(shot);
    }
}
