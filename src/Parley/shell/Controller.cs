using System.Collections;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// The screen controller: which screen is shown (<see cref="state"/>, rebuilt on the next frame),
/// the back table, the title, the bottom bar, the loading overlay, the music and the two
/// interface sounds. The lesson menus are in the other part of this class.
/// </summary>
public sealed partial class Controller
{
    public static Controller instate = null!;

    public const string AudioKey = "isAudio";

    public State state = State.Login;
    public State oldState = State.Login;

    /// <summary>One screen root per state, indexed by the state's number; an entry may be null.</summary>
    public Node?[] canvasObj = new Node?[Enum.GetValues<State>().Length];

    /// <summary>Bottom bar icons: 0 main menu, 1 leaderboard, 2 discussion.</summary>
    public Node[] btn_icons = [];
    public Node buttonBar = null!;

    /// <summary>The "waiting to send" marker: uploads of the account wait in the outbox.</summary>
    public Node waitingToSend = null!;
    public Toggle genalTog = null!;
    public Toggle msgTog = null!;
    public Node allMissionsObj = null!;
    public Node backbtn = null!;
    public Text top_TitleTxt = null!;
    public Text accountName = null!;

    /// <summary>While true the loading overlay is shown.</summary>
    public bool isLoading;
    public Node loadingObj = null!;

    public AudioSource btnEffect_audio;
    public AudioSource alertEffect_audio;
    public AudioSource bgmEffect_audio;
    public bool isAudio_On = true;
    public bool isAudio_Pause;
    public Slider audio_switch = null!;

    /// <summary>The top bar's speaker: struck through and greyed while the sound is off.</summary>
    public VectorIcon? soundIcon;

    private readonly Game _game;
    private readonly AudioClip? _clickClip;
    private readonly AudioClip? _alertClip;

    public Controller(Game game)
    {
        instate = this;
        _game = game;
        btnEffect_audio = game.mixer.CreateSource("click");
        alertEffect_audio = game.mixer.CreateSource("alert");
        bgmEffect_audio = game.mixer.CreateSource("music");
        _clickClip = game.resources.LoadAudio("Sounds/click");
        _alertClip = game.resources.LoadAudio("Sounds/alert");
        bgmEffect_audio.loop = true;
        LoadMusicInBackground(game);
        bgmEffect_audio.volume = 0.35f;
        if (game.preferences.HasKey(AudioKey))
            isAudio_On = !string.Equals(game.preferences.GetString(AudioKey), "False", StringComparison.OrdinalIgnoreCase);
        game.loop.AddUpdate(_ => Update());
        game.scene.onBack += OnBack;
    }

    public Game game => _game;

    /// <summary>Decoding the music takes longer than a frame, so it happens off the main thread; it starts once ready.</summary>
    private void LoadMusicInBackground(Game game)
    {
        var work = game.loop.BeginBackgroundWork();
        Task.Run(() =>
        {
            // Released however the decoding ends, or the loop would never go idle again.
            try
            {
                var clip = game.resources.LoadAudio("Sounds/music");
                game.loop.Post(() => bgmEffect_audio.clip = clip);
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    private static DataController Data => DataController.instate;

    // ---- navigation --------------------------------------------------------------------------

    public void OnMenu()
    {
        state = State.Menu;
        OnBtnClickSound();
    }

    public void OnLogout()
    {
        state = State.Login;
        OnBtnClickSound();
    }

    public void OnRegist()
    {
        state = State.register;
        OnBtnClickSound();
    }

    public void OnDiscus()
    {
        state = State.Msg;
        OnBtnClickSound();
    }

    public void OnDiscusMenu()
    {
        state = Data.HasUser() ? State.MsgMenu : State.Login;
        OnBtnClickSound();
    }

    public void OnRating()
    {
        isAudio_Pause = false;
        state = Data.HasUser() ? State.Rating : State.Login;
        OnBtnClickSound();
    }

    public void OnChallenge()
    {
        isAudio_Pause = false;
        state = State.Challenge;
        OnBtnClickSound();
    }

    /// <summary>After a successful login: opens the menu once loading has ended.</summary>
    public void OnLogin() => _game.loop.StartTask(WaitingLogin(), this);

    /// <summary>Guest entry.</summary>
    public void OnSkip()
    {
        if (Online.RegistController.instate?.GuestLogin() == false)
            return;
        _game.loop.StartTask(WaitingLogin(), this);
        OnBtnClickSound();
    }

    /// <summary>A layer above the screens (the video player) that takes the back action first; true when it did.</summary>
    public Func<bool>? BackHandler;

    public void OnBack()
    {
        if (BackHandler?.Invoke() == true)
            return;
        OnBtnClickSound();
        switch (state)
        {
            case State.Content:
                state = State.Chapter;
                RenewChapter();
                break;
            case State.MsgMenu:
                state = State.Menu;
                break;
            case State.Msg:
                state = State.MsgMenu;
                break;
            case State.Script:
                // The script is not a quiz: there is nothing to confirm before leaving it.
                state = State.Content;
                RenewContent();
                break;
            case State.Game or State.ChallengeGame:
                LeaveQuiz();
                break;
            case State.Challenge when howToChallenge_Obj.activeSelf:
                // Back closes the instructions first, so they are not open the next time.
                howToChallenge_Obj.SetActive(false);
                break;
            case State.IELTS:
                state = State.Chapter;
                break;
            case State.IELTSContent:
                state = State.IELTS;
                break;
            case State.Login or State.register when !Data.HasUser():
                // Nobody to show the menu to yet.
                break;
            default:
                state = State.Menu;
                break;
        }
    }

    private void LeaveQuiz()
    {
        if (QuizHost is { } quiz && !quiz.CanBack())
            return;
        var fromChallenge = state == State.ChallengeGame;
        state = fromChallenge ? State.Challenge : State.Content;
        if (!fromChallenge)
            RenewContent();
        QuizHost?.Stop();
        isAudio_Pause = false;
    }

    /// <summary>The quiz controller: asked before a test is left, set up when the quiz screen opens.</summary>
    public IQuizHost? QuizHost { get; set; }

    public void OnLoading(bool loading) => isLoading = loading;

    public void SetTitle(string title) => top_TitleTxt.text = title;

    public void OnAudioPause(bool pause) => isAudio_Pause = pause;

    public void OnAudioOnOff() => OnAudioOnOff(!isAudio_On);

    public void OnAudioOnOff(bool on)
    {
        isAudio_On = on;
        _game.preferences.SetString(AudioKey, on ? "True" : "False");
    }

    public void OnBtnClickSound()
    {
        if (isAudio_On && _clickClip is not null)
            btnEffect_audio.PlayOneShot(_clickClip);
    }

    public void OnAlertSound()
    {
        if (isAudio_On && _alertClip is not null)
            alertEffect_audio.PlayOneShot(_alertClip);
    }

    /// <summary>Each frame: opens the menu once content loading and record requests have ended.</summary>
    public IEnumerator WaitingLogin()
    {
        while (Data.isLoading)
            yield return null;
        // A fetch refused by the server logged the user out meanwhile: the login screen stays.
        if (Data.HasUser())
            state = State.Menu;
    }

    /// <summary>Saves the score of content <paramref name="i"/> of the open chapter.</summary>
    public void SaveData(int i, int process)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0},{1},{2},{3},save", Data.levelNo, Data.chapterNo, i, process));
        Data.SaveData(Data.levelNo, Data.chapterNo, i, process);
    }

    // ---- per frame --------------------------------------------------------------------------

    private void Update()
    {
        UIController();
        BGMControl();
    }

    private void UIController()
    {
        if (state != oldState)
        {
            toast?.Hide();
            ChangeCanvas();
            oldState = state;
        }
        if (Data.HasUser())
            accountName.text = Data.user.name;
        buttonBar.SetActive(state is State.Menu or State.Rating or State.MsgMenu);
        genalTog.SetIsOnWithoutNotify(state != State.MsgMenu);
        msgTog.SetIsOnWithoutNotify(state == State.MsgMenu);
        allMissionsObj.SetActive(state == State.Menu);
        loadingObj.SetActive(isLoading);
        topBar.SetActive(state is not (State.Login or State.register));
        waitingToSend.SetActive(Data.PendingUploads > 0);
        backbtn.SetActive(BackVisible(state));
    }

    private static bool BackVisible(State s) => s switch
    {
        State.Wait or State.Menu or State.MsgMenu => false,
        State.Login or State.register => Data.HasUser(),
        _ => true,
    };

    /// <summary>Shows the screen of <see cref="state"/> and does its entry work.</summary>
    public void ChangeCanvas()
    {
        foreach (var root in canvasObj)
            root?.SetActive(false);
        foreach (var icon in btn_icons)
            icon.scale = System.Numerics.Vector2.One;
        canvasObj[(int)state]?.SetActive(true);
        var emphasised = 0;
        switch (state)
        {
            case State.Menu:
                EnsureLevelEntries();
                RenewLevelProcess();
                SetTitle(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Hi,{0}!", RichText.Escape(Data.user.name)));
                CheckFirstTimeIntro();
                break;
            case State.Chapter:
                totalMission_Txt.text = GetChapterProcessStr(Data.levelNo);
                RenewChapterProgressBar();
                SetTitle(Data.GetLevel(Data.levelNo)?.levelName.TrimEnd('\r') ?? "");
                break;
            case State.MsgMenu:
                Online.DiscusController.instate?.CallMenu();
                // Not the title of the room just left.
                SetTitle("Discussion");
                emphasised = 2;
                break;
            case State.Game:
                QuizHost?.SetupGame();
                SetTitle("Challenge");
                break;
            case State.Script:
                // The chapter whose script it is; one fixed name would be wrong for every other chapter.
                SetTitle(Data.GetChapter(Data.levelNo, Data.chapterNo)?.chapterName.TrimEnd('\r') ?? "");
                break;
            case State.Rating:
                Online.RatingController.instate?.UpdateRatingList(0);
                emphasised = 1;
                break;
        }
        if (btn_icons.Length > emphasised)
            btn_icons[emphasised].scale = new System.Numerics.Vector2(1.5f, 1.5f);
        backbtn.SetActive(BackVisible(state));
        _game.scene.Focus(null);
    }

    private void BGMControl()
    {
        if (isAudio_On)
        {
            if (isAudio_Pause && bgmEffect_audio.isPlaying)
                bgmEffect_audio.Pause();
            else if (!isAudio_Pause && !bgmEffect_audio.isPlaying)
                ResumeMusic();
        }
        else if (bgmEffect_audio.isPlaying)
        {
            bgmEffect_audio.Stop();
        }
        audio_switch.SetValueWithoutNotify(isAudio_On ? 1 : 0);
        if (soundIcon is not null)
        {
            soundIcon.pathData = isAudio_On ? Icons.Sound : Icons.SoundOff;
            soundIcon.color = isAudio_On ? Theme.TextColor : Theme.Secondary;
        }
    }

    private void ResumeMusic()
    {
        if (bgmEffect_audio.clip is null)
            return;
        if (bgmEffect_audio.time > 0)
            bgmEffect_audio.UnPause();
        if (!bgmEffect_audio.isPlaying)
            bgmEffect_audio.Play();
    }
}
