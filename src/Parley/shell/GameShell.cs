using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Quiz;
using Parley.Speech;

namespace Parley.Shell;

/// <summary>Creates the controllers of one run in their start-up order and the screens they drive.</summary>
public sealed class GameShell : IDisposable, IDataControllerHost
{
    public GameShell(Game game)
    {
        this.game = game;
        // The screen controller first: restoring the user may already show a screen or play a sound.
        controller = new Controller(game);
        ShellView.Build(controller, game);
        regist = new RegistController(game, controller.canvasObj[(int)State.Login]!, controller.canvasObj[(int)State.register]!);
        recorder = new RecorderController(game.loop, game.microphone, game.permissions, game.paths.persistentDataPath, game.mixer.CreateSource("preview"));
        recorder.OnEnable();
        analyzer = new AudioAnalyzerController(game.loop, game.resources, game.mixer.CreateSource("take"));
        outbox = new Outbox(Path.Combine(game.paths.persistentDataPath, "outbox"));
        var sync = new RecordSync(game.loop, () => game.api, outbox);
        sftp = new SSHDataController(game.loop, game.config, game.paths.persistentDataPath, outbox);
        // A delivery on one side is a sign the network is back: the other side tries at once.
        sync.AccountReady += sftp.recordings.Kick;
        sync.requests.Delivered += sftp.recordings.Kick;
        sftp.recordings.Delivered += sync.requests.Kick;
        data = new DataController(game.loop, game.resources, game.preferences, game.tokens, this, sync);
        controller.canvasObj[(int)State.Challenge]!.Get<ChallengeChoice>()!.data = data;
        quiz = new GameController(game, controller.canvasObj[(int)State.Game]!, controller, data, recorder, analyzer);
        controller.QuizHost = quiz;
        rating = new RatingController(game, controller, data, controller.canvasObj[(int)State.Rating]!);
        discus = new DiscusController(game, controller, data, controller.canvasObj[(int)State.MsgMenu]!, controller.canvasObj[(int)State.Msg]!, game.scene.content.Child("Templates")!);
        controller.OpenTest = test => quiz.PreOrPostTask = test;
        ielts = new IELTSController(game, data, discus, controller.canvasObj[(int)State.IELTSContent]!);
        video = new VideoController(game, controller);
        intro = new IntroductionController(game, game.scene.overlay, controller, quiz);
        controller.intro = intro;
        quiz.intro = intro;
        version = new VersionController(game, controller, game.scene.overlay);
        if (game.config.opening)
        {
            var (root, canvas) = OpeningView.Build(game.scene.overlay);
            opening = new Opening(game.loop, root, canvas);
        }
        data.Start();
        // When the scene starts: the first screen, the chapter icons, the guest lock.
        controller.ChangeCanvas();
        foreach (var icon in game.resources.LoadAllImages("icon"))
            controller.chapterIconTextureList[icon.name] = icon;
        if (data.isUser())
            controller.GuestUnLock();
        else
            controller.GuestLock();
        version.Start();
        opening?.Start();
    }

    public Game game { get; }

    public Controller controller { get; }

    public DataController data { get; }

    public RegistController regist { get; }

    /// <summary>Uploads waiting to be delivered, kept in the data directory.</summary>
    public Outbox outbox { get; }

    public SSHDataController sftp { get; }

    public RecorderController recorder { get; }

    public AudioAnalyzerController analyzer { get; }

    public GameController quiz { get; }

    public RatingController rating { get; }

    public DiscusController discus { get; }

    public IELTSController ielts { get; }

    public VideoController video { get; }
    public IntroductionController intro { get; }

    public VersionController version { get; }

    /// <summary>The splash screens over the main scene at start; null when the configuration leaves them out.</summary>
    public Opening? opening { get; }

    void IDataControllerHost.ShowLogin() => controller.state = State.Login;

    void IDataControllerHost.PlayClick() => controller.OnBtnClickSound();

    void IDataControllerHost.StartWaitingLogin() => game.loop.StartTask(controller.WaitingLogin(), controller);

    void IDataControllerHost.GuestLock() => controller.GuestLock();

    void IDataControllerHost.GuestUnLock() => controller.GuestUnLock();

    public void Dispose()
    {
        // The recorder's events are class-wide: a later game must not hear this one.
        recorder.OnDisable();
        // A video still open stops decoding with the game.
        video.Close();
        Log.Debug("game shell closed");
    }
}
