using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>The challenge's own parts on the quiz screen, as <see cref="ChallengeView"/> added them (the given ones are the quiz's fields).</summary>
public sealed class ChallengePanels : Component
{
    public Text scoreTxt = null!;

    public Image resultBanner = null!;
    public Text resultBannerTxt = null!;
    public Text resultLineTxt = null!;
    public Button restartBtn = null!;
    public Button leaveBtn = null!;

    /// <summary>Texts of the quiz screen that read differently in the challenge.</summary>
    public Text noticeTxt = null!;
    public Text leaveHeadingTxt = null!;
    public Text leaveLineTxt = null!;
}
