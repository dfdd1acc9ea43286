using System.Net;
using System.Net.Http.Headers;

namespace Parley.Platform.Web;

/// <summary>
/// A seekable, read-only view of a file on a web server, read in ranges as they are needed: a
/// seek costs only the chunks around the new position. Reads block (the video decoder calls them
/// on its own threads); each request has a time-out, and <see cref="Cancel"/> ends them all.
/// </summary>
public sealed class RangeStream : Stream
{
    public const int ChunkSize = 64 * 1024;

    /// <summary>A read going on from where the last one stopped asks for this many chunks more: fewer round trips while playing.</summary>
    private const int ReadAheadChunks = 4;

    /// <summary>Chunks kept: the mp4 reader jumps back to the index and to other tracks' samples.</summary>
    private const int CachedChunks = 48;

    private readonly HttpClient _http;
    private readonly string _url;
    private readonly TimeSpan _timeout;
    private readonly Task _ready;
    private readonly CancellationTokenSource _cancel;
    private readonly Dictionary<long, LinkedListNode<(long index, byte[] data)>> _chunks = [];
    private readonly LinkedList<(long index, byte[] data)> _recent = new();
    private readonly Lock _lock = new();
    private long _length = -1;
    private long _position;
    private long _lastReadEnd = -1;

    /// <param name="ready">a server still starting: the first request waits for it</param>
    public RangeStream(HttpClient http, string url, TimeSpan timeout, Task? ready = null, CancellationToken cancel = default)
    {
        _http = http;
        _url = url;
        _timeout = timeout;
        _ready = ready ?? Task.CompletedTask;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(cancel);
    }

    public string url => _url;

    /// <summary>Bytes received from the server so far.</summary>
    public long bytesFetched { get; private set; }

    /// <summary>Range requests sent so far.</summary>
    public int requests { get; private set; }

    /// <summary>The byte ranges asked for, in order (first and last byte).</summary>
    public List<(long from, long to)> ranges { get; } = [];

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    /// <summary>The file's length; the first call asks the server (reading the first chunk).</summary>
    public override long Length
    {
        get
        {
            lock (_lock)
            {
                if (_length < 0)
                    Chunk(0);
                return _length;
            }
        }
    }

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>Ends every request in flight and refuses further reads.</summary>
    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already closed: nothing is in flight.
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        lock (_lock)
        {
            var length = Length;
            if (buffer.Length == 0 || _position >= length)
                return 0;
            var end = Math.Min(length, _position + buffer.Length);
            // Fetch what this read needs in one request; a reader going on from where it stopped gets more ahead.
            var sequential = _position == _lastReadEnd;
            FetchMissing(_position / ChunkSize, (end - 1) / ChunkSize, sequential ? ReadAheadChunks : 0);
            var done = 0;
            while (_position < end)
            {
                var index = _position / ChunkSize;
                var chunk = Chunk(index);
                var at = (int)(_position - (index * ChunkSize));
                var n = (int)Math.Min(end - _position, chunk.Length - at);
                if (n <= 0)
                    break;
                chunk.AsSpan(at, n).CopyTo(buffer[done..]);
                done += n;
                _position += n;
            }
            _lastReadEnd = _position;
            return done;
        }
    }

    /// <summary>Asks for the chunks first–last that are not held, and <paramref name="ahead"/> more after them, as one range.</summary>
    private void FetchMissing(long first, long last, int ahead)
    {
        while (first <= last && _chunks.ContainsKey(first))
            first++;
        if (first > last)
            return;
        var chunks = (last - first) + 1 + ahead;
        var total = (_length + ChunkSize - 1) / ChunkSize;
        chunks = Math.Max(1, Math.Min(chunks, total - first));
        // Stop before a chunk already held: what follows it was read before.
        for (var i = first + 1; i < first + chunks; i++)
            if (_chunks.ContainsKey(i))
            {
                chunks = i - first;
                break;
            }
        Fetch(first, (int)chunks);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        lock (_lock)
        {
            var target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                SeekOrigin.End => Length + offset,
                _ => throw new ArgumentOutOfRangeException(nameof(origin)),
            };
            if (target < 0)
                throw new IOException("seek before the start of the video");
            _position = target;
            return target;
        }
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private byte[] Chunk(long index)
    {
        if (!_chunks.TryGetValue(index, out var node))
        {
            Fetch(index, 1);
            if (!_chunks.TryGetValue(index, out node))
                return [];
        }
        _recent.Remove(node);
        _recent.AddFirst(node);
        return node.Value.data;
    }

    private void Fetch(long first, int count)
    {
        var from = first * ChunkSize;
        var to = from + ((long)count * ChunkSize) - 1;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        deadline.CancelAfter(_timeout);
        try
        {
            _ready.Wait(deadline.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, _url);
            request.Headers.Range = new RangeHeaderValue(from, to);
            requests++;
            ranges.Add((from, to));
            using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                _length = response.Content.Headers.ContentRange?.Length ?? from;
                return;
            }
            if (response.StatusCode == HttpStatusCode.NotFound)
                throw new FileNotFoundException($"{_url}: not on the server");
            if (!response.IsSuccessStatusCode)
                throw new IOException($"{_url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var whole = response.StatusCode != HttpStatusCode.PartialContent;
            // A server that ignores ranges sends the whole file from its start.
            var start = whole ? 0 : response.Content.Headers.ContentRange?.From ?? from;
            _length = whole ? response.Content.Headers.ContentLength ?? -1 : response.Content.Headers.ContentRange?.Length ?? -1;
            if (_length < 0)
                throw new IOException($"{_url}: the server did not say how long the video is");
            using var body = response.Content.ReadAsStream(deadline.Token);
            var end = Math.Min(to + 1, _length);
            var buffer = new byte[ChunkSize];
            for (var at = start; at < end;)
            {
                var n = (int)Math.Min(ChunkSize - (at % ChunkSize), end - at);
                var read = ReadFully(body, buffer.AsSpan(0, n), deadline.Token);
                if (read < n)
                    throw new IOException($"{_url}: the reply ended early");
                bytesFetched += read;
                if (at >= from)
                    Keep(at / ChunkSize, at % ChunkSize, buffer.AsSpan(0, read));
                at += read;
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            throw new IOException("reading the video was cancelled");
        }
        catch (OperationCanceledException)
        {
            throw new IOException($"{_url}: no reply within {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException)
        {
            throw new IOException($"{_url}: {e.Message}", e);
        }
    }

    private static int ReadFully(Stream body, Span<byte> buffer, CancellationToken cancel)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            cancel.ThrowIfCancellationRequested();
            var n = body.Read(buffer[done..]);
            if (n == 0)
                break;
            done += n;
        }
        return done;
    }

    /// <summary>Adds bytes at <paramref name="offset"/> of chunk <paramref name="index"/> (chunks arrive whole except the file's last).</summary>
    private void Keep(long index, long offset, ReadOnlySpan<byte> bytes)
    {
        if (!_chunks.TryGetValue(index, out var node))
        {
            var size = (int)Math.Min(ChunkSize, _length - (index * ChunkSize));
            node = _recent.AddFirst((index, new byte[size]));
            _chunks[index] = node;
            if (_recent.Count > CachedChunks && _recent.Last is { } old)
            {
                _recent.RemoveLast();
                _chunks.Remove(old.Value.index);
            }
        }
        bytes.CopyTo(node.Value.data.AsSpan((int)offset));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Cancel();
            _cancel.Dispose();
        }
        base.Dispose(disposing);
    }
}
