/*
 * Keeps the parts of one leaderboard row together, so RatingController can fill a cloned row's
 * texts and medal through fields.
 */
using Parley.Platform.Ui;

namespace Parley.Online;

/// <summary>One leaderboard row: rank, name, score, time, and a medal for the first three.</summary>
public sealed class RatingItemHandler : Component
{
    public Text no_txt = null!;
    public Text name_txt = null!;
    public Text score_txt = null!;
    public Text time_txt = null!;
    public Image rankingImg = null!;

    /// <summary>
    /// Each field moves to the same component on the node the map pairs with its current one; a new
    /// field needs its own line.
    /// </summary>
    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        no_txt = Remap(no_txt.node, map)!.Get<Text>()!;
        name_txt = Remap(name_txt.node, map)!.Get<Text>()!;
        score_txt = Remap(score_txt.node, map)!.Get<Text>()!;
        time_txt = Remap(time_txt.node, map)!.Get<Text>()!;
        rankingImg = Remap(rankingImg.node, map)!.Get<Image>()!;
    }
}
