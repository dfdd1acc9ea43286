using Parley.Content;
using Parley.Platform;
using Parley.Shell;
using Parley.Speech;

namespace Parley.Quiz;

/// <summary>
/// What a submitted test leaves behind once it is scored: the chapter's progress (and the reward
/// of a first passed post-test), the takes written to files, and the records handed to the
/// synchronisation for an account.
/// </summary>
internal sealed class TestResults(GameController quiz, Controller shell, DataController data, RecorderController recorder)
{
    public void Keep(int whole)
    {
        var score = quiz.score;
        if (quiz.PreOrPostTask == 0)
        {
            shell.SaveData(0, whole);
        }
        else
        {
            if (data.GetContentRecordScore(data.levelNo, data.chapterNo, 4) <= 79 && score >= GameController.PassScore)
                quiz.getItemsPanel.SetActive(true);
            if (score >= GameController.PassScore)
                shell.SaveData(4, whole);
        }

        quiz.savedRecordFiles.Clear();
        quiz.audioUploadList.Clear();
        // A post-test scored 0 neither writes nor sends anything.
        if (score <= 0 && quiz.PreOrPostTask != 0)
            return;
        foreach (var clip in quiz.speakRecordClipsList)
        {
            var file = recorder.SaveRecord(clip);
            if (file.Length > 0)
                quiz.savedRecordFiles.Add(file);
            else
                Log.Error("quiz: the recording " + clip.name + " could not be written");
        }
        if (data.isUser())
        {
            quiz.audioUploadList.AddRange(DataController.RecordingNames(quiz.gameRecords));
            data.UploadData(quiz.PreOrPostTask, ChapterId(), whole, quiz.gameRecords);
        }
    }

    private int ChapterId() =>
        data.GetLevel(data.levelNo)?.chapters.ElementAtOrDefault(data.chapterNo)?.chapterId ?? 0;
}
