using System.Collections;
using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// One exam-practice part: its texts as a column of bubbles, left and right in turn, then its
/// keyword notes, then the way to the section's discussion room. A text marked "&lt;link&gt;" is a
/// web address that a press opens.
/// </summary>
public sealed class IELTSController
{
    public static IELTSController instate = null!;

    public const string LinkMark = "<link>";
    public const string DiscussHint = "Talk about this part with other learners";

    public Node content_L_Obj = null!;
    public Node content_R_Obj = null!;
    public Node keywordTitle_Obj = null!;
    public Node keyword_Obj = null!;
    public Node contentParent = null!;
    public List<Node> contentList = [];

    /// <summary>The part's title at the top of the column.</summary>
    public Node heading_Obj = null!;

    /// <summary>The entry that opens the section's discussion room.</summary>
    public Node discuss_Obj = null!;

    public ScrollRect contentScroll = null!;

    private readonly Game _game;
    private readonly DataController _data;
    private readonly DiscusController _discus;
    private GameTask? _building;

    /// <param name="root">the part screen made by <see cref="ExamScreens.BuildContent"/></param>
    public IELTSController(Game game, DataController data, DiscusController discus, Node root)
    {
        instate = this;
        _game = game;
        _data = data;
        _discus = discus;
        contentScroll = root.Child("Scroll")!.Get<ScrollRect>()!;
        contentParent = contentScroll.content!;
        var templates = root.Child("Templates")!;
        content_L_Obj = templates.Child("Left")!;
        content_R_Obj = templates.Child("Right")!;
        keywordTitle_Obj = templates.Child("KeywordTitle")!;
        keyword_Obj = templates.Child("Keyword")!;
        heading_Obj = templates.Child("Heading")!;
        discuss_Obj = templates.Child("Discuss")!;
    }

    /// <summary>The part shown, by its position in the section.</summary>
    public int partNo { get; private set; } = -1;

    /// <summary>Builds the view of part <paramref name="l"/> of the open level's section.</summary>
    public void CreateContent(int l)
    {
        _building?.Stop();
        _building = _game.loop.StartTask(CreatingContent(l), this);
    }

    public IEnumerator CreatingContent(int l)
    {
        foreach (var n in contentList)
            n.Destroy();
        contentList.Clear();
        var data = _data;
        var section = data.GetLevel(data.levelNo)?.chapter_IELTS ?? new IELTSLevel();
        if (l < 0 || l >= section.parts.Length)
            yield break;
        partNo = l;
        var part = section.parts[l];
        var heading = Add(heading_Obj, "Heading");
        heading.Get<Text>()!.text = RichText.Escape(part.title);

        for (var k = 0; k < part.contents.Length; k++)
        {
            var c = part.contents[k];
            var bubble = Add(k % 2 == 0 ? content_L_Obj : content_R_Obj, "Content" + k).Get<DiscussMsgBtnController>()!;
            bubble.id = k;
            var (body, url) = BodyOf(c.content);
            bubble.Show(c.title, body);
            bubble.url = url;
            bubble.links = _game.links;
        }

        if (part.keywords.Length > 0)
        {
            Add(keywordTitle_Obj, "Keywords");
            for (var k = 0; k < part.keywords.Length; k++)
            {
                var note = Add(keyword_Obj, "Keyword" + k).Get<DiscussMsgBtnController>()!;
                note.id = k;
                note.Show(part.keywords[k].title, Lines(part.keywords[k].content));
            }
        }

        var discuss = Add(discuss_Obj, "Discuss");
        // Each level's section has its own room on the course server, named from the course.
        var levelNo = data.levelNo;
        discuss.GetInChildren<Button>().First().onClick += () => _discus.OpenExamRoom(levelNo);

        // The new entries are laid out on the next frame; the view opens at the top.
        yield return null;
        contentScroll.ScrollToStart();
    }

    private Node Add(Node template, string name)
    {
        var n = template.Clone(contentParent);
        n.name = name;
        n.SetActive(true);
        contentList.Add(n);
        return n;
    }

    /// <summary>"&lt;n&gt;" as a line break; the course's own tags stay.</summary>
    public static string Lines(string text) => text.Replace("<n>", "\n", StringComparison.Ordinal);

    /// <summary>
    /// The shown text of a content and the address a press opens. A text marked "&lt;link&gt;" is an
    /// address only when, trimmed, it is an absolute http or https one: then it shows in blue;
    /// anything else shows as plain text and opens nothing.
    /// </summary>
    public static (string body, string url) BodyOf(string content)
    {
        var t = Lines(content);
        if (!t.Contains(LinkMark, StringComparison.Ordinal))
            return (t, "");
        var text = t.Replace(LinkMark, "", StringComparison.Ordinal).Trim();
        if (IsWebAddress(text))
            return ("<color=#00F>" + RichText.Escape(text) + "</color>", text);
        Log.Warn($"exam practice: a link that is not a web address is shown as text: {text}");
        return (RichText.Escape(text), "");
    }

    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !text.Any(char.IsWhiteSpace);
}
