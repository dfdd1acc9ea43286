/*
 * Builds the files, server and client that the video tests share. xUnit awaits InitializeAsync
 * before a class's first test and DisposeAsync after its last, so Server and Web are usable only
 * between the two. Tests call Open for a stream of their own, while all these streams go through
 * the one HTTP client.
 */
using System.Diagnostics;
using Parley.CourseServer;
using Parley.Platform;
using Parley.Platform.Web;

namespace Parley.Tests.Video;

/// <summary>
/// A course server on HTTPS loopback serving a 20-second test video of about 7 MB (made here by
/// ffmpeg: a moving test picture, a tone, a key frame every second), and a pinned client for it.
/// </summary>
public sealed class StreamedVideo : IAsyncLifetime
{
    public const double Seconds = 20;

    public string Dir { get; } = Directory.CreateTempSubdirectory("parley-video-").FullName;

    public string VideoFile => Path.Combine(Dir, "video", "big.mp4");

    public long Length => new FileInfo(VideoFile).Length;

    public CourseServerHost Server { get; private set; } = null!;

    public WebClient Web { get; private set; } = null!;

    /// <summary>
    /// Takes the name without its extension; a name with no file behind it still gives a
    /// well-formed address.
    /// </summary>
    public string Url(string name) => Server.BaseUrl + "/Video/" + name + ".mp4";

    public RangeStream Open(string name, CancellationToken cancel = default) =>
        new(Web.Http, Url(name), TimeSpan.FromSeconds(20), null, cancel);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(VideoFile)!);
        // At 3 Mbit/s, 20 seconds give about 7.5 MB. The constant rate ties file position to
        // playing time, 25 frames between key frames at 25 fps make one each second, and faststart
        // puts the index before the media data.
        Make(VideoFile,
            "-f", "lavfi", "-i", $"testsrc2=s=640x360:r=25:d={Seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={Seconds}",
            "-c:v", "libx264", "-preset", "ultrafast", "-b:v", "3M", "-minrate", "3M", "-maxrate", "3M", "-bufsize", "1M",
            "-x264-params", "nal-hrd=cbr:keyint=25", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "64k", "-movflags", "+faststart");
        // Bytes that are no video at all, under a video's name.
        await File.WriteAllBytesAsync(Path.Combine(Dir, "video", "broken.mp4"), [.. Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 % 251))]);
        // The server must be running before the client is made, since the client needs its
        // certificate hash. The low Argon2 settings keep password hashing cheap.
        Server = await CourseServerHost.StartAsync(new CourseServerOptions
        {
            DataDirectory = Path.Combine(Dir, "server"),
            VideoDirectory = Path.Combine(Dir, "video"),
            Argon2 = new Argon2Settings { MemoryKiB = 1024, Iterations = 1, Parallelism = 1 },
        });
        Web = new WebClient(new FrameLoop(), 20, Server.CertificateSha256);
    }

    private static void Make(string output, params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-y", "-loglevel", "error" }.Concat(args).Append(output))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reads the error stream to its end before waiting, because ffmpeg would block on a full
        // pipe and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
    }

    public async Task DisposeAsync()
    {
        // Client first, then server, and the directory last, because the server's data and videos
        // lie inside it.
        Web.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Dir, recursive: true);
    }
}
