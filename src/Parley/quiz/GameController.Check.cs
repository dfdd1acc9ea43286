using System.Globalization;
using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Shell;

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
        if (questNo >= playAns.Length)
            return;
        switch (gameType)
        {
            case CourseText.SentenceReorder or CourseText.SpellingBlanks or CourseText.WordBlanks:
                playAns[questNo] = questBroken ? "" : JoinSlots();
                break;
            case CourseText.MultipleChoice:
                var chosen = "";
                foreach (var item in myMultiAnsItem)
                    if (item.toggle.isOn)
                        chosen = item.AnsTxt.text;
                playAns[questNo] = questBroken ? "" : chosen;
                break;
            case CourseText.SpeakTargetWords:
                playAns[questNo] ??= "";
                break;
        }
    }

    private string JoinSlots()
    {
        var sb = new System.Text.StringBuilder();
        var k = 0;
        foreach (var slot in myQuestItem)
        {
            if (slot.isLock)
                continue;
            k++;
            sb.Append(slot.AnsTxt.text);
            if (k < myAnsItem.Count)
                sb.Append(';');
        }
        return sb.ToString();
    }

    /// <summary>Whether the answer on screen is right; a speaking question counts as wrong here.</summary>
    public bool ChallengeCheckAns()
    {
        SaveGame();
        var q = QuestionIndex();
        return gameType != CourseText.SpeakTargetWords && AnswerRules.IsCorrect(gameType, playAns[questNo], Entry(ansData, q));
    }

    /// <summary>Checks every stored answer, scores, saves and sends the results, and turns to review mode.</summary>
    public void CheckAns()
    {
        var count = 0;
        for (var i = 0; i < questGameType.Length; i++)
        {
            var s = playAns[i] ?? "";
            var record = gameRecords.data[i];
            var type = questGameType[i];
            switch (type)
            {
                case >= CourseText.SentenceReorder and <= CourseText.MultipleChoice:
                    record.iscorrect = AnswerRules.IsCorrect(type, s, Entry(ansData, i));
                    record.answer = s;
                    if (record.iscorrect)
                        count++;
                    break;
                case CourseText.SpeakTargetWords:
                    record.answer = AnswerRules.SpeakClipName(s);
                    record.iscorrect = record.answer.Length > 0 && AnswerRules.IsCorrect(type, s, Entry(ansData, i));
                    record.loudness = AnswerRules.SpeakScore(s) ?? 0;
                    if (_takeWords.TryGetValue(record.answer, out var words))
                    {
                        record.wordsHeard = string.Join(' ', words.heardWords);
                        record.wordsChecked = words.checkedCount;
                    }
                    // Speaking is practice: every speaking question counts towards the score.
                    count++;
                    break;
                default:
                    record.iscorrect = false;
                    record.answer = "";
                    break;
            }
        }
        var n = questGameType.Length;
        score = n == 0 ? 0 : (float)count / n * 100;
        var whole = (int)score;
        Log.Info($"quiz checked: {count} of {n} right, score {score.ToString(CultureInfo.InvariantCulture)}");

        if (PreOrPostTask == 0)
        {
            Shell.SaveData(0, whole);
        }
        else
        {
            if (Data.GetContentRecordScore(Data.levelNo, Data.chapterNo, 4) <= 79 && score >= PassScore)
                getItemsPanel.SetActive(true);
            if (score >= PassScore)
                Shell.SaveData(4, whole);
        }

        savedRecordFiles.Clear();
        audioUploadList.Clear();
        if (score > 0 || PreOrPostTask == 0)
        {
            foreach (var clip in speakRecordClipsList)
            {
                var file = _recorder.SaveRecord(clip);
                if (file.Length > 0)
                    savedRecordFiles.Add(file);
                else
                    Log.Error("quiz: the recording " + clip.name + " could not be written");
            }
            if (Data.isUser())
            {
                audioUploadList.AddRange(DataController.RecordingNames(gameRecords));
                Data.UploadData(PreOrPostTask, ChapterId(), whole, gameRecords);
            }
        }

        isFinish = true;
        resultObj.process = n == 0 ? 0 : (float)count / n;
        _view.resultDetailTxt.text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} answers count as right.", count, n);
        _view.resultContinueTxt.text = PreOrPostTask == 1 && score >= PassScore ? "Review answers" : "Back to lessons";
        resultObj.Show();
        if (questNo > 0)
            backBtn.node.SetActive(true);
        StartBuild();
    }

    private int ChapterId() =>
        Data.GetLevel(Data.levelNo)?.chapters.ElementAtOrDefault(Data.chapterNo)?.chapterId ?? 0;

    /// <summary>After the result: leave, or walk through a passed post-test from the start.</summary>
    public void ShowAns()
    {
        Shell.OnBtnClickSound();
        resultObj.Hide();
        if (PreOrPostTask == 0 || score < PassScore)
        {
            Shell.OnBack();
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
