using Parley.Platform.Ui;

namespace Parley.Online;

/// <summary>One room button of the room list; a press opens the room at <see cref="id"/>.</summary>
public sealed class DisucssMenuBtnController : Component
{
    /// <summary>The room's position in the board's room list.</summary>
    public int id;

    public Text userNameTxt = null!;
    public Text titleTxt = null!;
    public Text contentTxt = null!;
    public Text dateTxt = null!;
    public Text totalTxt = null!;
    public Button? btn;

    /// <summary>The board that made the button; a press opens the room there.</summary>
    public DiscusController? board;

    public void GotoDisucss() => board?.CallDiscussMsg(id);

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        userNameTxt = Remap(userNameTxt.node, map)!.Get<Text>()!;
        titleTxt = Remap(titleTxt.node, map)!.Get<Text>()!;
        contentTxt = Remap(contentTxt.node, map)!.Get<Text>()!;
        dateTxt = Remap(dateTxt.node, map)!.Get<Text>()!;
        totalTxt = Remap(totalTxt.node, map)!.Get<Text>()!;
        btn = btn is null ? null : Remap(btn.node, map)!.Get<Button>();
    }
}
