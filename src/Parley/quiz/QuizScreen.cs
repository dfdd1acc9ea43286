using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>
/// The quiz screen's own parts, as the view built them; the parts the quiz is given by name
/// (<see cref="GameController.nextBtn"/> and the others) the view builds straight into the controller.
/// </summary>
public sealed class QuizScreen : Component
{
    public ScrollRect scroll = null!;
    public Node card = null!;

    /// <summary>"of" and the number of questions, after the question's own number.</summary>
    public Text questCountTxt = null!;
    public Button helpBtn = null!;
    public Text problemTxt = null!;

    public Node poolCard = null!;
    public Node trueAnsHeading = null!;
    public Text poolHintTxt = null!;
    public Text yourAnsTxt = null!;

    public Button leaveStayBtn = null!;
    public Button leaveConfirmBtn = null!;

    public Text resultDetailTxt = null!;
    public Button resultContinueBtn = null!;
    public Text resultContinueTxt = null!;
    public Button resultCloseBtn = null!;

    public Text getItemsTxt = null!;
    public Button getItemsCloseBtn = null!;

    public SpeakView speak = null!;
}
