using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Video;

namespace Parley.Video;

/// <summary>
/// One video decoded by libvlc. Opening, decoding and closing run off the main thread: libvlc's
/// threads write each picture into one of three pinned buffers, and <see cref="Update"/> on the
/// main thread takes the newest as the sprite's pixels, so no picture is copied on the way in.
/// libvlc is never called from its own callbacks; they only set fields.
/// </summary>
internal sealed class VlcVideoPlayer : IVideoPlayer
{
    private const int Buffers = 3;

    private readonly VlcVideoBackend _backend;
    private readonly string _name;
    private readonly Func<CancellationToken, Stream> _open;
    private readonly AudioMixer _mixer;
    private readonly int _maxWidth;
    private readonly int _maxHeight;
    private readonly CancellationTokenSource _closing = new();
    private readonly Lock _gate = new();
    private readonly Task _start;

    // Kept referenced while the player lives: libvlc holds only their function pointers.
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly MediaPlayer.LibVLCAudioPlayCb _play;
    private readonly MediaPlayer.LibVLCAudioPauseCb _pause;
    private readonly MediaPlayer.LibVLCAudioResumeCb _resume;
    private readonly MediaPlayer.LibVLCAudioFlushCb _flush;
    private readonly MediaPlayer.LibVLCAudioDrainCb _drain;

    private readonly PcmStream _sound;
    private Stream? _stream;
    private Media? _media;
    private volatile MediaPlayer? _player;
    private volatile LibVLC? _vlc;

    // Pictures: written by libvlc under _gate, handed over in Update.
    private byte[][] _pixels = [];
    private GCHandle[] _pins = [];
    private int _width;
    private int _height;
    private int _writing = -1;
    private int _ready = -1;
    private int _shown = -1;
    private Sprite? _frame;

    // What the learner asked for before the player existed.
    private bool _wantPaused;
    private double? _wantSeek;

    private volatile bool _playing;
    private volatile bool _ended;
    private volatile bool _gotFrame;
    private volatile string? _error;
    private long _lengthMs;
    private bool _disposed;

    public VlcVideoPlayer(VlcVideoBackend backend, string name, Func<CancellationToken, Stream> open, AudioMixer mixer, int maxWidth, int maxHeight)
    {
        _backend = backend;
        _name = name;
        _open = open;
        _mixer = mixer;
        _maxWidth = Math.Max(16, maxWidth);
        _maxHeight = Math.Max(16, maxHeight);
        _lock = OnLock;
        _display = OnDisplay;
        _play = OnSound;
        _pause = (_, pts) => _sound!.Pause(pts);
        _resume = (_, pts) => _sound!.Resume(pts);
        _flush = (_, _) => _sound!.Flush();
        _drain = _ => { };
        _sound = new PcmStream(mixer.rate, mixer.channels, () => _vlc?.Clock ?? 0);
        _mixer.AddStream(_sound);
        _start = Task.Run(Start);
    }

    public bool isPrepared => _gotFrame || (_playing && Interlocked.Read(ref _lengthMs) > 0);

    public bool isPlaying => _playing && !_ended;

    public bool isEnded => _ended;

    public double time
    {
        get
        {
            if (_ended)
                return length;
            var p = _player;
            var ms = p?.Time ?? -1;
            return ms > 0 ? ms / 1000.0 : _wantSeek ?? 0;
        }
    }

    public double length
    {
        get
        {
            var ms = Interlocked.Read(ref _lengthMs);
            if (ms <= 0 && _player is { } p)
            {
                ms = p.Length;
                if (ms > 0)
                    Interlocked.Exchange(ref _lengthMs, ms);
            }
            return ms > 0 ? ms / 1000.0 : 0;
        }
    }

    public string? error => _error;

    public Sprite? frame => _frame;

    public void Play()
    {
        lock (_gate)
        {
            _wantPaused = false;
            if (_player is not { } p)
                return;
            if (_ended || p.State is VLCState.Ended or VLCState.Stopped)
            {
                // Played to the end: from the start again. Stop first, off this thread: it waits for libvlc's threads.
                _ended = false;
                _ = Task.Run(() =>
                {
                    p.Stop();
                    if (!_closing.IsCancellationRequested)
                        p.Play();
                });
            }
            else if (p.State == VLCState.Paused)
            {
                p.SetPause(false);
            }
            else
            {
                p.Play();
            }
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            _wantPaused = true;
            if (_player is { } p && p.IsPlaying)
                p.SetPause(true);
            _playing = false;
        }
    }

    public void Seek(double seconds)
    {
        if (double.IsNaN(seconds))
            return;
        var len = length;
        seconds = Math.Clamp(seconds, 0, len > 0 ? len : double.MaxValue);
        var restart = false;
        lock (_gate)
        {
            if (_player is { } p && len > 0 && !_ended)
            {
                p.Time = (long)(seconds * 1000);
            }
            else
            {
                // Not started yet, or played to the end: it goes there once it plays (again).
                _wantSeek = seconds;
                restart = _ended;
            }
        }
        if (restart)
            Play();
    }

    public bool Update()
    {
        byte[] pixels;
        int w, h;
        lock (_gate)
        {
            if (_wantSeek is { } at && _playing && _player is { } p && Interlocked.Read(ref _lengthMs) > 0)
            {
                p.Time = (long)(at * 1000);
                _wantSeek = null;
            }
            if (_ready < 0)
                return false;
            _shown = _ready;
            _ready = -1;
            pixels = _pixels[_shown];
            w = _width;
            h = _height;
        }
        if (_frame is null)
            _frame = Sprite.FromPixels("video:" + _name, w, h, pixels, opaque: true);
        else
            _frame.SetPixels(w, h, pixels);
        return true;
    }

    private void Start()
    {
        try
        {
            var vlc = _backend.Shared();
            _vlc = vlc;
            var stream = _open(_closing.Token);
            // The length is the first thing asked: a missing video fails here, before libvlc sees it.
            _ = stream.Length;
            // The picture's size comes from the file's index: what the decoder reports is its aligned working size.
            var size = Mp4PictureSize.Read(stream);
            if (size is null)
                Log.Warn($"video {_name}: no picture size in the file; shown at 16:9");
            SetPictureSize(size ?? (16 * 80, 9 * 80));
            var media = new Media(vlc, new StreamMediaInput(stream));
            var player = new MediaPlayer(media) { EnableHardwareDecoding = false };
            player.SetVideoFormat("RV32", (uint)_width, (uint)_height, (uint)(_width * 4));
            player.SetVideoCallbacks(_lock, null, _display);
            player.SetAudioFormat("S16N", (uint)_mixer.rate, (uint)_mixer.channels);
            player.SetAudioCallbacks(_play, _pause, _resume, _flush, _drain);
            player.Playing += (_, _) => { _playing = !_wantPaused; _ended = false; };
            player.Paused += (_, _) => _playing = false;
            player.Stopped += (_, _) => _playing = false;
            player.EndReached += (_, _) =>
            {
                // Data the demuxer could not read ends at once, without a picture.
                if (!_gotFrame)
                {
                    Log.Warn($"video {_name}: it ended before its first picture");
                    _error ??= "This video could not be played.";
                }
                _ended = true;
                _playing = false;
            };
            player.LengthChanged += (_, e) => Interlocked.Exchange(ref _lengthMs, e.Length);
            player.EncounteredError += (_, _) =>
            {
                Log.Warn($"video {_name}: libvlc could not play it");
                _error ??= "This video could not be played.";
                _playing = false;
            };
            lock (_gate)
            {
                _stream = stream;
                _media = media;
                if (_closing.IsCancellationRequested)
                    return;
                _player = player;
                if (_wantSeek is { } at && at > 0)
                    media.AddOption(":start-time=" + at.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
                _wantSeek = null;
                player.Play();
                if (_wantPaused)
                    player.SetPause(true);
            }
        }
        catch (FileNotFoundException e)
        {
            Log.Warn($"video {_name}: {e.Message}");
            _error = "This video is not on the course server.";
        }
        catch (IOException e) when (!_closing.IsCancellationRequested)
        {
            Log.Warn($"video {_name}: {e.Message}");
            _error = "The video could not be loaded. Check the connection and try again.";
        }
        catch (IOException)
        {
            // Closed while it opened.
        }
        catch (Exception e) when (e is VLCException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"video {_name}: the decoder failed to start: {e.Message}");
            _error = "The video player could not start.";
        }
    }

    // ---- libvlc's threads ------------------------------------------------------------------

    /// <summary>Scaled to the screen's pixels where they are known, else only down to the largest allowed; even sizes for the scaler.</summary>
    private void SetPictureSize((int width, int height) picture)
    {
        double width = picture.width, height = picture.height;
        var scale = Math.Min(1, Math.Min(_maxWidth / Math.Max(1, width), _maxHeight / Math.Max(1, height)));
        if (_backend.screenPixels?.Invoke() is var (sw, sh) && sw > 0 && sh > 0)
        {
            // The size it is shown at on the landscape screen (the window may not have turned yet), at most the largest allowed.
            var (lw, lh) = (Math.Max(sw, sh), Math.Min(sw, sh));
            scale = Math.Min(lw / Math.Max(1, width), lh / Math.Max(1, height));
            scale = Math.Min(scale, Math.Min(_maxWidth / Math.Max(1, width), _maxHeight / Math.Max(1, height)));
        }
        var w = Math.Max(2, (int)(width * scale) & ~1);
        var h = Math.Max(2, (int)(height * scale) & ~1);
        lock (_gate)
        {
            FreeBuffers();
            _pixels = new byte[Buffers][];
            _pins = new GCHandle[Buffers];
            for (var i = 0; i < Buffers; i++)
            {
                _pixels[i] = new byte[w * h * 4];
                _pins[i] = GCHandle.Alloc(_pixels[i], GCHandleType.Pinned);
            }
            _width = w;
            _height = h;
            _writing = _ready = _shown = -1;
        }
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (_gate)
        {
            var free = 0;
            while (free == _ready || free == _shown)
                free++;
            _writing = free;
            Marshal.WriteIntPtr(planes, _pins[free].AddrOfPinnedObject());
        }
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        int written, last;
        lock (_gate)
        {
            written = _writing;
            last = _ready >= 0 ? _ready : _shown;
        }
        // libvlc shows the paused picture again and again: the same pixels are not handed over twice.
        var same = written >= 0 && last >= 0 && _pixels[written].AsSpan().SequenceEqual(_pixels[last]);
        lock (_gate)
        {
            if (!same)
                _ready = written;
            _writing = -1;
        }
        _gotFrame = true;
    }

    private void OnSound(IntPtr data, IntPtr samples, uint count, long pts)
    {
        unsafe
        {
            _sound.Write(new ReadOnlySpan<short>((void*)samples, (int)count * _mixer.channels), pts);
        }
    }

    private void FreeBuffers()
    {
        foreach (var pin in _pins)
            if (pin.IsAllocated)
                pin.Free();
        _pins = [];
    }

    // ---- closing --------------------------------------------------------------------------

    /// <summary>Stops at once for the caller; libvlc is stopped and freed off the main thread.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _closing.Cancel();
        (_stream as Parley.Platform.Web.RangeStream)?.Cancel();
        _mixer.RemoveStream(_sound);
        _playing = false;
        _ = Task.Run(async () =>
        {
            await _start.ConfigureAwait(false);
            (_stream as Parley.Platform.Web.RangeStream)?.Cancel();
            var player = _player;
            _player = null;
            player?.Stop();
            player?.Dispose();
            _media?.Dispose();
            _stream?.Dispose();
            lock (_gate)
                FreeBuffers();
            _closing.Dispose();
        });
    }
}
