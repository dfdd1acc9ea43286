using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Online;

/// <summary>
/// One message item of the board (and one bubble or note of the exam-practice section): the name,
/// date and body texts, and an address that a press opens when it is set.
/// </summary>
public sealed class DiscussMsgBtnController : Component, IPointerClickHandler
{
    /// <summary>The item's position in the list it was built for.</summary>
    public int id;

    public Text nameTxt = null!;
    public Text? dateTxt;
    public Text contentTxt = null!;

    /// <summary>A web address to open on a press; the board leaves it empty.</summary>
    public string url = "";

    /// <summary>Where a press opens <see cref="url"/>; set by the controller that fills the item.</summary>
    public Links? links;

    /// <summary>Opens <see cref="url"/> when there is one; only http and https addresses go to the browser.</summary>
    public void OnURL()
    {
        if (url.Length == 0)
            return;
        if (links is null)
        {
            Log.Warn("a message item with an address but no way to open it");
            return;
        }
        links.Open(url);
    }

    public void OnPointerClick(PointerEventData e) => OnURL();

    /// <summary>Fills the texts. Board texts come from other users and are always shown as typed.</summary>
    public void Show(string name, string content, string date = "")
    {
        nameTxt.text = name;
        contentTxt.text = content;
        if (dateTxt is not null)
        {
            dateTxt.text = date;
            dateTxt.node.SetActive(date.Length > 0);
        }
        nameTxt.node.SetActive(name.Length > 0);
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        nameTxt = Remap(nameTxt.node, map)!.Get<Text>()!;
        contentTxt = Remap(contentTxt.node, map)!.Get<Text>()!;
        dateTxt = dateTxt is null ? null : Remap(dateTxt.node, map)!.Get<Text>();
    }
}
