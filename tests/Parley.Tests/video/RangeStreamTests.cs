/*
 * Checks RangeStream, a seekable stream that fetches a remote file by HTTP ranges, against two
 * kinds of server. Three tests open it through the shared StreamedVideo fixture and compare its
 * bytes, errors and request counts with the file on disk. The last test uses a bare TCP listener
 * that accepts connections and never answers, so that only the stream's own timeout or Cancel can
 * end a read.
 */
using System.Net;
using System.Net.Sockets;
using Parley.Platform.Web;

namespace Parley.Tests.Video;

public sealed class RangeStreamTests(StreamedVideo video) : IClassFixture<StreamedVideo>
{
    [Fact]
    public void Reads_at_any_offset_give_the_files_bytes_from_ranges_near_them()
    {
        var bytes = File.ReadAllBytes(video.VideoFile);
        using var s = video.Open("big");
        Assert.Equal(bytes.Length, s.Length);
        // Asking for the length has cost exactly one range request by this point.
        Assert.Single(s.ranges);
        var random = new Random(7);
        var buffer = new byte[100_000];
        // The fixed offsets cover the start, a read that crosses the first chunk boundary, the
        // middle and the end. With 20 seeded random ones they make 25 reads, the same on each run.
        foreach (var offset in new long[] { 0, 5, RangeStream.ChunkSize - 3, bytes.Length / 2, bytes.Length - 10 }.Concat(Enumerable.Range(0, 20).Select(_ => (long)random.Next(bytes.Length))))
        {
            s.Position = offset;
            var n = s.Read(buffer, 0, buffer.Length);
            // Read must fill the buffer unless the file ends first: ten bytes before the end it
            // returns 10.
            Assert.Equal(Math.Min(buffer.Length, bytes.Length - offset), n);
            Assert.True(buffer.AsSpan(0, n).SequenceEqual(bytes.AsSpan((int)offset, n)), $"bytes at {offset}");
        }
        s.Position = bytes.Length;
        Assert.Equal(0, s.Read(buffer, 0, 10));
        // Each read of 100 kB spans at most three chunks, fetched at most once: far from the whole file.
        Assert.True(s.bytesFetched <= 26 * 3 * RangeStream.ChunkSize, $"fetched {s.bytesFetched} of {bytes.Length}");
        Assert.True(s.bytesFetched < bytes.Length * 0.7, $"fetched {s.bytesFetched} of {bytes.Length}");
    }

    [Fact]
    public void A_sequential_reader_is_served_in_larger_ranges()
    {
        using var s = video.Open("big");
        var buffer = new byte[16 * 1024];
        // 64 reads of 16 KiB make 1 MiB, so six requests mean about 170 KiB or more per request on
        // average.
        for (var i = 0; i < 64; i++)
            s.ReadExactly(buffer);
        Assert.Equal(1024 * 1024, s.Position);
        Assert.True(s.requests <= 6, $"{s.requests} requests for one MB");
    }

    [Fact]
    public void A_missing_video_is_a_file_not_found()
    {
        // Opening must succeed even for an unknown name, because the error is expected only when
        // the length is asked for.
        using var s = video.Open("nothing-here");
        Assert.Throws<FileNotFoundException>(() => s.Length);
    }

    [Fact]
    public async Task A_stalled_server_times_out_and_cancel_ends_a_read_at_once()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<TcpClient>();
        // Accepted clients stay in the list so their connections remain open and silent. Stopping
        // the listener makes the pending accept throw, which ends this loop.
        _ = Task.Run(async () =>
        {
            while (true)
                accepted.Add(await listener.AcceptTcpClientAsync());
        });
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/Video/x.mp4";
        using var http = new HttpClient();

        using var slow = new RangeStream(http, url, TimeSpan.FromSeconds(1));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var timedOut = Assert.Throws<IOException>(() => slow.Length);
        Assert.Contains("no reply", timedOut.Message, StringComparison.Ordinal);
        // The lower bound shows that the stream waited for its one-second limit instead of failing
        // at once.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);

        using var waiting = new RangeStream(http, url, TimeSpan.FromSeconds(60));
        var read = Task.Run(() => waiting.ReadByte());
        // The delay gives the read time to start and block. With a 60-second timeout, only Cancel
        // can explain an end within five seconds.
        await Task.Delay(300);
        Assert.False(read.IsCompleted);
        clock.Restart();
        waiting.Cancel();
        var cancelled = await Assert.ThrowsAsync<IOException>(() => read);
        Assert.Contains("cancelled", cancelled.Message, StringComparison.Ordinal);
        Assert.True(clock.Elapsed.TotalSeconds < 5);
        listener.Stop();
        foreach (var c in accepted)
            c.Dispose();
    }
}
