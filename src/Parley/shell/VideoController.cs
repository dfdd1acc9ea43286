using System.Collections;
using System.Globalization;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Platform.Video;
using Parley.Platform.Web;

namespace Parley.Shell;

/// <summary>
/// The video lesson player: a full-screen layer in landscape above the current screen, streaming
/// a lesson from the course server's "/Video/" with play and pause, a time bar to seek and the
/// time left. Closing returns to portrait, resumes the music and refreshes the contents.
/// </summary>
public sealed class VideoController
{
    public static VideoController instate = null!;

    /// <summary>Pictures are decoded at most this large; the landscape screen is 1920×1080.</summary>
    public const int MaxFrameWidth = 1280;
    public const int MaxFrameHeight = 720;

    public const string NoVideoMessage = "This lesson has no video.";
    public const string NoServerMessage = "Video lessons stream from the course server, and none is set up.";
    public const string NoPlayerMessage = "Videos cannot play here: the game has no video player.";

    public IVideoPlayer? videoPlayer;
    public Image videoImg = null!;
    public Node videoCanvas = null!;
    public Node? UIobj;
    public Slider? timeBar;
    public Text timeTxt = null!;
    public bool isClickValueBar;
    public Node playImg = null!;
    public Node pauseImg = null!;

    /// <summary>A short line over the picture: loading, or why nothing plays.</summary>
    public Text messageTxt = null!;

    /// <summary>Shown while the video is being prepared.</summary>
    public Node spinner = null!;

    public Text titleTxt = null!;

    private readonly Game _game;
    private readonly Controller _shell;
    private GameTask? _streaming;
    private IDisposable? _awake;
    private float _pressValue;

    /// <summary>Seconds of video played since the learner last touched it.</summary>
    private double _untouched;

    /// <summary>The video's time at the last update, to count what was played since.</summary>
    private double _lastTime;

    private bool _wasPlaying;

    /// <summary>While a video plays untouched this long, its controls step aside so the whole picture shows.</summary>
    public const float ControlsHideAfter = 4f;

    public VideoController(Game game, Controller controller)
    {
        instate = this;
        _game = game;
        _shell = controller;
        VideoView.Build(this, game.scene.overlay);
        videoCanvas.SetActive(false);
        controller.playVideo = PlayVideo;
        controller.BackHandler = () =>
        {
            if (!isOpen)
                return false;
            EndVideo();
            return true;
        };
        game.loop.AddUpdate(_ => Update());
    }

    /// <summary>The video layer is shown.</summary>
    public bool isOpen => videoCanvas.activeSelf;

    /// <summary>The video being played, as named by the course ("" when none).</summary>
    public string videoName { get; private set; } = "";

    /// <summary>The address of the video last opened.</summary>
    public string videoUrl { get; private set; } = "";

    /// <summary>The stream of the video last opened: what it fetched, for tests and the log.</summary>
    public RangeStream? stream { get; private set; }

    /// <summary>The running streaming task, null once it ended.</summary>
    public GameTask? streamingTask => _streaming is { IsRunning: true } t ? t : null;

    public void PlayVideo(string name)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0)
        {
            // Nothing to stream: the music the caller paused comes back, and the learner is told.
            Log.Warn("video: the lesson names no video");
            _shell.isAudio_Pause = false;
            _shell.ShowToast(NoVideoMessage);
            return;
        }
        if (isOpen)
            StopPlayer();
        _wasPlaying = false;
        _lastTime = 0;
        videoName = name;
        titleTxt.text = _shell.top_TitleTxt.text;
        ShowControls();
        videoCanvas.SetActive(true);
        videoImg.node.SetActive(false);
        // The layer covers everything: the screens below need no drawing while it is up.
        _game.scene.content.SetActive(false);
        _game.scene.SetLandscape(true);
        _game.scene.Focus(null);
        _streaming = _game.loop.StartTask(VideoPlaying(name), this);
    }

    /// <summary>Opens the stream and waits for the first picture; ends with a message when the video cannot play.</summary>
    public IEnumerator VideoPlaying(string name)
    {
        ShowMessage("Loading the video ...", busy: true);
        if (timeBar is not null)
            timeBar.SetValueWithoutNotify(0);
        timeTxt.text = ToTime(0);
        var backend = _game.backend.video;
        if (backend is null || backend.unavailable is not null)
        {
            ShowMessage(backend?.unavailable ?? NoPlayerMessage, busy: false);
            yield break;
        }
        videoUrl = _game.api.VideoUrl(name);
        if (!Uri.TryCreate(videoUrl, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"video {name}: no course server to stream it from ({videoUrl})");
            ShowMessage(NoServerMessage, busy: false);
            yield break;
        }
        var web = _game.web;
        var url = videoUrl;
        RangeStream? opened = null;
        videoPlayer = backend.Open(name, cancel => opened = stream = new RangeStream(web.Http, url, web.timeout, web.ready, cancel), _game.mixer, MaxFrameWidth, MaxFrameHeight);
        _ = opened;
        _awake = _game.loop.BeginBackgroundWork();
        while (true)
        {
            if (videoPlayer.error is { } error)
            {
                ShowMessage(error, busy: false);
                Sleep();
                yield break;
            }
            if (videoPlayer.isPrepared)
            {
                ShowMessage("", busy: false);
                yield break;
            }
            yield return null;
        }
    }

    private void Update()
    {
        if (videoPlayer is not { } player || !isOpen)
            return;
        HideIdleControls(player);
        if (player.Update() && player.frame is { } frame)
        {
            if (videoImg.sprite != frame)
                videoImg.sprite = frame;
            videoImg.node.SetActive(true);
            videoImg.node.MarkDirty();
        }
        if (player.error is { } error && messageTxt.text != error)
        {
            // Failed while playing (the connection went): the last picture stays under the message.
            ShowMessage(error, busy: false);
            _streaming?.Stop();
        }
        var length = player.length;
        var time = player.time;
        if (timeBar is not null && !isClickValueBar)
            timeBar.SetValueWithoutNotify(Fraction(time, length));
        var left = ToTime((float)(length - time));
        if (timeTxt.text != left)
            timeTxt.text = left;
        var playing = player.isPlaying;
        pauseImg.SetActive(playing);
        playImg.SetActive(!playing);
        // Frames come at the display's rate while pictures arrive; a paused, ended or failed video lets the loop sleep.
        if (player.error is null && (playing || !player.isPrepared))
            _awake ??= _game.loop.BeginBackgroundWork();
        else
            Sleep();
    }

    /// <summary>Where <paramref name="time"/> is in a video of <paramref name="length"/>, 0–1; 0 while the length is unknown.</summary>
    public static float Fraction(double time, double length) =>
        length > 0 && double.IsFinite(length) && double.IsFinite(time) ? (float)Math.Clamp(time / length, 0, 1) : 0;

    public void OnPlayPause()
    {
        _shell.OnBtnClickSound();
        isClickValueBar = false;
        _untouched = 0;
        if (videoPlayer is not { } player || player.error is not null)
            return;
        if (player.isPlaying)
            player.Pause();
        else
            player.Play();
    }

    public void OnPress()
    {
        isClickValueBar = true;
        _untouched = 0;
        _pressValue = timeBar?.value ?? 0;
    }

    public void OnRelease() => isClickValueBar = false;

    /// <summary>The time bar was let go: seeks when a new place was chosen, else the bar follows the video again.</summary>
    public void OnTimeBarReleased()
    {
        if (timeBar is not null && timeBar.value != _pressValue)
            ChangeToTime();
        else
            OnRelease();
    }

    public void ChangeToTime()
    {
        var value = Math.Clamp(timeBar?.value ?? 0, 0, 1);
        if (videoPlayer is { } player && player.length > 0)
            player.Seek(value * player.length);
        isClickValueBar = false;
        _untouched = 0;
    }

    public void CloseOrOpenUI()
    {
        if (UIobj is null)
            return;
        if (UIobj.activeSelf)
            UIobj.SetActive(false);
        else
            ShowControls();
    }

    private void ShowControls()
    {
        _untouched = 0;
        UIobj?.SetActive(true);
    }

    /// <summary>
    /// Hides the controls after a while of untouched playing; a video that stops playing (paused,
    /// ended, failed) brings them back, so the way out is always in sight.
    /// </summary>
    private void HideIdleControls(IVideoPlayer player)
    {
        // Counted in the video's own time, which the player reports in steps of up to a few tenths
        // (more on a busy machine); a seek's jump of more than a second is not time played.
        var step = player.time - _lastTime;
        var played = step is >= 0 and <= 1 ? step : 0;
        _lastTime = player.time;
        if (UIobj is null)
            return;
        if (!player.isPlaying || player.error is not null)
        {
            if (_wasPlaying)
                ShowControls();
            _wasPlaying = false;
            return;
        }
        _wasPlaying = true;
        if (isClickValueBar || !UIobj.activeSelf)
        {
            _untouched = 0;
            return;
        }
        _untouched += played;
        if (_untouched >= ControlsHideAfter)
            UIobj.SetActive(false);
    }

    public void EndVideo()
    {
        _shell.OnBtnClickSound();
        _game.scene.SetLandscape(false);
        _game.scene.content.SetActive(true);
        videoCanvas.SetActive(false);
        StopPlayer();
        _shell.isAudio_Pause = false;
        _shell.RenewContent();
    }

    /// <summary>Stops a video still playing when the game ends.</summary>
    public void Close()
    {
        if (videoPlayer is not null)
            StopPlayer();
    }

    /// <summary>Ends the streaming task and the player; the decoder stops off the main thread.</summary>
    private void StopPlayer()
    {
        _streaming?.Stop();
        _streaming = null;
        videoPlayer?.Dispose();
        videoPlayer = null;
        videoImg.sprite = null;
        isClickValueBar = false;
        Sleep();
    }

    private void Sleep()
    {
        _awake?.Dispose();
        _awake = null;
    }

    private void ShowMessage(string text, bool busy)
    {
        messageTxt.text = text;
        messageTxt.node.parent!.SetActive(text.Length > 0);
        spinner.SetActive(busy);
        // The spinner takes the box's top; without it the words sit in the middle.
        messageTxt.node.Stretch(56, busy ? 150 : 24, 56, 24);
    }

    /// <summary>Seconds as a clock text: "01:05"; minutes may pass 99; nothing above 0 (a non-number too) is "00:00".</summary>
    public static string ToTime(float t)
    {
        if (!(t > 0) || float.IsInfinity(t))
            return "00:00";
        var m = (long)(t / 60);
        var s = (long)(t - (60 * m));
        return (m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture) + ":" + (s <= 9 ? "0" : "") + s.ToString(CultureInfo.InvariantCulture);
    }
}
