namespace Parley.Platform.Audio;

/// <summary>
/// Sound that arrives while it plays (a video's), mixed with the clips. The decoder writes blocks
/// stamped with the time they are due on its clock; the mixer plays each when it is due, so the
/// sound keeps to the pictures although the decoder delivers it ahead of time.
/// </summary>
public sealed class PcmStream
{
    /// <summary>Sound this late is dropped to catch up; later than a frame's worth of output, it would be heard as a lag.</summary>
    private const long LateMicros = 80_000;

    /// <summary>At most this much queued; a stalled mixer (no device) must not grow it without end.</summary>
    private const int MaxQueuedSeconds = 4;

    private readonly Lock _lock = new();
    private readonly Queue<Block> _blocks = new();
    private readonly Func<long>? _clock;
    private readonly int _rate;
    private readonly int _channels;
    private long _queuedFrames;
    private long _pausedAt = -1;

    /// <param name="clock">the decoder's clock in microseconds, which the stamps refer to; null plays blocks as they come</param>
    public PcmStream(int rate, int channels, Func<long>? clock)
    {
        _rate = rate;
        _channels = channels;
        _clock = clock;
    }

    public float volume { get; set; } = 1;

    /// <summary>Queues interleaved 16-bit frames due at <paramref name="dueMicros"/>.</summary>
    public void Write(ReadOnlySpan<short> samples, long dueMicros)
    {
        var block = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            block[i] = samples[i] / 32768f;
        lock (_lock)
        {
            _blocks.Enqueue(new Block(block, dueMicros));
            _queuedFrames += block.Length / _channels;
            while (_queuedFrames > (long)MaxQueuedSeconds * _rate && _blocks.Count > 1)
                _queuedFrames -= (_blocks.Dequeue().samples.Length / _channels);
        }
    }

    /// <summary>Forgets what is queued (a seek).</summary>
    public void Flush()
    {
        lock (_lock)
        {
            _blocks.Clear();
            _queuedFrames = 0;
        }
    }

    public void Pause(long atMicros)
    {
        lock (_lock)
            _pausedAt = atMicros;
    }

    /// <summary>Resumes; what was queued is due that much later.</summary>
    public void Resume(long atMicros)
    {
        lock (_lock)
        {
            if (_pausedAt >= 0)
            {
                var shift = atMicros - _pausedAt;
                foreach (var b in _blocks)
                    b.due += shift;
            }
            _pausedAt = -1;
        }
    }

    /// <summary>Queued sound in seconds.</summary>
    public double queuedSeconds
    {
        get
        {
            lock (_lock)
                return (double)_queuedFrames / _rate;
        }
    }

    /// <summary>Adds what is due now into <paramref name="output"/> (interleaved, the mixer's channels).</summary>
    internal void MixInto(Span<float> output, int outChannels)
    {
        lock (_lock)
        {
            if (_pausedAt >= 0 || outChannels != _channels)
                return;
            var frames = output.Length / outChannels;
            var now = _clock?.Invoke();
            var f = 0;
            while (f < frames && _blocks.Count > 0)
            {
                var b = _blocks.Peek();
                var left = (b.samples.Length / _channels) - b.used;
                if (now is { } t)
                {
                    // Where this block's next frame falls in the output, in frames from its start.
                    var dueFrame = (b.due + (b.used * 1_000_000L / _rate) - t) * _rate / 1_000_000L;
                    if (dueFrame < -(LateMicros * _rate / 1_000_000L))
                    {
                        var skip = (int)Math.Min(left, -dueFrame);
                        Consume(b, skip);
                        continue;
                    }
                    if (dueFrame > f)
                    {
                        if (dueFrame >= frames)
                            break;
                        f = (int)dueFrame;
                    }
                }
                var n = Math.Min(left, frames - f);
                var src = b.samples.AsSpan(b.used * _channels, n * _channels);
                var dst = output.Slice(f * _channels, n * _channels);
                for (var i = 0; i < src.Length; i++)
                    dst[i] += src[i] * volume;
                f += n;
                Consume(b, n);
            }
        }
    }

    private void Consume(Block b, int frames)
    {
        b.used += frames;
        _queuedFrames -= frames;
        if (b.used * _channels >= b.samples.Length)
            _blocks.Dequeue();
    }

    private sealed class Block(float[] samples, long due)
    {
        public readonly float[] samples = samples;
        public long due = due;
        public int used;
    }
}
