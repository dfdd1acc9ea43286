using Parley.Platform.Ui;

namespace Parley.Online;

/// <summary>The leaderboard screen's parts, as <see cref="RatingView"/> built them, for the rating controller to drive.</summary>
public sealed class RatingScreen : Component
{
    /// <summary>Holds one level toggle per level.</summary>
    public Node levelBar = null!;
    public Node toggleTemplate = null!;
    public ScrollRect scroll = null!;
    public Node listParent = null!;
    public Node rowTemplate = null!;
    public Text recordTxt = null!;

    /// <summary>Shown instead of rows when there are none: why, and a retry after a failed fetch.</summary>
    public Node emptyObj = null!;
    public Text emptyTxt = null!;
    public Button retryBtn = null!;
}
