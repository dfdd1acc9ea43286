using Parley.Headless;
using Parley.Shell;
using Parley.Tests.Quiz;

namespace Parley.Tests.Shell;

/// <summary>Starting points the tutorial, opening and version tests share.</summary>
internal static class IntroTestKit
{
    public static IntroductionController Intro => IntroductionController.instate;

    /// <summary>A made-up chapter of <paramref name="questions"/> with the packaged tutorial pages and pictures.</summary>
    public static string CourseWithTutorials(IReadOnlyList<TestQuestion> questions)
    {
        var dir = QuizTestKit.CourseWith(questions);
        var from = Path.Combine(HeadlessGame.PackagedCourse(), IntroductionController.ImageFolder);
        var to = Directory.CreateDirectory(Path.Combine(dir, IntroductionController.ImageFolder)).FullName;
        foreach (var f in Directory.GetFiles(from))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return dir;
    }

    /// <summary>A guest in the pre-test of a made-up chapter, on a device that has seen no tutorial yet.</summary>
    public static HeadlessGame FreshQuiz(IReadOnlyList<TestQuestion> questions, string? configDir = null, string? courseDir = null)
    {
        var options = new HeadlessOptions
        {
            CourseServer = CourseServerMode.None, CourseDir = courseDir ?? CourseWithTutorials(questions), TutorialsSeen = false, ConfigDir = configDir,
        };
        var game = ShellTestKit.GuestOnMenu(options);
        // The main tutorial of a fresh device comes first; it is not what these tests look at.
        if (Intro.isOpen && Intro.nowPage == 0)
            Intro.CloseItro();
        QuizTestKit.EnterTest(game, 0, 0, 0);
        return game;
    }

    /// <summary>Taps Next/Close until the overlay is gone.</summary>
    public static void CloseByTapping(HeadlessGame game)
    {
        for (var i = 0; i < 10 && Intro.isOpen; i++)
            game.Tap("Intro/Card/Buttons/Next");
        Assert.False(Intro.isOpen);
    }
}

/// <summary>A directory that is deleted with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("parley-intro-").FullName;

    public static implicit operator string(TempDir d) => d.Path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
