using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz.Kinds;

namespace Parley.Quiz;

/// <summary>
/// The question card for the question on screen: the parts its kind shows, the items its kind
/// builds, a message instead when its text does not fit its kind, and the marks of review mode.
/// </summary>
internal sealed class QuestionCard(GameController quiz)
{
    /// <summary>Builds the question on screen afresh: its kind's parts of the card, its items, and in review its marks.</summary>
    public void Build()
    {
        var t = quiz.gameType;
        var kind = QuestionKinds.Of(t);
        quiz.questBroken = false;
        quiz.buildProblem = null;
        quiz.StopSpeaking();
        var panels = kind.panels;
        bool Shows(QuizPanel p) => (panels & p) != 0;
        if (Shows(QuizPanel.Pool))
            quiz.items.ClearWordItems();
        else
            quiz.items.ClearOptions();

        quiz.speakansObj.SetActive(Shows(QuizPanel.Speak));
        quiz.speakwordBtnObj.SetActive(Shows(QuizPanel.Speak));
        quiz.questionObj.SetActive(Shows(QuizPanel.Options));
        quiz.multiAnsParent.SetActive(Shows(QuizPanel.Options) && !quiz.isFinish);
        quiz.ansParent.SetActive(Shows(QuizPanel.Pool));
        quiz.QuestPanelObj.SetActive(Shows(QuizPanel.Pool));
        quiz.view.poolCard.SetActive(Shows(QuizPanel.Pool) && !quiz.isFinish);
        quiz.view.poolHintTxt.text = kind.poolHint;
        quiz.questParent.SetActive(!Shows(QuizPanel.Letters));
        quiz.spellQuestionObj.SetActive(Shows(QuizPanel.Letters));
        quiz.spellAnsParent.SetActive(Shows(QuizPanel.Letters));
        quiz.trueAnsParent.SetActive(quiz.isFinish);
        quiz.TrueAnsTxt.node.SetActive(quiz.isFinish);
        quiz.view.yourAnsTxt.node.SetActive(false);
        quiz.view.problemTxt.node.SetActive(false);

        var q = quiz.QuestionIndex();
        quiz.questLineHeight = quiz.basePreferedQuestHeight;
        IntroFor(t);
        try
        {
            quiz.buildProblem = kind.BuildProblem(quiz.QuestText(q), quiz.AnsText(q), quiz.Perm(q).Length);
            if (quiz.buildProblem is null)
                kind.Build(quiz, q);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException)
        {
            quiz.buildProblem = "its text does not match its type";
            Log.Error($"quiz: building question {q}: {e}");
        }
        if (quiz.buildProblem is not null)
        {
            // Nothing half-built stays on screen; the learner can go on with Next.
            quiz.questBroken = true;
            quiz.items.ClearWordItems();
            quiz.items.ClearOptions();
            quiz.speakansObj.SetActive(false);
            quiz.view.poolCard.SetActive(false);
            quiz.view.problemTxt.text = "This question could not be shown (" + quiz.buildProblem + "). Press Next to go on.";
            quiz.view.problemTxt.node.SetActive(true);
            Log.Error($"quiz: question {q} of type {t} cannot be built: {quiz.buildProblem}");
        }
        quiz.questParent.Get<LayoutElement>()!.minHeight = quiz.questParent.activeSelf && quiz.myQuestItem.Count > 0 ? quiz.questLineHeight : 0;

        quiz.correctAnsObj.SetActive(false);
        quiz.wrongAnsObj.SetActive(false);
        if (quiz.isFinish)
        {
            quiz.view.trueAnsHeading.SetActive(quiz.score >= GameController.PassScore);
            quiz.TrueAnsTxt.text = quiz.score < GameController.PassScore
                ? (quiz.PreOrPostTask == 1 ? "Try your best again!" : "Please don't give up!")
                : GameController.Entry(quiz.trueAnsData, q).Replace(GameController.LineBreakMark, "\n", StringComparison.Ordinal);
            var right = q < quiz.gameRecords.data.Count && quiz.gameRecords.data[q].iscorrect;
            (right ? quiz.correctAnsObj : quiz.wrongAnsObj).SetActive(true);
            if (kind.ReviewLine(quiz.questNo < quiz.playAns.Length ? quiz.playAns[quiz.questNo] : null) is { } line)
            {
                quiz.view.yourAnsTxt.text = line;
                quiz.view.yourAnsTxt.node.SetActive(true);
            }
        }
        quiz.view.scroll.ScrollToStart();
    }

    /// <summary>At every question build: the help button only where its type has pages, then the first-time tutorial.</summary>
    private void IntroFor(int gt)
    {
        quiz.view.helpBtn.node.SetActive(quiz.intro?.HasPageSet(gt + 1) == true);
        quiz.CheckFirstTimeIntro(gt);
    }
}
