/*
 * Checks command-line parsing in this process, with no program started: accepted argument lines
 * must give the expected video and bench values, and refused ones must throw an ArgumentException
 * whose message matches word for word.
 */
namespace Parley.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Theory]
    [InlineData("--video bookshop_words", null)]
    [InlineData("--bench menu --video bookshop_words", "menu")]
    [InlineData("--guest --video bookshop_words", null)]
    public void A_video_opens_alone_or_over_the_benchmarks_main_menu(string args, string? bench)
    {
        // Splitting at each space means no value in these rows can hold a space itself.
        var o = DesktopOptions.Parse(args.Split(' '));
        Assert.Equal(("bookshop_words", bench), (o.video, o.bench));
    }

    [Theory]
    [InlineData("--bench drag --video bookshop_words", "--video goes with --bench menu, not drag")]
    [InlineData("--bench video", "--bench takes menu or drag, not 'video'")]
    [InlineData("--video", "--video needs a value")]
    [InlineData("--word-check take.wav", "--word-check needs --text SENTENCE, the words the recording should hold")]
    public void What_cannot_be_played_is_refused_with_the_reason(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }
}
