using System.Globalization;
using Parley.Content;
using Parley.Online;
using Parley.Platform;

namespace Parley.Quiz.Kinds;

/// <summary>
/// Type 4: the learner hears a teaching clip and records the target words on the record button;
/// the take's score is the answer. The answer text is "target words;question;clip name".
/// </summary>
public sealed class SpeakTargetWords : QuestionKind
{
    public const int Number = 4;

    /// <summary>A speaking take counts as right above this score.</summary>
    public const float PassScore = 0.5f;

    public override int number => Number;

    public override string title => "Speak the target words";

    public override QuizPanel panels => QuizPanel.Speak;

    /// <summary>Speaking is not played in the challenge.</summary>
    public override bool inChallenge => false;

    public override bool waitsForTake => true;

    public override IEnumerable<string> CheckMarkup(string quest, string ans)
    {
        var fields = ans.Split(';');
        if (fields.Length < 3)
        {
            yield return "a speaking question needs target words, question and clip name separated by \";\"";
            yield break;
        }
        // The target words are the sentence the learner is asked to say, written as a sentence
        // (capitals, apostrophes and its punctuation kept, so a question reads as one); the word
        // check and the recording's file name keep only what they can use.
        if (!fields[0].Any(char.IsAsciiLetter) || !fields[0].All(IsSentenceChar))
            yield return $"target words \"{fields[0]}\" must be words with sentence punctuation only (letters, digits, spaces and ' , . ? ! -)";
        if (fields[1].Length == 0)
            yield return "empty speaking question";
        if (fields[2].Length == 0 || !fields[2].All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            yield return $"clip name \"{fields[2]}\" must be letters, digits and underscores";
    }

    private static bool IsSentenceChar(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '\'' or '\u2019' or ',' or '.' or '?' or '!' or '-';

    public override string? BuildProblem(string quest, string ans, int orderLength) =>
        ans.Split(';').Length < 3 ? "a speaking question needs three answer fields" : null;

    internal override void Build(GameController quiz, int q)
    {
        var s = quiz.view.speak;
        var analyzer = quiz.analyzer;
        quiz.speakThemeTxt.text = quiz.QuestText(q);
        var fields = quiz.AnsText(q).Split(';');
        quiz.speakResultStr = fields[0];
        quiz.speakQuestionTxt.text = fields[1].Replace(CourseText.LineBreakMark, "\n", StringComparison.Ordinal);
        var clip = quiz.game.resources.LoadAudio("VoiceData/" + fields[2]);
        quiz.teach_audioSource.clip = clip;
        analyzer.dataName = fields[2];
        analyzer.targetSentence = quiz.speakResultStr;
        quiz.sampleTotalTime = clip?.length ?? 0;
        quiz.SetSpeckWrammerMSG(0);
        quiz.speakStep = 0;
        quiz.target_audioSource.clip = null;
        quiz.speakrecordedWordBtnObj.SetActive(false);
        analyzer.RenewUI();
        s.ShowWords(null);
        s.plotObj.SetActive(false);
        s.levelFill.fillAmount = 0;
        // Review shows the take; it is not recorded again.
        s.recorderObj.SetActive(!quiz.isFinish && clip is not null);
        s.recordButton.interactable = !quiz.isFinish && clip is not null;
        quiz.speakGuidingTxt.node.SetActive(!quiz.isFinish);
        if (clip is null)
        {
            // Without its clip no take can be measured against it, so the question must not hold Next back.
            quiz.questBroken = true;
            quiz.view.problemTxt.text = "The listening clip of this question is missing, so it cannot be recorded. Press Next to go on.";
            quiz.view.problemTxt.node.SetActive(true);
            Log.Error($"quiz: teaching clip VoiceData/{fields[2]} is not packaged");
        }

        var stored = quiz.questNo < quiz.playAns.Length ? quiz.playAns[quiz.questNo] : null;
        var parts = stored?.Split(';');
        if (parts is null || parts.Length < 2)
            return;
        quiz.target_audioSource.clip = quiz.speakRecordClipsList.Find(c => c.name == parts[1]);
        quiz.recordedtime = float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var held) ? held : 0;
        quiz.speakrecordedWordBtnObj.SetActive(quiz.target_audioSource.clip is not null);
        quiz.speakStep = 1;
        if (Score(stored!) is { } score)
        {
            analyzer.SetScoreUI(score);
            s.ShowWords(quiz.takeWords.GetValueOrDefault(parts[1]));
            quiz.takes.ShowPlot(parts[1]);
        }
    }

    /// <summary>What the take wrote ("seconds;clip" and, once scored, ";score"), unchanged; empty if nothing was.</summary>
    internal override string? ReadAnswer(GameController quiz, string? stored) => stored ?? "";

    public override bool IsCorrect(string stored, string ans) => Score(stored) is { } score && score > PassScore;

    /// <summary>
    /// The record keeps the clip name, the loudness score and the words heard; speaking is practice,
    /// so every speaking question counts towards the score, recorded or not.
    /// </summary>
    internal override bool Mark(GameRecord record, string stored, string ans, GameController quiz)
    {
        record.answer = ClipName(stored);
        record.iscorrect = record.answer.Length > 0 && IsCorrect(stored, ans);
        record.loudness = Score(stored) ?? 0;
        if (quiz.takeWords.TryGetValue(record.answer, out var words))
        {
            record.wordsHeard = string.Join(' ', words.heardWords);
            record.wordsChecked = words.checkedCount;
        }
        return true;
    }

    /// <summary>The score field of a speaking answer ("seconds;clip;score"), or null when it has none.</summary>
    public static float? Score(string stored)
    {
        var fields = stored.Split(';');
        if (fields.Length < 3)
            return null;
        return float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>The clip name of a speaking answer, or "" when nothing was recorded.</summary>
    public static string ClipName(string? stored)
    {
        var fields = (stored ?? "").Split(';');
        return fields.Length < 2 ? "" : fields[1];
    }
}
