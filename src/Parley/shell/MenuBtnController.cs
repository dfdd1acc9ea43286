/*
 * Holds the parts of one menu entry and turns its press into a call on the screen controller.
 * MenuScreens builds the nodes, fills the fields and attaches the press method that suits the kind
 * of entry. Later updates go through the methods here, which skip a progress label or bar the
 * entry lacks.
 */
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>One menu entry: forwards its press to the screen controller with its number.</summary>
public sealed class MenuBtnController : Component
{
    public Text titleTxt = null!;
    public Text contentTxt = null!;
    public Text? processTxt;
    public Node? extentedObj;
    public Node? CompleteObj;
    public int no;
    public Button? btn;
    public Node? lockImg;
    public Image IconImg = null!;

    /// <summary>Optional bar that shows the progress text's figures.</summary>
    public Node? processBar;

    /// <summary>The screen controller the entry's press goes to.</summary>
    public Controller controller = null!;

    public void LevelBtn() => controller.ToLevel(no);

    public void ChapterBtn() => controller.ToChapter(no, titleTxt.text);

    public void ContentBtn() => controller.ToContent(no);

    public void IELTSBtn() => controller.ToIELTSContent(no);

    public void ChallegeBtn() => controller.OnChallenge();

    /// <summary>
    /// The label takes any text, but the bar moves only for two whole numbers around one slash.
    /// "3/12" sets it to 3 of 12, while "done" leaves it as it was.
    /// </summary>
    public void RenewProcessText(string s)
    {
        if (processTxt is not null)
            processTxt.text = s;
        if (processBar is not null && ProgressBar.Of(processBar) is { } bar)
        {
            var parts = s.Split('/');
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var done) && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var total))
                bar.Set(done, total, s);
        }
    }

    /// <summary>
    /// The number is a zero-based position, so 0 is shown as "Stop 1 :".
    /// </summary>
    public void SetChapterTitleText(int n, string c)
    {
        titleTxt.text = "Stop " + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " :";
        contentTxt.text = c;
    }

    /// <summary>
    /// Tints the icon, then its disc if the parent node is named "IconBg", as in the chapter
    /// template. Renaming that node would leave the disc uncolored.
    /// </summary>
    public void SetIconActive(bool b)
    {
        IconImg.color = b ? Color.White : Color.Black;
        // A white glyph needs the green disc behind it to be seen.
        if (IconImg.node.parent is { name: "IconBg" } bg && bg.Get<Image>() is { } disc)
            disc.color = b ? Theme.Accent : Theme.AccentSoft;
    }

    /// <summary>
    /// Components are looked up again through the mapped node that carries them. A new field that
    /// refers to a node inside the entry needs a line here too, or a copy would keep pointing at
    /// the source entry. The controller lies outside the entry and is left as it is.
    /// </summary>
    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        titleTxt = Remap(titleTxt.node, map)!.Get<Text>()!;
        contentTxt = Remap(contentTxt.node, map)!.Get<Text>()!;
        processTxt = processTxt is null ? null : Remap(processTxt.node, map)!.Get<Text>();
        extentedObj = Remap(extentedObj, map);
        CompleteObj = Remap(CompleteObj, map);
        lockImg = Remap(lockImg, map);
        processBar = Remap(processBar, map);
        btn = btn is null ? null : Remap(btn.node, map)!.Get<Button>();
        IconImg = Remap(IconImg.node, map)!.Get<Image>()!;
    }
}
