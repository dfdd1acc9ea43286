using System.Globalization;
using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz.Kinds;
using Parley.Shell;
using Parley.Speech;

namespace Parley.Quiz;

/// <summary>
/// The quiz controller: runs a chapter's pre-test or post-test one question at a time with a
/// per-question countdown, then checks every answer at once and lets the learner review them.
/// The question build, answer checking and speaking questions are in the other parts of the class.
/// </summary>
public sealed partial class GameController : IQuizHost
{
    public static GameController instate = null!;

    public const string QuestionSeparator = CourseText.QuestionSeparator;

    // ---- quiz state --------------------------------------------------------------------------

    public int gameType;
    public int questNo;
    public int[] questGameType = [];
    public string[] questType = [.. CourseText.QuestionTypeNames];
    public string[] questionData = [];
    public string[] ansData = [];
    public string[] trueAnsData = [];

    /// <summary>The learner's stored answer per question; null until the question was first saved.</summary>
    public string?[] playAns = [];
    public GameRecords gameRecords = new();

    public bool isGame;
    public bool isFinish;

    /// <summary>A question is being built: Next and previous are ignored.</summary>
    public bool isLoading;
    public float score;

    /// <summary>0 pre-test, 1 post-test.</summary>
    public int PreOrPostTask;
    public int totalAnsTime = 120;
    public float answerTime;
    public bool ispuase;
    public int basePreferedQuestHeight = 155;
    public int basePreferedQuestTextLength = 40;

    // ---- screen (built by QuizView) ------------------------------------------------------------

    public Text QuestTypeTxt = null!;
    public Text QuestNoTxt = null!;
    public Button nextBtn = null!;
    public Text nextbtnTxt = null!;
    public Button backBtn = null!;
    public Node backObj = null!;
    public Node timerObj = null!;
    public Image timeBar = null!;
    public Text timeTxt = null!;
    public Node timesUpObj = null!;

    /// <summary>Bar colours: 0 plenty of time, 1 getting short, 2 nearly none.</summary>
    public Color[] timerColor = QuizView.TimerColors;
    public CountingEffect resultObj = null!;
    public Node getItemsPanel = null!;
    public Image getItemsA = null!;
    public Image getItemsB = null!;

    /// <summary>The challenge's result panel, when the challenge screen supplies one.</summary>
    public Node? challengeRecord_Obj;

    /// <summary>The tutorial overlay (page set question type + 1); set when the overlay is made.</summary>
    public IIntroPages? intro;

    internal readonly Game game;
    internal readonly QuizScreen view;
    internal readonly QuestionItems items;
    internal readonly Controller shell;
    internal readonly DataController data;
    private readonly TestResults _results;
    private bool _timeUpNoticed;

    /// <summary>Counts quizzes started, so late work of a quiz that was left cannot touch the next one.</summary>
    private int _quizRun;

    /// <summary>Builds the quiz screen into <paramref name="root"/> and takes its collaborators.</summary>
    public GameController(Game game, Node root, Controller shell, DataController data, RecorderController recorder, AudioAnalyzerController analyzer)
    {
        instate = this;
        this.game = game;
        this.shell = shell;
        this.data = data;
        this.analyzer = analyzer;
        this.root = root;
        view = QuizView.Build(this, root);
        items = new QuestionItems(this, game.scene, shell);
        _card = new QuestionCard(this);
        _results = new TestResults(this, shell, data, recorder);
        takes = new SpeakingTakes(this, game, recorder, analyzer);
        BindSpeak(recorder);
        _challenge = BindChallenge(root);

        nextBtn.onClick += onNext;
        backBtn.onClick += OnBack;
        view.helpBtn.onClick += OnIntro;
        QuizPanels.Bind(this, view);
        resultObj.Attach(game.loop);
        game.loop.AddUpdate(Update);
    }

    internal IRandom random => game.random;

    /// <summary>The quiz screen's root node.</summary>
    public Node root { get; }

    public int questionCount => questGameType.Length;

    // ---- start and leave ---------------------------------------------------------------------

    /// <summary>Starts a quiz of the open chapter's questions.</summary>
    public void SetupGame()
    {
        BeginRun();
        var level = data.GetLevel(data.levelNo);
        var chapter = level?.chapters.ElementAtOrDefault(data.chapterNo);
        if (level is null || chapter is null)
        {
            Log.Error($"quiz: no chapter {data.chapterNo} in level {data.levelNo}");
            chapter = new Chapter();
        }
        questGameType = (int[])chapter.questType.Clone();
        questNo = 0;
        gameType = questGameType.Length > 0 ? questGameType[0] : 0;

        var icon = level is null ? null : shell.GetChapterIconTexture(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", level.levelName, data.chapterNo + 1));
        // A chapter without an icon must not show the last chapter's.
        getItemsA.sprite = icon;
        getItemsB.sprite = icon;
        view.getItemsTxt.text = chapter.chapterName.TrimEnd('\r');

        questionData = (string[])chapter.quest.Clone();
        ansData = (string[])chapter.ans.Clone();
        trueAnsData = chapter.trueAnsData.Split(QuestionSeparator);
        playAns = new string?[questGameType.Length];
        gameRecords = new GameRecords { data = questGameType.Select(t => new GameRecord { gametype = t, iscorrect = false, answer = "" }).ToList() };
        CreateRandomList();
        StartBuild();
        nextBtn.node.SetActive(questGameType.Length > 0);
        _challenge.ShowTexts(challenge: false);
        isGame = true;
        Log.Info($"quiz started: level {data.levelNo} chapter {data.chapterNo} {(PreOrPostTask == 0 ? "pre" : "post")}-test, {questGameType.Length} questions");
    }

    /// <summary>What a test or challenge starts from: no build, take, answer or panel of the last run.</summary>
    private void BeginRun()
    {
        _quizRun++;
        StopSpeaking();
        game.loop.CancelInvoke(this, nameof(OpenChallengeRecord));
        isLoading = false;
        isFinish = false;
        score = 0;
        speakRecordClipsList.Clear();
        takes.Clear();
        ResetTimer();
        nextbtnTxt.text = "Next";
        backBtn.node.SetActive(false);
        resultObj.Hide();
        getItemsPanel.SetActive(false);
        backObj.SetActive(false);
        challengeRecord_Obj?.SetActive(false);
    }

    /// <summary>Whether the quiz may be left now; the first leave of a running test only asks.</summary>
    public bool CanBack()
    {
        // Nothing is running (the challenge screen without a challenge): nothing to lose.
        if (!isGame || isFinish || backObj.activeSelf)
        {
            backObj.SetActive(false);
            return true;
        }
        backObj.SetActive(true);
        return false;
    }

    void IQuizHost.Stop() => StopGame();

    public void StopGame()
    {
        isGame = false;
        isFinish = false;
        ResetTimer();
        _quizRun++;
        StopSpeaking();
        StopBuild();
        backObj.SetActive(false);
        resultObj.Hide();
        getItemsPanel.SetActive(false);
        game.loop.CancelInvoke(this, nameof(OpenChallengeRecord));
        challengeRecord_Obj?.SetActive(false);
    }

    public void ResetTimer()
    {
        answerTime = 0;
        _timeUpNoticed = false;
        timesUpObj.SetActive(false);
    }

    public void OnPuase() => ispuase = true;

    public void OffPuase() => ispuase = false;

    public void IsPreTask() => PreOrPostTask = 0;

    public void IsPostTask() => PreOrPostTask = 1;

    /// <summary>Raises the screen's loading overlay now and lowers it <paramref name="s"/> seconds later.</summary>
    public void waitingLoading(float s)
    {
        shell.OnLoading(true);
        game.loop.CancelInvoke(this, nameof(EndLoading));
        game.loop.Invoke(this, nameof(EndLoading), s, EndLoading);
    }

    public void EndLoading() => shell.OnLoading(false);

    /// <summary>
    /// Opens a question type's tutorial the first time a question of that type is built on this
    /// device. The key is stored only once the tutorial was shown, so a course without that page
    /// set does not use up the first time.
    /// </summary>
    public void CheckFirstTimeIntro(int gt)
    {
        var key = PreferenceKeys.IntroGameKey(gt);
        if (game.preferences.HasKey(key))
            return;
        if (intro?.OnItro(gt + 1) == true)
            game.preferences.SetInt(key, 1);
    }

    /// <summary>The tutorial of the question type on screen.</summary>
    public void OnIntro()
    {
        shell.OnBtnClickSound();
        if (intro?.OnItro(gameType + 1) != true)
            Log.Debug($"no tutorial for question type {gameType}");
    }

    // ---- stepping ----------------------------------------------------------------------------

    /// <summary>Next: stores the answer and moves on, or submits on the last question.</summary>
    public void onNext()
    {
        if (isLoading || questGameType.Length == 0)
            return;
        if (shell.state == State.ChallengeGame)
        {
            _challenge.Next();
            return;
        }
        if (shell.state != State.Game)
            return;
        timesUpObj.SetActive(false);
        shell.OnBtnClickSound();
        if (QuestionKinds.Find(questGameType[questNo]) is { waitsForTake: true } && !isFinish && answerTime < totalAnsTime && speakStep <= 0 && !questBroken)
        {
            shell.ShowToast("Record your answer first: hold the microphone button and speak.");
            return;
        }
        var last = questGameType.Length - 1;
        if (questNo < last)
        {
            if (!isFinish)
            {
                SaveGame();
                ResetTimer();
            }
            questNo++;
            gameType = questGameType[questNo];
            StartBuild();
            if (questNo < last)
            {
                nextbtnTxt.text = "Next";
                nextBtn.node.SetActive(true);
            }
            else if (isFinish)
            {
                nextBtn.node.SetActive(false);
            }
            else
            {
                nextbtnTxt.text = "Submit";
            }
            if (isFinish && questNo > 0)
                backBtn.node.SetActive(true);
            return;
        }
        // The last question: in review there is nothing more to check or send.
        nextBtn.node.SetActive(false);
        if (isFinish)
            return;
        SaveGame();
        CheckAns();
    }

    /// <summary>Previous question (review mode).</summary>
    public void OnBack()
    {
        if (isLoading)
            return;
        if (questNo > 0)
        {
            if (!isFinish)
                SaveGame();
            questNo--;
            gameType = questGameType[questNo];
            if (questNo == 0)
                backBtn.node.SetActive(false);
            StartBuild();
        }
        nextbtnTxt.text = "Next";
        nextBtn.node.SetActive(questGameType.Length > 0);
        shell.OnBtnClickSound();
    }

    // ---- per frame ---------------------------------------------------------------------------

    private void Update(float dt)
    {
        _challenge.Update(dt);
        timerObj.SetActive(isGame && !isFinish);
        timeTxt.node.parent!.SetActive(isGame && !isFinish);
        if (!isGame)
            return;
        QuestTypeTxt.text = gameType >= 0 && gameType < questType.Length ? questType[gameType] : "Question";
        QuestNoTxt.text = "Question " + (questNo + 1).ToString(CultureInfo.InvariantCulture);
        view.questCountTxt.text = questGameType.Length > 0 ? "of " + questGameType.Length.ToString(CultureInfo.InvariantCulture) : "";
        if (!isFinish)
        {
            if (answerTime < totalAnsTime)
            {
                if (!ispuase)
                    answerTime += dt;
            }
            else if (!_timeUpNoticed)
            {
                _timeUpNoticed = true;
                timesUpObj.SetActive(true);
                shell.OnAlertSound();
            }
            timeTxt.text = ((int)(totalAnsTime - answerTime)).ToString(CultureInfo.InvariantCulture);
            var fill = Math.Clamp((totalAnsTime - answerTime) / totalAnsTime, 0, 1);
            timeBar.fillAmount = fill;
            timeBar.color = fill > 0.7f ? timerColor[0] : fill > 0.2f ? timerColor[1] : timerColor[2];
            timeTxt.color = fill > 0.2f ? Theme.TextColor : Theme.Wrong;
        }
        takes.UpdateMeter(dt);
    }
}
