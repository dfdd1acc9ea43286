using System.Globalization;
using Parley.Platform;
using Parley.Quiz.Kinds;

namespace Parley.Quiz;

// Storing the answer on screen, checking a submitted test, saving and sending its results.
public sealed partial class GameController
{
    /// <summary>A post-test of this score or more is saved and offers the full review.</summary>
    public const float PassScore = 80;

    /// <summary>The WAV files written by the last submitted test, in order.</summary>
    public List<string> savedRecordFiles = [];

    /// <summary>Base names of the recordings an account's last test handed to the recordings upload.</summary>
    public List<string> audioUploadList = [];

    /// <summary>Stores the answer on screen, in the form its type is checked in.</summary>
    public void SaveGame()
    {
        if (questNo < playAns.Length)
            playAns[questNo] = QuestionKinds.Of(gameType).ReadAnswer(this, playAns[questNo]);
    }

    /// <summary>Whether the answer on screen is right; a speaking question counts as wrong here.</summary>
    public bool ChallengeCheckAns()
    {
        SaveGame();
        var q = QuestionIndex();
        return QuestionKinds.Of(gameType) is { inChallenge: true } kind && kind.IsCorrect(playAns[questNo] ?? "", kind.Key(QuestText(q), AnsText(q)));
    }

    /// <summary>Checks every stored answer, scores, saves and sends the results, and turns to review mode.</summary>
    public void CheckAns()
    {
        var count = 0;
        for (var i = 0; i < questGameType.Length; i++)
        {
            var s = playAns[i] ?? "";
            var record = gameRecords.data[i];
            var kind = QuestionKinds.Of(questGameType[i]);
            if (kind.Mark(record, s, kind.Key(QuestText(i), AnsText(i)), this))
                count++;
        }
        var n = questGameType.Length;
        score = n == 0 ? 0 : (float)count / n * 100;
        var whole = (int)score;
        Log.Info($"quiz checked: {count} of {n} right, score {score.ToString(CultureInfo.InvariantCulture)}");

        _results.Keep(whole);

        isFinish = true;
        resultObj.process = n == 0 ? 0 : (float)count / n;
        view.resultDetailTxt.text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} answers count as right.", count, n);
        view.resultContinueTxt.text = PreOrPostTask == 1 && score >= PassScore ? "Review answers" : "Back to lessons";
        resultObj.Show();
        if (questNo > 0)
            backBtn.node.SetActive(true);
        StartBuild();
    }

    /// <summary>After the result: leave, or walk through a passed post-test from the start.</summary>
    public void ShowAns()
    {
        shell.OnBtnClickSound();
        resultObj.Hide();
        if (PreOrPostTask == 0 || score < PassScore)
        {
            shell.OnBack();
            return;
        }
        questNo = 0;
        gameType = questGameType.Length > 0 ? questGameType[0] : 0;
        backBtn.node.SetActive(false);
        StartBuild();
        nextbtnTxt.text = "Next";
        nextBtn.node.SetActive(questGameType.Length > 1);
    }
}
