using System.Globalization;
using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>
/// The items of the question on screen, made from the quiz screen's templates into the quiz's
/// item lists, and the moves of words between the pool and the blanks.
/// </summary>
internal sealed class QuestionItems(GameController quiz, Scene scene, Shell.Controller shell)
{
    public QuestItem CreateBlank(Node parent) =>
        Create(quiz.questObj, parent, "Q" + quiz.myQuestItem.Count.ToString(CultureInfo.InvariantCulture));

    public QuestItem Create(Node template, Node parent, string name)
    {
        var node = template.Clone(parent);
        node.name = name;
        node.SetActive(true);
        var item = node.Get<QuestItem>()!;
        item.owner = quiz;
        item.AnsTxt.text = GameController.EmptyBlank;
        return item;
    }

    /// <summary>A fixed word (or a spacer between spelt words): locked, without its underline, fitted to its text.</summary>
    public static void MakeFixed(QuestItem item, string word)
    {
        item.isLock = true;
        item.AnsTxt.text = word;
        item.Line?.SetActive(false);
        var fit = item.node.Get<SizeFromText>()!;
        fit.minWidth = 0;
        fit.padding = new Padding(2, 10, 2, 10);
    }

    public DragItem CreateAnswerItem(string w)
    {
        var node = quiz.ansObj.Clone(quiz.ansParent);
        node.name = "A" + quiz.myAnsItem.Count.ToString(CultureInfo.InvariantCulture);
        node.SetActive(true);
        var item = node.Get<DragItem>()!;
        item.TxtObj.text = w;
        item.DisPlayTxtObj.text = w;
        item.owner = quiz;
        item.parentPost = quiz.ansParent;
        item.myCanvas = scene.overlay;
        quiz.myAnsItem.Add(item);
        return item;
    }

    public void ClearWordItems()
    {
        foreach (var item in quiz.myQuestItem)
            item.node.Destroy();
        foreach (var item in quiz.myAnsItem)
            item.node.Destroy();
        quiz.myQuestItem.Clear();
        quiz.myAnsItem.Clear();
    }

    public void ClearOptions()
    {
        foreach (var item in quiz.myMultiAnsItem)
            item.node.Destroy();
        quiz.myMultiAnsItem.Clear();
    }

    /// <summary>Shows again the first hidden pool item (creation order) that carries <paramref name="d"/>.</summary>
    public void ShowUpAns(string d)
    {
        foreach (var item in quiz.myAnsItem)
        {
            if (!item.node.activeSelf && item.TxtObj.text == d)
            {
                item.node.SetActive(true);
                return;
            }
        }
    }

    /// <summary>Puts a word into the first empty unlocked blank (creation order); false when none is empty.</summary>
    public bool TryAddToQuestItem(string str)
    {
        shell.OnBtnClickSound();
        foreach (var slot in quiz.myQuestItem)
        {
            if (!slot.isLock && slot.AnsTxt.text == GameController.EmptyBlank)
            {
                slot.AnsTxt.text = str;
                slot.Flash();
                return true;
            }
        }
        return false;
    }

    /// <summary>A dragged item let go over an unlocked slot: a word already there goes back to the pool.</summary>
    public void DropIntoSlot(DragItem item, QuestItem slot)
    {
        if (slot.AnsTxt.text != GameController.EmptyBlank)
            ShowUpAns(slot.AnsTxt.text);
        slot.AnsTxt.text = item.TxtObj.text;
        item.node.SetActive(false);
        shell.OnBtnClickSound();
        slot.Flash();
    }

    /// <summary>A slot's word went back to the pool.</summary>
    public void OnSlotChanged() => shell.OnBtnClickSound();

    /// <summary>After Enter placed <paramref name="placed"/>: the keyboard moves on to the next word still in the pool.</summary>
    public void FocusNextPoolItem(DragItem placed)
    {
        var visible = quiz.myAnsItem.Where(i => i.node.activeSelf).OrderBy(i => i.node.GetSiblingIndex()).ToList();
        var index = placed.node.GetSiblingIndex();
        Selectable? next = visible.FirstOrDefault(i => i.node.GetSiblingIndex() > index) ?? visible.FirstOrDefault() as Selectable;
        next ??= quiz.nextBtn;
        scene.Focus(next);
    }
}
