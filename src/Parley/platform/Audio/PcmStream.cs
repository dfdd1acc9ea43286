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
    private readonly Func<long>? _clock;
    private readonly int _rate;
    private readonly int _channels;

    // The samples live in one ring, the blocks' places and times in another: nothing is allocated
    // while a video plays.
    private readonly float[] _samples;
    private readonly Block[] _blocks = new Block[1024];
    private long _written; // frames ever written into the ring
    private int _head;
    private int _count;
    private long _queuedFrames;
    private long _pausedAt = -1;

    /// <param name="clock">the decoder's clock in microseconds, which the stamps refer to; null plays blocks as they come</param>
    public PcmStream(int rate, int channels, Func<long>? clock)
    {
        _rate = rate;
        _channels = channels;
        _clock = clock;
        _samples = new float[MaxQueuedSeconds * rate * channels];
    }

    public float volume { get; set; } = 1;

    private long CapacityFrames => _samples.Length / _channels;

    /// <summary>Queues interleaved 16-bit frames due at <paramref name="dueMicros"/>.</summary>
    public void Write(ReadOnlySpan<short> samples, long dueMicros)
    {
        var frames = samples.Length / _channels;
        if (frames == 0)
            return;
        lock (_lock)
        {
            if (frames > CapacityFrames)
            {
                samples = samples[^(int)(CapacityFrames * _channels)..];
                frames = (int)CapacityFrames;
            }
            // A stalled mixer (no device) must not hold more than the ring: the oldest goes.
            while (_count > 0 && (_queuedFrames + frames > CapacityFrames || _count == _blocks.Length))
                DropHead();
            var at = (int)(_written % CapacityFrames) * _channels;
            for (var i = 0; i < samples.Length; i++)
            {
                _samples[at] = samples[i] / 32768f;
                if (++at == _samples.Length)
                    at = 0;
            }
            _blocks[(_head + _count) % _blocks.Length] = new Block { start = _written, frames = frames, due = dueMicros };
            _count++;
            _written += frames;
            _queuedFrames += frames;
        }
    }

    /// <summary>Forgets what is queued (a seek).</summary>
    public void Flush()
    {
        lock (_lock)
        {
            _count = 0;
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
                for (var i = 0; i < _count; i++)
                    _blocks[(_head + i) % _blocks.Length].due += shift;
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
            while (f < frames && _count > 0)
            {
                ref var b = ref _blocks[_head];
                var left = b.frames - b.used;
                if (now is { } t)
                {
                    // Where this block's next frame falls in the output, in frames from its start.
                    var dueFrame = (b.due + (b.used * 1_000_000L / _rate) - t) * _rate / 1_000_000L;
                    if (dueFrame < -(LateMicros * _rate / 1_000_000L))
                    {
                        Consume(ref b, (int)Math.Min(left, -dueFrame));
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
                var at = (int)((b.start + b.used) % CapacityFrames) * _channels;
                for (var i = 0; i < n * _channels; i++)
                {
                    output[(f * _channels) + i] += _samples[at] * volume;
                    if (++at == _samples.Length)
                        at = 0;
                }
                f += n;
                Consume(ref b, n);
            }
        }
    }

    private void Consume(ref Block b, int frames)
    {
        b.used += frames;
        _queuedFrames -= frames;
        if (b.used >= b.frames)
        {
            _head = (_head + 1) % _blocks.Length;
            _count--;
        }
    }

    private void DropHead()
    {
        var b = _blocks[_head];
        _queuedFrames -= b.frames - b.used;
        _head = (_head + 1) % _blocks.Length;
        _count--;
    }

    private struct Block
    {
        public long start;
        public int frames;
        public int used;
        public long due;
    }
}
