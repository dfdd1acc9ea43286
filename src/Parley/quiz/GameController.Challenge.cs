using Parley.Content;
using Parley.Online;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

// The timed challenge's fields and entry points; ChallengeRun plays it.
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

    private readonly ChallengeRun _challenge;

    private ChallengeRun BindChallenge(Node root)
    {
        var panels = ChallengeView.AddToQuiz(this, root);
        panels.restartBtn.onClick += OnStartChallengeLevel;
        panels.leaveBtn.onClick += () => shell.OnBack();
        return new ChallengeRun(this, panels);
    }

    void IQuizHost.SetChallengeLevel(int i) => SetChallengeLevel(i);

    public void SetChallengeLevel(int i) => Challengelevel = i;

    /// <summary>The restart on the result panel: a new run of the same level, in a new order.</summary>
    public void OnStartChallengeLevel()
    {
        shell.OnBtnClickSound();
        SetupChallenge();
    }

    /// <summary>The word questions of a level, in chapter and question order.</summary>
    public static List<(int type, string quest, string ans)> ChallengeQuestions(Level? level) => ChallengeRun.Questions(level);

    /// <summary>Starts a challenge over every word question of <see cref="Challengelevel"/>.</summary>
    public void SetupChallenge()
    {
        BeginRun();
        _challenge.Setup();
    }

    /// <summary>Shows the final time and score and hands a result above 0 to the leaderboard, once per challenge.</summary>
    public void ChallengeResult() => _challenge.Result();

    /// <summary>One second after the end: the notice gives way to the result panel.</summary>
    public void OpenChallengeRecord()
    {
        timesUpObj.SetActive(false);
        challengeRecord_Obj?.SetActive(true);
    }
}
