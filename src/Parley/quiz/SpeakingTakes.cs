using System.Collections;
using System.Globalization;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Quiz.Kinds;
using Parley.Speech;

namespace Parley.Quiz;

/// <summary>
/// The takes of speaking questions: a take held on the record button is checked, named, analysed
/// and, once speech was heard in it, stored as the answer of the question it was recorded on;
/// the level meter while recording and the plot of a scored take.
/// </summary>
internal sealed class SpeakingTakes(GameController quiz, Game game, RecorderController recorder, AudioAnalyzerController analyzer)
{
    public readonly Dictionary<string, TakeComparison> plots = new(StringComparer.Ordinal);
    public readonly Dictionary<string, WordsHeard> words = new(StringComparer.Ordinal);
    private readonly float[] _levelBuffer = new float[2048];

    private SpeakView Speak => quiz.view.speak;

    /// <summary>A take under analysis: the recording, how long it was held, the take it would replace on the player, its analysis.</summary>
    private sealed record Take(AudioClip clip, float held, AudioClip? replaced, AnalysisJob? job);

    public void Clear()
    {
        plots.Clear();
        words.Clear();
    }

    /// <summary>
    /// Checks a take for the question its press began on, if that question is still shown: a take whose
    /// length fits is analysed, and becomes the answer once speech was heard in it.
    /// </summary>
    public void Check(float time, GameController.SpeakTicket ticket)
    {
        var l = quiz.sampleTotalTime;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", 0.6f * l, time, 3 * l));
        if (ticket != quiz.CurrentSpeakTicket() || !quiz.isGame || quiz.isFinish || QuestionKinds.Find(quiz.gameType) is not SpeakTargetWords)
        {
            Log.Info("a take of a question no longer shown is dropped");
            quiz.EndLoading();
            return;
        }
        if (!(time > 0.6f * l && time < 3 * l) || recorder.GetAudioRecord() is not { } clip || quiz.speakRecordClipsList.Exists(c => ReferenceEquals(c, clip)))
        {
            quiz.EndLoading();
            return;
        }
        var data = quiz.data;
        clip.name = UniqueName(ClipName.Build(data.user.id, data.levelNo, data.chapterNo, quiz.PreOrPostTask, quiz.speakResultStr, quiz.clock.GetLocalNow().DateTime));
        var shown = quiz.target_audioSource.clip;
        // The held part and the recorder's short tail is what is scored and replayed; the whole take is what is saved.
        quiz.target_audioSource.clip = HeldPart(clip, time + (float)SpeechButtonHandler.StopDelaySeconds);
        var reference = analyzer.dataName;
        analyzer.targetSentence = quiz.speakResultStr;
        analyzer.SetupxAnalyzer();
        game.loop.StartTask(ReceiveScore(ticket, new Take(clip, time, shown, analyzer.currentJob), reference), quiz);
    }

    /// <summary>The first <paramref name="seconds"/> of a take, as a clip of the same name (the whole take when shorter).</summary>
    public static AudioClip HeldPart(AudioClip take, float seconds)
    {
        var frames = (int)Math.Min(take.samples, Math.Ceiling(Math.Max(0, seconds) * take.frequency));
        if (frames >= take.samples)
            return take;
        var data = new float[frames * take.channels];
        take.GetData(data, 0);
        return AudioClip.FromSamples(take.name, data, take.channels, take.frequency);
    }

    // Two takes in the same second would share a name and one file would overwrite the other.
    private string UniqueName(string name)
    {
        var unique = name;
        for (var k = 2; quiz.speakRecordClipsList.Exists(c => c.name == unique); k++)
            unique = name + "-" + k.ToString(CultureInfo.InvariantCulture);
        return unique;
    }

    /// <summary>
    /// Once the analysis ends: a take with speech in it becomes the stored answer (with its score when
    /// it got one), for the question it was recorded on; a take without speech is dropped.
    /// </summary>
    private IEnumerator ReceiveScore(GameController.SpeakTicket ticket, Take take, string reference)
    {
        while (analyzer.isLoading && ReferenceEquals(analyzer.currentJob, take.job))
            yield return null;
        var q = ticket.questNo;
        var current = ticket == quiz.CurrentSpeakTicket();
        if (!ReferenceEquals(analyzer.currentJob, take.job) || ticket.quizRun != quiz.CurrentSpeakTicket().quizRun || quiz.isFinish || q >= quiz.playAns.Length)
        {
            Log.Info("a score for a replaced or abandoned take is dropped");
            yield break;
        }
        if (analyzer.notHeard)
        {
            if (current && ReferenceEquals(quiz.target_audioSource.clip?.name, take.clip.name))
                quiz.target_audioSource.clip = take.replaced;
            Log.Info("a take without speech is not kept");
            yield break;
        }
        quiz.speakRecordClipsList.Add(take.clip);
        var answer = AnswerRules.Number(take.held) + ";" + take.clip.name;
        if (analyzer.hasScore)
        {
            answer += ";" + AnswerRules.Number(analyzer.totalScore);
            if (analyzer.wordsHeard is { } heard)
                words[take.clip.name] = heard;
            if (analyzer.preProcessedPlotController2?.curve is { } curve
                && TakeComparison.Compare(curve, ReferenceText(reference), quiz.target_audioSource.clip?.frequency ?? 44100) is { } plot)
                plots[take.clip.name] = plot;
        }
        quiz.playAns[q] = answer;
        if (current)
        {
            quiz.speakStep = 1;
            quiz.recordedtime = take.held;
            quiz.speakrecordedWordBtnObj.SetActive(quiz.target_audioSource.clip is not null);
            if (analyzer.hasScore)
            {
                ShowPlot(take.clip.name);
                quiz.SetSpeckWrammerMSG(2);
            }
        }
        Log.Info("Audio Playlist : " + quiz.playAns[q]);
    }

    private string ReferenceText(string name)
    {
        var index = analyzer.GetDataNoByName(name);
        return index < 0 ? "" : analyzer.NonDataTextList[index].text;
    }

    public void ShowPlot(string clipName)
    {
        var s = Speak;
        if (!plots.TryGetValue(clipName, out var plot))
        {
            s.plotObj.SetActive(false);
            return;
        }
        s.plot.xMax = Math.Max(1, Math.Max(plot.take.Length, plot.reference.Length) - 1);
        s.plot.yMax = Math.Max(0.05f, Math.Max(plot.take.DefaultIfEmpty().Max(), plot.reference.DefaultIfEmpty().Max()) * 1.1f);
        s.plot.series = [new PlotSeries(plot.reference, SpeakView.ReferenceColor, 5), new PlotSeries(plot.take, SpeakView.TakeColor, 7, fill: true)];
        s.plotNoteTxt.text = plot.note;
        s.plotObj.SetActive(true);
        // The plot is the last thing of the card: bring it into view when it appears.
        game.scene.LayoutIfNeeded();
        quiz.view.scroll.verticalNormalizedPosition = 0;
    }

    /// <summary>The level meter follows the loudness of the last 50 ms while recording.</summary>
    public void UpdateMeter(float dt)
    {
        var meter = Speak.levelFill;
        if (!Speak.recordButton.isHolding || !recorder.recorder.IsRecording || recorder.recorder.Clip is not { } clip)
        {
            meter.fillAmount = Math.Max(0, meter.fillAmount - (dt * 3));
            return;
        }
        var frames = Math.Min(_levelBuffer.Length / clip.channels, clip.frequency / 20);
        var end = Math.Clamp(game.microphone.GetPosition(null), 0, clip.samples);
        var start = Math.Max(0, end - frames);
        var span = _levelBuffer.AsSpan(0, (end - start) * clip.channels);
        if (span.Length == 0)
            return;
        clip.GetData(span, start);
        var sum = 0f;
        foreach (var x in span)
            sum += x * x;
        var rms = MathF.Sqrt(sum / span.Length);
        var target = Math.Clamp(rms * 5, 0, 1);
        meter.fillAmount = target > meter.fillAmount ? target : Math.Max(target, meter.fillAmount - (dt * 3));
    }
}
