/*
 * Rebuilds the course audio in a temporary folder by running the build script under bash, then
 * compares the result with the committed course. The copy starts without VoiceData and NonData, so
 * the files compared there must come from the script. The set of committed names is checked first
 * against the speaking questions, then each file byte by byte.
 */
using System.Diagnostics;

namespace Parley.Authoring.Tests;

/// <summary>
/// The committed teaching clips and references are exactly what scripts/build-course-audio.sh makes
/// from the level texts, so a change of target words cannot leave an old clip or reference behind.
/// </summary>
public sealed class CourseAudioRebuildTests : IDisposable
{
    private readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public async Task Every_teaching_clip_and_reference_rebuilds_byte_for_byte()
    {
        // Only the top-level files, icon and IntroImg are copied. Copying the audio folders too
        // would let a script that makes nothing pass.
        var course = _files.TempDir();
        foreach (var file in Directory.EnumerateFiles(TestFiles.Course))
            File.Copy(file, Path.Combine(course, Path.GetFileName(file)));
        foreach (var folder in new[] { "icon", "IntroImg" })
            CopyFolder(Path.Combine(TestFiles.Course, folder), Path.Combine(course, folder));

        var script = Path.Combine(TestFiles.RepoRoot, "scripts", "build-course-audio.sh");
        var info = new ProcessStartInfo("bash", [script, "--course", course]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Points the script at the authoring assembly loaded by this test, so the rebuild
        // exercises the code under test.
        info.Environment["PARLEY_AUTHOR"] = typeof(AuthoringCli).Assembly.Location;
        using var p = Process.Start(info)!;
        // Both streams are read while the script runs. If they were read only after the exit, a
        // full pipe could block the script and the wait would never end.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, await output + await error);

        var clips = ClipsCommand.SpeakingClips(TestFiles.Course).Select(c => c.clip).ToList();
        Assert.NotEmpty(clips);
        foreach (var (folder, ext) in new[] { ("VoiceData", ".wav"), ("NonData", ".txt") })
        {
            // Both sides are sorted because the directory listing has no promised order. Comparing
            // whole lists catches a missing file as well as a surplus one.
            var committed = Directory.GetFiles(Path.Combine(TestFiles.Course, folder)).Select(Path.GetFileName).Order().ToList();
            // Nothing is shipped that the build does not make from a speaking question.
            Assert.Equal(clips.Select(c => c + ext).Order(), committed);
            foreach (var name in committed)
                Assert.True(File.ReadAllBytes(Path.Combine(TestFiles.Course, folder, name!)).AsSpan()
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(course, folder, name!))), $"{folder}/{name} differs from its rebuild");
        }
    }

    /// <summary>
    /// Copies the files directly inside the folder and does not descend into subfolders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
