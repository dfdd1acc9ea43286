/*
 * Plays served videos through VlcVideoBackend and checks what a player reports: picture, time,
 * sound, errors and the ranges it fetched. Each playing test makes a Session, which joins a
 * player, a mixer and the stream opened for it. Nothing in a Session is updated or mixed except
 * inside Until, so a test must keep calling it for frames and loudness to be counted. The
 * remaining tests check a missing library and the picture size read straight from a file.
 */
using System.Diagnostics;
using Parley.Platform.Audio;
using Parley.Platform.Video;
using Parley.Platform.Web;
using Parley.Video;

namespace Parley.Tests.Video;

/// <summary>libvlc playing a real MP4 from the in-process course server, read in ranges through the pinned client.</summary>
public sealed class VideoStreamingTests(StreamedVideo video) : IClassFixture<StreamedVideo>
{
    /// <summary>
    /// Static because xUnit makes a new test class instance for each test; this way they share one
    /// backend.
    /// </summary>
    private static readonly VlcVideoBackend Backend = new();

    private sealed class Session : IDisposable
    {
        public readonly AudioMixer mixer = new();
        public readonly IVideoPlayer player;
        /// <summary>
        /// Stays null until the player calls the factory passed to Backend.Open, so read it only
        /// once a picture has arrived.
        /// </summary>
        public RangeStream? stream;
        public int frames;
        /// <summary>
        /// The highest absolute sample since the session began; it is never reset.
        /// </summary>
        public float loudest;
        private readonly float[] _mix = new float[960 * 2];

        public Session(StreamedVideo video, string name)
        {
            player = Backend.Open(name, cancel => stream = video.Open(name, cancel), mixer, 1280, 720);
        }

        /// <summary>Frames as the game's loop runs them, in real time, until the condition holds.</summary>
        public bool Until(Func<bool> condition, double seconds = 15)
        {
            // The condition is tested after each update and mix, and false means that time ran
            // out. A condition that is always false therefore just runs the loop for the given
            // time.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Update returns true when it hands over a new picture, so frames counts pictures
                // and not loop passes.
                if (player.Update())
                    frames++;
                mixer.Mix(_mix);
                foreach (var s in _mix)
                    loudest = Math.Max(loudest, Math.Abs(s));
                if (condition())
                    return true;
                Thread.Sleep(10);
            }
            return false;
        }

        public void Dispose() => player.Dispose();
    }

    [Fact]
    public void It_plays_pauses_and_seeks_fetching_only_what_it_needs()
    {
        Assert.Null(Backend.unavailable);
        using var s = new Session(video, "big");
        Assert.True(s.Until(() => s.player.frame is not null && s.player.isPlaying), s.player.error ?? "no picture");
        var frame = s.player.frame!;
        Assert.Equal((640, 360), (frame.width, frame.height));
        Assert.True(frame.opaque);
        // Take stops the scan at the twentieth different pixel value, so the count reaches 20 at
        // most.
        Assert.True(frame.pixels!.Distinct().Take(20).Count() >= 20, "the picture is a flat fill, not the test picture");
        Assert.Equal(StreamedVideo.Seconds, s.player.length, 0.5);

        // The position moves and frames keep coming while it plays; the tone reaches the mixer.
        var start = s.player.time;
        var framesBefore = s.frames;
        Assert.True(s.Until(() => s.player.time > start + 1));
        // The file has 25 pictures a second, so ten leaves room for a slow machine.
        Assert.True(s.frames - framesBefore >= 10, $"{s.frames - framesBefore} frames in a second");
        Assert.True(s.loudest > 0.1, $"loudest sample {s.loudest}");

        // Paused, it stands still.
        s.player.Pause();
        Assert.True(s.Until(() => !s.player.isPlaying, 5));
        // Lets a picture or time change already under way settle before the held values are taken.
        s.Until(() => false, 0.3);
        var held = s.player.time;
        var heldFrames = s.frames;
        // Unpaused, 0.8 seconds would bring about 20 pictures and move the time well beyond the
        // 0.05 tolerance.
        s.Until(() => false, 0.8);
        Assert.Equal(held, s.player.time, 0.05);
        // libvlc shows the paused picture again; the same picture is not handed over again.
        Assert.True(s.frames - heldFrames <= 1, $"{s.frames - heldFrames} pictures while paused");

        // A seek lands near its target and asks for the bytes there, not for the whole file.
        s.player.Play();
        Assert.True(s.Until(() => s.player.isPlaying, 5));
        // Ranges are listed in the order they were requested, so skipping this many later leaves
        // those made after the seek.
        var rangesBefore = s.stream!.ranges.Count;
        s.player.Seek(15);
        Assert.True(s.Until(() => Math.Abs(s.player.time - 15) < 1.0, 10), $"time {s.player.time}");
        var framesAtSeek = s.frames;
        Assert.True(s.Until(() => s.frames > framesAtSeek + 5, 5));
        var after = s.stream.ranges.Skip(rangesBefore).ToList();
        // Second 15 of 20 lies near 75% of a constant-rate file; 60% allows for a range that
        // starts earlier.
        Assert.Contains(after, r => r.from >= video.Length * 0.6);
        Assert.True(s.stream.bytesFetched < video.Length * 0.85, $"fetched {s.stream.bytesFetched} of {video.Length}");
    }

    [Fact]
    public void The_last_picture_stays_at_the_end_and_play_starts_again()
    {
        using var s = new Session(video, "big");
        // Waits for a known length before seeking close to the end.
        Assert.True(s.Until(() => s.player.isPrepared && s.player.length > 0), s.player.error ?? "not prepared");
        s.player.Seek(StreamedVideo.Seconds - 1);
        Assert.True(s.Until(() => s.player.isEnded, 10), $"time {s.player.time}");
        Assert.False(s.player.isPlaying);
        Assert.NotNull(s.player.frame);
        Assert.Equal(s.player.length, s.player.time, 0.01);
        s.player.Play();
        // A time below 5 proves a restart from the beginning, as playback had stopped near 20.
        Assert.True(s.Until(() => s.player.isPlaying && s.player.time < 5, 10), $"time {s.player.time}");
        Assert.Null(s.player.error);

        // A seek after the end plays on from there.
        s.player.Seek(StreamedVideo.Seconds - 1);
        Assert.True(s.Until(() => s.player.isEnded, 10), $"time {s.player.time}");
        // No Play call follows: the seek alone must bring an ended player back to playing.
        s.player.Seek(10);
        Assert.True(s.Until(() => s.player.isPlaying && Math.Abs(s.player.time - 10) < 1.5, 10), $"time {s.player.time}");
    }

    /// <summary>
    /// The first name has no file on the server, while the second is served normally but holds
    /// 300,000 bytes that are no video. Each must give its own message.
    /// </summary>
    [Theory]
    [InlineData("absent", "This video is not on the course server.")]
    [InlineData("broken", "This video could not be played.")]
    public void A_video_that_cannot_play_reports_a_short_message(string name, string message)
    {
        using var s = new Session(video, name);
        Assert.True(s.Until(() => s.player.error is not null, 15), "no error reported");
        Assert.Equal(message, s.player.error);
        Assert.False(s.player.isPlaying);
        Assert.Null(s.player.frame);
    }

    [Fact]
    public void Without_libvlc_the_backend_says_so_and_opens_nothing()
    {
        // The constructor takes the library names to try, so a name that cannot be found stands
        // for a machine without libvlc. Creating the backend must not throw; the reason is in
        // unavailable.
        var missing = new VlcVideoBackend(["libvlc-that-is-not-there.so.0"]);
        Assert.Equal(VlcVideoBackend.MissingLibraryMessage, missing.unavailable);
    }

    [Fact]
    public void The_picture_size_comes_from_the_file_index()
    {
        using var file = File.OpenRead(video.VideoFile);
        Assert.Equal((640, 360), Mp4PictureSize.Read(file));
        // Read must leave the stream at its start, so that a caller can go on to use the same
        // stream.
        Assert.Equal(0, file.Position);
        using var broken = File.OpenRead(Path.Combine(video.Dir, "video", "broken.mp4"));
        // Content that is no MP4 gives null, not an exception.
        Assert.Null(Mp4PictureSize.Read(broken));
        using var sample = File.OpenRead(Path.Combine(Parley.Headless.HeadlessGame.PackagedCourse(), "Video", "bookshop_words.mp4"));
        Assert.Equal((640, 360), Mp4PictureSize.Read(sample));
    }
}
