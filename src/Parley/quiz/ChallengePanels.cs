using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>The challenge's parts on the quiz screen, as <see cref="ChallengeView"/> added them.</summary>
public sealed class ChallengePanels : Component
{
    public Node timerObj = null!;
    public Text timerTxt = null!;
    public Text scoreTxt = null!;

    public Node recordObj = null!;
    public Image resultBanner = null!;
    public Text resultBannerTxt = null!;
    public Text resultTimeTxt = null!;
    public Text resultScoreTxt = null!;
    public Text resultLineTxt = null!;
    public Button restartBtn = null!;
    public Button leaveBtn = null!;

    /// <summary>Texts of the quiz screen that read differently in the challenge.</summary>
    public Text noticeTxt = null!;
    public Text leaveHeadingTxt = null!;
    public Text leaveLineTxt = null!;
}
