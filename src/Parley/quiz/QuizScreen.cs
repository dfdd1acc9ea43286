using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>The quiz screen's parts, as the view built them, for the quiz controller to drive.</summary>
public sealed class QuizScreen : Component
{
    public ScrollRect scroll = null!;
    public Node card = null!;
    public Text QuestTypeTxt = null!;
    public Text QuestNoTxt = null!;

    /// <summary>"of" and the number of questions, after the question's own number.</summary>
    public Text questCountTxt = null!;
    public Button helpBtn = null!;
    public Node timerObj = null!;
    public Image timeBar = null!;
    public Text timeTxt = null!;
    public Node timesUpObj = null!;
    public Node correctAnsObj = null!;
    public Node wrongAnsObj = null!;
    public Text problemTxt = null!;

    public Node QuestPanelObj = null!;
    public Node questParent = null!;
    public Node spellQuestionObj = null!;
    public Text spellQuestionTxt = null!;
    public Node spellAnsParent = null!;
    public Node poolCard = null!;
    public Node ansParent = null!;
    public Node questionObj = null!;
    public Text questionTxt = null!;
    public Node multiAnsParent = null!;
    public Node trueAnsParent = null!;
    public Text TrueAnsTxt = null!;
    public Node trueAnsHeading = null!;
    public Text poolHintTxt = null!;
    public Text yourAnsTxt = null!;

    public Node questObj = null!;
    public Node spellQuestObj = null!;
    public Node ansObj = null!;
    public Node mutiAnsObj = null!;

    public Button nextBtn = null!;
    public Text nextbtnTxt = null!;
    public Button backBtn = null!;

    public Node backObj = null!;
    public Button leaveStayBtn = null!;
    public Button leaveConfirmBtn = null!;

    public CountingEffect resultObj = null!;
    public Text resultDetailTxt = null!;
    public Button resultContinueBtn = null!;
    public Text resultContinueTxt = null!;
    public Button resultCloseBtn = null!;

    public Node getItemsPanel = null!;
    public Image getItemsA = null!;
    public Image getItemsB = null!;
    public Text getItemsTxt = null!;
    public Button getItemsCloseBtn = null!;

    public SpeakView speak = null!;
}
