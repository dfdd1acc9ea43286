using System.Collections;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz.Kinds;
using Parley.Shell;

namespace Parley.Quiz;

// The shuffle list, the question build from the course mark-up, and the moves of words between pool and blanks.
public sealed partial class GameController
{
    /// <summary>Seconds between a build and the placement pass that ends it.</summary>
    public const double BuildSettleSeconds = 0.3;

    public const string EmptyBlank = "     ";
    public const string LineBreakMark = CourseText.LineBreakMark;

    /// <summary>One order per question, "i;j;k" (empty for types that shuffle nothing here).</summary>
    public List<string> myRandomList = [];
    public List<QuestItem> myQuestItem = [];
    public List<DragItem> myAnsItem = [];
    public List<multiAnsItem> myMultiAnsItem = [];

    /// <summary>The challenge's play order; when it runs, question positions map through it.</summary>
    public List<int> challengeQuestList = [];

    public Node questObj = null!;
    public Node spellQuestObj = null!;
    public Node ansObj = null!;
    public Node mutiAnsObj = null!;
    public Node questParent = null!;
    public Node spellAnsParent = null!;
    public Node ansParent = null!;
    public Node multiAnsParent = null!;
    public Node questionObj = null!;
    public Text questionTxt = null!;
    public Node spellQuestionObj = null!;
    public Text spellQuestionTxt = null!;
    public Node QuestPanelObj = null!;
    public Node trueAnsParent = null!;
    public Text TrueAnsTxt = null!;
    public Node correctAnsObj = null!;
    public Node wrongAnsObj = null!;

    /// <summary>The question on screen could not be built from its text (reported on the card).</summary>
    public bool questBroken;

    /// <summary>Why the question on screen could not be built; null when it was.</summary>
    public string? buildProblem;

    /// <summary>The minimum height of the question line for its text, from the line constants.</summary>
    public float questLineHeight;

    private readonly QuestionCard _card;
    private GameTask? _buildTask;
    private int _buildNo;

    /// <summary>Five spaces: what an unfilled blank or letter slot shows.</summary>
    public static string GetEmptyStringByState() => EmptyBlank;

    /// <summary>"A" to "G" for 0 to 6, the empty text otherwise.</summary>
    public static string NumberToABC(int i) => i is >= 0 and <= 6 ? ((char)('A' + i)).ToString() : "";

    public static string BlankMarker(int k) => QuestionMarkup.BlankMarker(k);

    /// <summary>The order of answer items or options for every question of the quiz.</summary>
    public void CreateRandomList()
    {
        myRandomList.Clear();
        for (var i = 0; i < questGameType.Length; i++)
        {
            if (QuestionKinds.Find(questGameType[i]) is { shufflesAnswers: true })
            {
                var n = (i < ansData.Length ? ansData[i] : "").Split(';').Length;
                myRandomList.Add(QuizShuffle.Format(QuizShuffle.Permutation(n, game.random)));
            }
            else
            {
                // Kept so that entry i always belongs to question i.
                myRandomList.Add("");
            }
        }
    }

    /// <summary>Builds the question on screen afresh; the build ends with the placement pass 0.3 s later.</summary>
    public IEnumerator CreateQuest()
    {
        isLoading = true;
        var build = ++_buildNo;
        try
        {
            _card.Build();
            yield return new WaitSeconds(BuildSettleSeconds);
            if (build != _buildNo)
                yield break;
            try
            {
                RenewAnsParent();
            }
            catch (InvalidOperationException e)
            {
                Log.Warn("quiz: placement pass failed: " + e.Message);
            }
        }
        finally
        {
            // However the build ends, the flag comes down, unless a newer build owns it now.
            if (build == _buildNo)
                isLoading = false;
        }
    }

    internal void StartBuild()
    {
        _buildTask?.Stop();
        _buildTask = game.loop.StartTask(CreateQuest(), this);
    }

    /// <summary>Stops a build under way; at the end of a challenge the time's-up alert is spent too.</summary>
    internal void StopBuild(bool timeUpNoticed = false)
    {
        _buildTask?.Stop();
        isLoading = false;
        if (timeUpNoticed)
            _timeUpNoticed = true;
    }

    /// <summary>The question's position in the quiz arrays (through the play order in the challenge).</summary>
    internal int QuestionIndex()
    {
        var state = shell.state;
        if (state is State.Challenge or State.ChallengeGame && questNo < challengeQuestList.Count)
            return challengeQuestList[questNo];
        return questNo;
    }

    internal static string Entry(string[] list, int i) => i >= 0 && i < list.Length ? list[i] : "";

    internal string QuestText(int q) => Entry(questionData, q);

    internal string AnsText(int q) => Entry(ansData, q);

    /// <summary>The stored answer of the question on screen, split on ";"; null before it was first saved.</summary>
    internal string[]? Stored() =>
        questNo < playAns.Length && playAns[questNo] is { } s ? s.Split(';') : null;

    /// <summary>The question's order of answer entries.</summary>
    internal int[] Perm(int q) => QuizShuffle.Parse(q < myRandomList.Count ? myRandomList[q] : "");

    // ---- words between the pool and the blanks (QuestionItems moves them) ----------------------

    /// <summary>Shows again the first hidden pool item (creation order) that carries <paramref name="d"/>.</summary>
    public void ShowUpAns(string d) => items.ShowUpAns(d);

    /// <summary>Puts a word into the first empty unlocked blank (creation order).</summary>
    public void AddToQuestItem(string str) => items.TryAddToQuestItem(str);

    /// <summary>The pool recomputes its size and places its items.</summary>
    public void RenewAnsParent()
    {
        ansParent.MarkLayoutDirty();
        game.scene.LayoutIfNeeded();
    }
}
