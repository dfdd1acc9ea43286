using System.Globalization;
using Parley.Content;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The exam-practice list of a level: its video first, then one entry per part.</summary>
public sealed partial class Controller
{
    /// <summary>Template of a list entry.</summary>
    public MenuBtnController IELTSContentBtn = null!;

    /// <summary>Where the entries go.</summary>
    public Node IELTSParent = null!;

    public ScrollRect? IELTSScroll;

    /// <summary>The section's title above the list.</summary>
    public Text? IELTSHeading;

    /// <summary>Shown under the video entry when the section has no parts.</summary>
    public Node? IELTSEmpty;

    /// <summary>The open level's section; empty when the level is not loaded.</summary>
    private static IELTSLevel OpenSection => Data.GetLevel(Data.levelNo)?.chapter_IELTS ?? new IELTSLevel();

    /// <summary>The exam-practice list of the open level.</summary>
    public void ToIELTS()
    {
        foreach (var b in IELTSBtns)
            b.node.Destroy();
        IELTSBtns.Clear();
        var section = OpenSection;
        if (IELTSHeading is not null)
            IELTSHeading.text = section.title.Length > 0 ? section.title : "Exam practice";
        IELTSBtns.Add(ExamEntry(0, "Video", null));
        for (var i = 0; i < section.parts.Length; i++)
            IELTSBtns.Add(ExamEntry(i + 1, section.parts[i].title, (i + 2).ToString(CultureInfo.InvariantCulture)));
        IELTSEmpty?.SetActive(section.parts.Length == 0);
        IELTSEmpty?.SetAsLastSibling();
        IELTSScroll?.ScrollToStart();
    }

    private MenuBtnController ExamEntry(int no, string title, string? secondLine)
    {
        var entry = IELTSContentBtn.node.Clone(IELTSParent);
        entry.name = no.ToString(CultureInfo.InvariantCulture);
        entry.SetActive(true);
        var b = entry.Get<MenuBtnController>()!;
        b.no = no;
        b.titleTxt.text = title;
        if (secondLine is not null)
            b.contentTxt.text = secondLine;
        b.btn!.onClick += b.IELTSBtn;
        return b;
    }

    /// <summary>0 plays the section's video over the list; any other opens part <paramref name="i"/> − 1.</summary>
    public void ToIELTSContent(int i)
    {
        OnBtnClickSound();
        var section = OpenSection;
        if (i == 0)
        {
            isAudio_Pause = true;
            if (playVideo is not null)
            {
                playVideo(section.videoLink);
            }
            else
            {
                isAudio_Pause = false;
                ShowToast("This video lesson is not available yet.");
            }
            return;
        }
        if (i < 1 || i > section.parts.Length)
            return;
        IELTSController.instate?.CreateContent(i - 1);
        state = State.IELTSContent;
    }
}
