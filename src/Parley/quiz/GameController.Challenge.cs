using System.Globalization;
using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz.Kinds;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>Why a challenge ended.</summary>
public enum ChallengeEnd
{
    None,
    WrongAnswer,
    AllAnswered,
    TimeUp,
}

// The timed challenge: every word question of a level in a random order against one 120-second
// countdown, a clock to the millisecond, and the result handed to the leaderboard.
public sealed partial class GameController
{
    public const string TimesUpText = "Time's up";
    public const string WrongAnswerText = "Wrong answer";
    public const string AllAnsweredText = "All answered!";

    /// <summary>Seconds from the end of a challenge to its result panel.</summary>
    public const double RecordDelaySeconds = 1;

    /// <summary>List position of the chosen level in the data controller's levels.</summary>
    public int Challengelevel;

    /// <summary>Seconds since the challenge started; runs on while a tutorial page is open.</summary>
    public float challenge_Time;
    public int challenge_Score;
    public Node challenge_Timer_obj = null!;
    public Text challenge_Timer_txt = null!;
    public Text challenge_Result_time_txt = null!;
    public Text challenge_Result_Score_txt = null!;

    /// <summary>How the last challenge ended; None while it runs.</summary>
    public ChallengeEnd challengeEnd;

    /// <summary>The result handed to the leaderboard by the last challenge, or null when its score was 0.</summary>
    public RatingRecord? sentChallengeRecord;

    private ChallengePanels _challenge = null!;

    private void BindChallenge(Node root)
    {
        _challenge = ChallengeView.AddToQuiz(this, root);
        _challenge.restartBtn.onClick += OnStartChallengeLevel;
        _challenge.leaveBtn.onClick += () => shell.OnBack();
    }

    void IQuizHost.SetChallengeLevel(int i) => SetChallengeLevel(i);

    public void SetChallengeLevel(int i) => Challengelevel = i;

    /// <summary>The restart on the result panel: a new run of the same level, in a new order.</summary>
    public void OnStartChallengeLevel()
    {
        shell.OnBtnClickSound();
        SetupChallenge();
    }

    /// <summary>The word questions (types 0 to 3) of a level, in chapter and question order.</summary>
    public static List<(int type, string quest, string ans)> ChallengeQuestions(Level? level)
    {
        var found = new List<(int, string, string)>();
        foreach (var chapter in level?.chapters ?? [])
        {
            var n = Math.Min(chapter.questType.Length, Math.Min(chapter.quest.Length, chapter.ans.Length));
            for (var i = 0; i < n; i++)
            {
                if (QuestionKinds.Find(chapter.questType[i]) is { inChallenge: true })
                    found.Add((chapter.questType[i], chapter.quest[i], chapter.ans[i]));
            }
        }
        return found;
    }

    /// <summary>Starts a challenge over every word question of <see cref="Challengelevel"/>.</summary>
    public void SetupChallenge()
    {
        _quizRun++;
        StopSpeaking();
        game.loop.CancelInvoke(this, nameof(OpenChallengeRecord));
        isFinish = false;
        isLoading = false;
        challenge_Time = 0;
        challenge_Score = 0;
        challengeEnd = ChallengeEnd.None;
        sentChallengeRecord = null;
        score = 0;

        var questions = ChallengeQuestions(data.GetLevel(Challengelevel));
        questGameType = questions.Select(q => q.type).ToArray();
        questionData = questions.Select(q => q.quest).ToArray();
        ansData = questions.Select(q => q.ans).ToArray();
        trueAnsData = [];
        playAns = new string?[questions.Count];
        gameRecords = new GameRecords();
        speakRecordClipsList.Clear();
        takes.plots.Clear();
        // Every order of the questions is equally likely.
        challengeQuestList = [.. QuizShuffle.Permutation(questions.Count, game.random)];
        questNo = 0;
        gameType = questions.Count > 0 ? questGameType[challengeQuestList[0]] : 0;

        ShowQuizTexts(challenge: true);
        ResetTimer();
        CreateRandomList();
        nextbtnTxt.text = "Next";
        nextBtn.node.SetActive(questions.Count > 0);
        backBtn.node.SetActive(false);
        resultObj.Hide();
        getItemsPanel.SetActive(false);
        backObj.SetActive(false);
        challengeRecord_Obj?.SetActive(false);
        _challenge.scoreTxt.text = "0";
        challenge_Timer_txt.text = ClockText.Format(0);
        isGame = true;
        if (questions.Count == 0)
        {
            // The level list offers no such level; a level without word questions is refused here too.
            Log.Error($"challenge: level {Challengelevel} has no word questions");
            isGame = false;
            return;
        }
        StartBuild();
        Log.Info($"challenge started: level {Challengelevel}, {questions.Count} questions");
    }

    /// <summary>Next in the challenge: a right answer scores and moves on; a wrong one, or the last question, ends it.</summary>
    private void ChallengeNext()
    {
        if (isLoading || isFinish || !isGame)
            return;
        timesUpObj.SetActive(false);
        shell.OnBtnClickSound();
        if (!ChallengeCheckAns())
        {
            EndChallenge(ChallengeEnd.WrongAnswer);
            return;
        }
        challenge_Score++;
        _challenge.scoreTxt.text = challenge_Score.ToString(CultureInfo.InvariantCulture);
        if (questNo >= challengeQuestList.Count - 1)
        {
            EndChallenge(ChallengeEnd.AllAnswered);
            return;
        }
        questNo++;
        gameType = questGameType[challengeQuestList[questNo]];
        StartBuild();
        nextbtnTxt.text = "Next";
        nextBtn.node.SetActive(true);
    }

    private void EndChallenge(ChallengeEnd why)
    {
        isFinish = true;
        challengeEnd = why;
        _timeUpNoticed = true;
        _buildTask?.Stop();
        isLoading = false;
        SetNotice(why);
        // Nothing more to answer: the result panel offers the way on.
        nextBtn.node.SetActive(false);
        timesUpObj.SetActive(true);
        shell.OnAlertSound();
        ChallengeResult();
        game.loop.Invoke(this, nameof(OpenChallengeRecord), RecordDelaySeconds, OpenChallengeRecord);
        Log.Info($"challenge ended ({why}): score {challenge_Score}, {ClockText.Format(challenge_Time)}");
    }

    /// <summary>Shows the final time and score and hands a result above 0 to the leaderboard, once per challenge.</summary>
    public void ChallengeResult()
    {
        challenge_Result_time_txt.text = ClockText.Format(challenge_Time);
        challenge_Result_Score_txt.text = challenge_Score.ToString(CultureInfo.InvariantCulture);
        _challenge.resultBanner.color = challengeEnd switch
        {
            ChallengeEnd.AllAnswered => Theme.Accent,
            ChallengeEnd.TimeUp => Theme.Amber,
            _ => Theme.Wrong,
        };
        _challenge.resultBannerTxt.text = NoticeText(challengeEnd);
        var levelName = "Level " + (Challengelevel + 1).ToString(CultureInfo.InvariantCulture);
        if (challenge_Score <= 0)
        {
            _challenge.resultLineTxt.text = "Answer one question right to get on the leaderboard.";
            return;
        }
        sentChallengeRecord = new RatingRecord { level = Challengelevel, score = challenge_Score, time = challenge_Time };
        data.SendChallengeData(sentChallengeRecord);
        _challenge.resultLineTxt.text = data.isUser()
            ? "Your result goes to the " + levelName + " leaderboard."
            : "Log in with an account to put your results on the leaderboard.";
    }

    /// <summary>One second after the end: the notice gives way to the result panel.</summary>
    public void OpenChallengeRecord()
    {
        timesUpObj.SetActive(false);
        challengeRecord_Obj?.SetActive(true);
    }

    /// <summary>Every frame of a running challenge: the clock, and the end when the 120 seconds are used up.</summary>
    private void UpdateChallenge(float dt)
    {
        var inChallenge = shell.state == State.ChallengeGame;
        challenge_Timer_obj.SetActive(inChallenge);
        if (!inChallenge || !isGame || isFinish)
            return;
        if (answerTime >= totalAnsTime)
        {
            EndChallenge(ChallengeEnd.TimeUp);
            return;
        }
        challenge_Time += dt;
        challenge_Timer_txt.text = ClockText.Format(challenge_Time);
    }

    private static string NoticeText(ChallengeEnd why) => why switch
    {
        ChallengeEnd.WrongAnswer => WrongAnswerText,
        ChallengeEnd.AllAnswered => AllAnsweredText,
        _ => TimesUpText,
    };

    private void SetNotice(ChallengeEnd why) => _challenge.noticeTxt.text = NoticeText(why);

    /// <summary>The leave confirmation and the time's-up notice speak of a test or of the challenge.</summary>
    private void ShowQuizTexts(bool challenge)
    {
        _challenge.noticeTxt.text = TimesUpText;
        _challenge.leaveHeadingTxt.text = challenge ? "Leave the challenge?" : "Leave this test?";
        _challenge.leaveLineTxt.text = challenge ? "This run will not count." : "Your answers so far will not be kept.";
    }
}
