using System.Collections;
using System.Globalization;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

// The shuffle list, the question build from the course mark-up, and the moves of words between pool and blanks.
public sealed partial class GameController
{
    /// <summary>Seconds between a build and the placement pass that ends it.</summary>
    public const double BuildSettleSeconds = 0.3;

    public const string EmptyBlank = "     ";
    public const string LineBreakMark = CourseText.LineBreakMark;

    /// <summary>One order per question, "i;j;k" (empty for types that shuffle nothing here).</summary>
    public List<string> myRandomList = [];
    public List<QuestItem> myQuestItem = [];
    public List<DragItem> myAnsItem = [];
    public List<multiAnsItem> myMultiAnsItem = [];

    /// <summary>The challenge's play order; when it runs, question positions map through it.</summary>
    public List<int> challengeQuestList = [];

    public Node questObj = null!;
    public Node spellQuestObj = null!;
    public Node ansObj = null!;
    public Node mutiAnsObj = null!;
    public Node questParent = null!;
    public Node spellAnsParent = null!;
    public Node ansParent = null!;
    public Node multiAnsParent = null!;
    public Node questionObj = null!;
    public Text questionTxt = null!;
    public Node spellQuestionObj = null!;
    public Text spellQuestionTxt = null!;
    public Node QuestPanelObj = null!;
    public Node trueAnsParent = null!;
    public Text TrueAnsTxt = null!;
    public Node correctAnsObj = null!;
    public Node wrongAnsObj = null!;

    /// <summary>The question on screen could not be built from its text (reported on the card).</summary>
    public bool questBroken;

    /// <summary>Why the question on screen could not be built; null when it was.</summary>
    public string? buildProblem;

    /// <summary>The minimum height of the question line for its text, from the line constants.</summary>
    public float questLineHeight;

    private GameTask? _buildTask;
    private int _buildNo;

    private void BindBuild(QuizScreen v)
    {
        questObj = v.questObj;
        spellQuestObj = v.spellQuestObj;
        ansObj = v.ansObj;
        mutiAnsObj = v.mutiAnsObj;
        questParent = v.questParent;
        spellAnsParent = v.spellAnsParent;
        ansParent = v.ansParent;
        multiAnsParent = v.multiAnsParent;
        questionObj = v.questionObj;
        questionTxt = v.questionTxt;
        spellQuestionObj = v.spellQuestionObj;
        spellQuestionTxt = v.spellQuestionTxt;
        QuestPanelObj = v.QuestPanelObj;
        trueAnsParent = v.trueAnsParent;
        TrueAnsTxt = v.TrueAnsTxt;
        correctAnsObj = v.correctAnsObj;
        wrongAnsObj = v.wrongAnsObj;
    }

    /// <summary>Five spaces: what an unfilled blank or letter slot shows.</summary>
    public static string GetEmptyStringByState() => EmptyBlank;

    /// <summary>"A" to "G" for 0 to 6, the empty text otherwise.</summary>
    public static string NumberToABC(int i) => i is >= 0 and <= 6 ? ((char)('A' + i)).ToString() : "";

    public static string BlankMarker(int k) => QuestionMarkup.BlankMarker(k);

    /// <summary>The order of answer items or options for every question of the quiz.</summary>
    public void CreateRandomList()
    {
        myRandomList.Clear();
        for (var i = 0; i < questGameType.Length; i++)
        {
            var type = questGameType[i];
            if (type is CourseText.SentenceReorder or CourseText.WordBlanks or CourseText.MultipleChoice)
            {
                var n = (i < ansData.Length ? ansData[i] : "").Split(';').Length;
                myRandomList.Add(QuizShuffle.Format(QuizShuffle.Permutation(n, _game.random)));
            }
            else
            {
                // Kept so that entry i always belongs to question i.
                myRandomList.Add("");
            }
        }
    }

    /// <summary>Builds the question on screen afresh; the build ends with the placement pass 0.3 s later.</summary>
    public IEnumerator CreateQuest()
    {
        isLoading = true;
        var build = ++_buildNo;
        try
        {
            BuildQuestion();
            yield return new WaitSeconds(BuildSettleSeconds);
            if (build != _buildNo)
                yield break;
            try
            {
                RenewAnsParent();
            }
            catch (InvalidOperationException e)
            {
                Log.Warn("quiz: placement pass failed: " + e.Message);
            }
        }
        finally
        {
            // However the build ends, the flag comes down, unless a newer build owns it now.
            if (build == _buildNo)
                isLoading = false;
        }
    }

    private void StartBuild()
    {
        _buildTask?.Stop();
        _buildTask = _game.loop.StartTask(CreateQuest(), this);
    }

    /// <summary>The question's position in the quiz arrays (through the play order in the challenge).</summary>
    private int QuestionIndex()
    {
        var state = Shell.state;
        if (state is State.Challenge or State.ChallengeGame && questNo < challengeQuestList.Count)
            return challengeQuestList[questNo];
        return questNo;
    }

    private void BuildQuestion()
    {
        var t = gameType;
        questBroken = false;
        buildProblem = null;
        StopSpeaking();
        if (t is >= CourseText.SentenceReorder and <= CourseText.WordBlanks)
            ClearWordItems();
        else
            ClearOptions();

        speakansObj.SetActive(t == CourseText.SpeakTargetWords);
        speakwordBtnObj.SetActive(t == CourseText.SpeakTargetWords);
        questionObj.SetActive(t == CourseText.MultipleChoice);
        multiAnsParent.SetActive(t == CourseText.MultipleChoice && !isFinish);
        var wordType = t is >= CourseText.SentenceReorder and <= CourseText.WordBlanks;
        ansParent.SetActive(wordType);
        QuestPanelObj.SetActive(wordType);
        _view.poolCard.SetActive(wordType && !isFinish);
        _view.poolHintTxt.text = t == CourseText.SpellingBlanks ? "Tap a letter, or drag it into a slot" : "Tap a word, or drag it into a blank";
        questParent.SetActive(t != CourseText.SpellingBlanks);
        spellQuestionObj.SetActive(t == CourseText.SpellingBlanks);
        spellAnsParent.SetActive(t == CourseText.SpellingBlanks);
        trueAnsParent.SetActive(isFinish);
        TrueAnsTxt.node.SetActive(isFinish);
        _view.yourAnsTxt.node.SetActive(false);
        _view.problemTxt.node.SetActive(false);

        var q = QuestionIndex();
        questLineHeight = basePreferedQuestHeight;
        IntroFor(t);
        try
        {
            buildProblem = Problem(t, q);
            if (buildProblem is null)
                BuildByType(t, q);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException)
        {
            buildProblem = "its text does not match its type";
            Log.Error($"quiz: building question {q}: {e}");
        }
        if (buildProblem is not null)
        {
            // Nothing half-built stays on screen; the learner can go on with Next.
            questBroken = true;
            ClearWordItems();
            ClearOptions();
            speakansObj.SetActive(false);
            _view.poolCard.SetActive(false);
            _view.problemTxt.text = "This question could not be shown (" + buildProblem + "). Press Next to go on.";
            _view.problemTxt.node.SetActive(true);
            Log.Error($"quiz: question {q} of type {t} cannot be built: {buildProblem}");
        }
        questParent.Get<LayoutElement>()!.minHeight = questParent.activeSelf && myQuestItem.Count > 0 ? questLineHeight : 0;

        correctAnsObj.SetActive(false);
        wrongAnsObj.SetActive(false);
        if (isFinish)
        {
            _view.trueAnsHeading.SetActive(score >= PassScore);
            TrueAnsTxt.text = score < PassScore
                ? (PreOrPostTask == 1 ? "Try your best again!" : "Please don't give up!")
                : Entry(trueAnsData, q).Replace(LineBreakMark, "\n", StringComparison.Ordinal);
            var right = q < gameRecords.data.Count && gameRecords.data[q].iscorrect;
            (right ? correctAnsObj : wrongAnsObj).SetActive(true);
            if (t == CourseText.MultipleChoice)
            {
                var mine = questNo < playAns.Length ? playAns[questNo] : null;
                _view.yourAnsTxt.text = string.IsNullOrEmpty(mine) ? "You chose no option." : "Your answer: " + mine;
                _view.yourAnsTxt.node.SetActive(true);
            }
        }
        _view.scroll.ScrollToStart();
    }

    private static string Entry(string[] list, int i) => i >= 0 && i < list.Length ? list[i] : "";

    private string[]? Stored() =>
        questNo < playAns.Length && playAns[questNo] is { } s ? s.Split(';') : null;

    private int[] Perm(int q) => QuizShuffle.Parse(q < myRandomList.Count ? myRandomList[q] : "");

    /// <summary>Why a question cannot be built from its texts, or null.</summary>
    private string? Problem(int t, int q)
    {
        if (!CourseText.IsQuestionType(t))
            return "unknown question type";
        var quest = Entry(questionData, q);
        var ans = Entry(ansData, q);
        var answers = ans.Split(';').Length;
        switch (t)
        {
            case CourseText.SentenceReorder when QuestionMarkup.CountBlanks(quest.Split(';')) > answers:
            case CourseText.WordBlanks when QuestionMarkup.CountBlanks(Words(quest)) > answers:
            case CourseText.SpellingBlanks when QuestionMarkup.CountBlanks(Words(quest)) > answers:
                return "more blanks than answers";
            case CourseText.SpeakTargetWords when ans.Split(';').Length < 3:
                return "a speaking question needs three answer fields";
            case CourseText.SentenceReorder or CourseText.WordBlanks or CourseText.MultipleChoice when Perm(q).Length != answers:
                return "no answer order";
        }
        return null;
    }

    private static string[] Words(string quest) => quest.Replace(LineBreakMark, " ", StringComparison.Ordinal).Split(' ');

    private void BuildByType(int t, int q)
    {
        switch (t)
        {
            case CourseText.SentenceReorder:
                BuildBlanks(Entry(questionData, q).Split(';'), q);
                questLineHeight = basePreferedQuestHeight * ((Entry(ansData, q).Replace(";", "", StringComparison.Ordinal).Length / basePreferedQuestTextLength) + 1);
                break;
            case CourseText.WordBlanks:
                // The pool follows the question's uniform order; a second shuffle would add nothing.
                BuildBlanks(Words(Entry(questionData, q)), q);
                var length = Entry(questionData, q).Replace(";", "", StringComparison.Ordinal).Length + Entry(ansData, q).Replace(";", "", StringComparison.Ordinal).Length;
                questLineHeight = basePreferedQuestHeight * ((length / basePreferedQuestTextLength) + 1);
                break;
            case CourseText.SpellingBlanks:
                BuildSpelling(q);
                break;
            case CourseText.MultipleChoice:
                BuildOptions(q);
                break;
            case CourseText.SpeakTargetWords:
                BuildSpeaking(q);
                break;
        }
    }

    /// <summary>Sentence reorder (tokens split on ";") and word blanks (split on spaces).</summary>
    private void BuildBlanks(string[] tokens, int q)
    {
        var answers = Entry(ansData, q).Split(';');
        var perm = Perm(q);
        var stored = Stored();
        var b = 0;
        foreach (var token in tokens)
        {
            var item = CreateBlank(questParent);
            if (token == BlankMarker(b + 1))
            {
                if (stored is not null && b < stored.Length)
                    item.AnsTxt.text = stored[b];
                if (!isFinish)
                {
                    CreateAnswerItem(answers[perm[b]]);
                }
                else
                {
                    item.isLock = true;
                    item.correct = b < answers.Length && item.AnsTxt.text == answers[b];
                }
                b++;
            }
            else
            {
                MakeFixed(item, token);
            }
            myQuestItem.Add(item);
        }
    }

    private void BuildSpelling(int q)
    {
        var answers = Entry(ansData, q).Split(';');
        var stored = Stored();
        var sentence = new System.Text.StringBuilder();
        var letters = new List<DragItem>();
        int b = 0, s = 0;
        foreach (var word in Words(Entry(questionData, q)))
        {
            if (sentence.Length > 0)
                sentence.Append(' ');
            if (word != BlankMarker(b + 1))
            {
                sentence.Append(word);
                continue;
            }
            sentence.Append("_____");
            if (b > 0)
            {
                var spacer = CreateBlank(spellAnsParent);
                MakeFixed(spacer, GetEmptyStringByState());
                spacer.node.Get<SizeFromText>()!.minWidth = 36;
                myQuestItem.Add(spacer);
            }
            foreach (var c in answers[b])
            {
                var slot = Create(spellQuestObj, spellAnsParent, "L" + myQuestItem.Count.ToString(CultureInfo.InvariantCulture));
                slot.AnsTxt.text = stored is not null && s < stored.Length ? stored[s++] : GetEmptyStringByState();
                myQuestItem.Add(slot);
                if (isFinish)
                {
                    slot.isLock = true;
                    slot.correct = slot.AnsTxt.text == c.ToString();
                }
                else
                    letters.Add(CreateAnswerItem(c.ToString()));
            }
            b++;
        }
        spellQuestionTxt.text = sentence.ToString();
        // Letters are shown in a uniformly random order; their creation order stays in myAnsItem.
        QuizShuffle.Shuffle(letters, _game.random);
        for (var i = 0; i < letters.Count; i++)
            letters[i].node.SetSiblingIndex(i);
    }

    private void BuildOptions(int q)
    {
        questionTxt.text = Entry(questionData, q);
        var options = Entry(ansData, q).Split(';');
        var perm = Perm(q);
        for (var a = 0; a < options.Length; a++)
        {
            var node = mutiAnsObj.Clone(multiAnsParent);
            node.name = "Option" + a.ToString(CultureInfo.InvariantCulture);
            node.SetActive(true);
            var item = node.Get<multiAnsItem>()!;
            item.AnsTxt.text = NumberToABC(a) + ". " + options[perm[a]];
            item.no = perm[a];
            item.toggle.groupNode = multiAnsParent;
            item.toggle.SetIsOnWithoutNotify(false);
            myMultiAnsItem.Add(item);
        }
    }

    private QuestItem CreateBlank(Node parent) =>
        Create(questObj, parent, "Q" + myQuestItem.Count.ToString(CultureInfo.InvariantCulture));

    private QuestItem Create(Node template, Node parent, string name)
    {
        var node = template.Clone(parent);
        node.name = name;
        node.SetActive(true);
        var item = node.Get<QuestItem>()!;
        item.owner = this;
        item.AnsTxt.text = GetEmptyStringByState();
        return item;
    }

    private static void MakeFixed(QuestItem item, string word)
    {
        item.isLock = true;
        item.AnsTxt.text = word;
        item.Line?.SetActive(false);
        var fit = item.node.Get<SizeFromText>()!;
        fit.minWidth = 0;
        fit.padding = new Padding(2, 10, 2, 10);
    }

    private DragItem CreateAnswerItem(string w)
    {
        var node = ansObj.Clone(ansParent);
        node.name = "A" + myAnsItem.Count.ToString(CultureInfo.InvariantCulture);
        node.SetActive(true);
        var item = node.Get<DragItem>()!;
        item.TxtObj.text = w;
        item.DisPlayTxtObj.text = w;
        item.owner = this;
        item.parentPost = ansParent;
        item.myCanvas = _game.scene.overlay;
        myAnsItem.Add(item);
        return item;
    }

    private void ClearWordItems()
    {
        foreach (var item in myQuestItem)
            item.node.Destroy();
        foreach (var item in myAnsItem)
            item.node.Destroy();
        myQuestItem.Clear();
        myAnsItem.Clear();
    }

    private void ClearOptions()
    {
        foreach (var item in myMultiAnsItem)
            item.node.Destroy();
        myMultiAnsItem.Clear();
    }

    // ---- words between the pool and the blanks --------------------------------------------------

    /// <summary>Shows again the first hidden pool item (creation order) that carries <paramref name="d"/>.</summary>
    public void ShowUpAns(string d)
    {
        foreach (var item in myAnsItem)
        {
            if (!item.node.activeSelf && item.TxtObj.text == d)
            {
                item.node.SetActive(true);
                return;
            }
        }
    }

    /// <summary>Puts a word into the first empty unlocked blank (creation order).</summary>
    public void AddToQuestItem(string str) => TryAddToQuestItem(str);

    /// <summary>As <see cref="AddToQuestItem"/>; false when no blank is empty.</summary>
    public bool TryAddToQuestItem(string str)
    {
        Shell.OnBtnClickSound();
        foreach (var slot in myQuestItem)
        {
            if (!slot.isLock && slot.AnsTxt.text == GetEmptyStringByState())
            {
                slot.AnsTxt.text = str;
                Snap(slot);
                return true;
            }
        }
        return false;
    }

    /// <summary>A dragged item let go over an unlocked slot: a word already there goes back to the pool.</summary>
    public void DropIntoSlot(DragItem item, QuestItem slot)
    {
        if (slot.AnsTxt.text != GetEmptyStringByState())
            ShowUpAns(slot.AnsTxt.text);
        slot.AnsTxt.text = item.TxtObj.text;
        item.node.SetActive(false);
        Shell.OnBtnClickSound();
        Snap(slot);
    }

    /// <summary>A slot's word went back to the pool.</summary>
    public void OnSlotChanged() => Shell.OnBtnClickSound();

    /// <summary>After Enter placed <paramref name="placed"/>: the keyboard moves on to the next word still in the pool.</summary>
    public void FocusNextPoolItem(DragItem placed)
    {
        var visible = myAnsItem.Where(i => i.node.activeSelf).OrderBy(i => i.node.GetSiblingIndex()).ToList();
        var index = placed.node.GetSiblingIndex();
        Selectable? next = visible.FirstOrDefault(i => i.node.GetSiblingIndex() > index) ?? visible.FirstOrDefault() as Selectable;
        next ??= nextBtn;
        _game.scene.Focus(next);
    }

    private static void Snap(QuestItem slot) => slot.Flash();

    /// <summary>The pool recomputes its size and places its items.</summary>
    public void RenewAnsParent()
    {
        ansParent.MarkLayoutDirty();
        _game.scene.LayoutIfNeeded();
    }
}
