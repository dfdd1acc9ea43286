using System.Collections;
using System.Globalization;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Speech;

namespace Parley.Quiz;

// Speaking questions: the teaching clip, the take held on the record button, its acceptance and score.
public sealed partial class GameController
{
    /// <summary>Which question a take was started on: a hand-over that arrives after the learner moved on is dropped.</summary>
    public readonly record struct SpeakTicket(int quizRun, int questNo, int buildNo);

    public Node speakansObj = null!;
    public Node speakwordBtnObj = null!;
    public Node speakrecordedWordBtnObj = null!;
    public Text speakThemeTxt = null!;
    public Text speakQuestionTxt = null!;
    public Text speakGuidingTxt = null!;

    /// <summary>Guiding messages by index; 4 follows a microphone permission request.</summary>
    public string[] speakGuidingStr = [.. SpeakGuiding.DefaultMessages];

    /// <summary>The target words of the speaking question on screen.</summary>
    public string speakResultStr = "";
    public AudioSource teach_audioSource = null!;
    public AudioSource target_audioSource = null!;

    /// <summary>Length of the teaching clip in seconds.</summary>
    public float sampleTotalTime;

    /// <summary>0 until a take was accepted for the question on screen, then 1.</summary>
    public int speakStep;

    /// <summary>How long the accepted take was held, in seconds; also its replay length.</summary>
    public float recordedtime;

    /// <summary>Every take accepted in this quiz, in order.</summary>
    public List<AudioClip> speakRecordClipsList = [];

    /// <summary>Where takes are named from; the calendar date and time are part of the name.</summary>
    public TimeProvider clock = TimeProvider.System;

    private readonly RecorderController _recorder;
    private readonly AudioAnalyzerController _analyzer;
    private readonly Dictionary<string, TakeComparison> _takePlots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WordsHeard> _takeWords = new(StringComparer.Ordinal);
    private readonly float[] _levelBuffer = new float[2048];

    private SpeakView Speak => _view.speak;

    /// <summary>The comparison plotted for a scored take, by clip name (display only).</summary>
    public IReadOnlyDictionary<string, TakeComparison> takePlots => _takePlots;

    /// <summary>The words heard in each scored take, by clip name (display only).</summary>
    public IReadOnlyDictionary<string, WordsHeard> takeWords => _takeWords;

    private void BindSpeak(QuizScreen v)
    {
        var s = v.speak;
        speakansObj = s.speakansObj;
        speakwordBtnObj = s.speakwordBtn.node;
        speakrecordedWordBtnObj = s.speakrecordedWordBtn.node;
        speakThemeTxt = s.speakThemeTxt;
        speakQuestionTxt = s.speakQuestionTxt;
        speakGuidingTxt = s.speakGuidingTxt;
        teach_audioSource = _game.mixer.CreateSource("teach");
        // The analyser scores the take on the target player, so they are one player.
        target_audioSource = _analyzer.audioSource2 ??= _game.mixer.CreateSource("target");
        s.speakwordBtn.onClick += OnCallTeachAudio;
        s.speakrecordedWordBtn.onClick += OnCallTargetAudio;
        s.recordButton.Bind(_game.loop, _recorder, this);
        _recorder.speakGuidingMessage = SetSpeckWrammerMSG;
        _analyzer.speakGuidingMessage = SetSpeckWrammerMSG;
        // The remark's tags are written in either case; the text widget reads lower case.
        _analyzer.scoreTxt = text => s.remarkTxt.text = text.Replace("</Color>", "</color>", StringComparison.Ordinal);
        _analyzer.wordsTxt = s.ShowWords;
    }

    public SpeakTicket CurrentSpeakTicket() => new(_quizRun, questNo, _buildNo);

    private void BuildSpeaking(int q)
    {
        var s = Speak;
        speakThemeTxt.text = Entry(questionData, q);
        var fields = Entry(ansData, q).Split(';');
        speakResultStr = fields[0];
        speakQuestionTxt.text = fields[1].Replace(LineBreakMark, "\n", StringComparison.Ordinal);
        var clip = _game.resources.LoadAudio("VoiceData/" + fields[2]);
        teach_audioSource.clip = clip;
        _analyzer.dataName = fields[2];
        _analyzer.targetSentence = speakResultStr;
        sampleTotalTime = clip?.length ?? 0;
        SetSpeckWrammerMSG(0);
        speakStep = 0;
        target_audioSource.clip = null;
        speakrecordedWordBtnObj.SetActive(false);
        _analyzer.RenewUI();
        s.ShowWords(null);
        s.plotObj.SetActive(false);
        s.levelFill.fillAmount = 0;
        // Review shows the take; it is not recorded again.
        s.recorderObj.SetActive(!isFinish && clip is not null);
        s.recordButton.interactable = !isFinish && clip is not null;
        speakGuidingTxt.node.SetActive(!isFinish);
        if (clip is null)
        {
            // Without its clip no take can be measured against it, so the question must not hold Next back.
            questBroken = true;
            _view.problemTxt.text = "The listening clip of this question is missing, so it cannot be recorded. Press Next to go on.";
            _view.problemTxt.node.SetActive(true);
            Log.Error($"quiz: teaching clip VoiceData/{fields[2]} is not packaged");
        }

        var stored = questNo < playAns.Length ? playAns[questNo] : null;
        var parts = stored?.Split(';');
        if (parts is null || parts.Length < 2)
            return;
        target_audioSource.clip = speakRecordClipsList.Find(c => c.name == parts[1]);
        recordedtime = float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var held) ? held : 0;
        speakrecordedWordBtnObj.SetActive(target_audioSource.clip is not null);
        speakStep = 1;
        if (AnswerRules.SpeakScore(stored!) is { } score)
        {
            _analyzer.SetScoreUI(score);
            s.ShowWords(_takeWords.GetValueOrDefault(parts[1]));
            ShowPlot(parts[1]);
        }
    }

    /// <summary>Plays the teaching clip from the start, unless it is playing or missing.</summary>
    public void OnCallTeachAudio()
    {
        if (!teach_audioSource.isPlaying && teach_audioSource.clip is not null)
            teach_audioSource.Play();
    }

    /// <summary>Plays the learner's take for as long as the button was held.</summary>
    public void OnCallTargetAudio()
    {
        if (target_audioSource.isPlaying || target_audioSource.clip is null)
            return;
        target_audioSource.Play();
        target_audioSource.SetScheduledEndTime(_game.mixer.dspTime + recordedtime);
    }

    public void SetSpeckWrammerMSG(int i)
    {
        if (SpeakGuiding.Message(speakGuidingStr, i) is { } message)
            speakGuidingTxt.text = message;
    }

    /// <summary>Raises the loading overlay from release until the take is scored or dropped (no timer lowers it in between).</summary>
    public void BeginHandOver()
    {
        _game.loop.CancelInvoke(this, nameof(EndLoading));
        Shell.OnLoading(true);
    }

    /// <summary>Accepts a take held <paramref name="time"/> seconds for the question on screen.</summary>
    public void CheckSpeakAns(float time) => CheckSpeakAns(time, CurrentSpeakTicket());

    /// <summary>
    /// Checks a take for the question its press began on, if that question is still shown: a take whose
    /// length fits is analysed, and becomes the answer once speech was heard in it.
    /// </summary>
    public void CheckSpeakAns(float time, SpeakTicket ticket)
    {
        var l = sampleTotalTime;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", 0.6f * l, time, 3 * l));
        if (ticket != CurrentSpeakTicket() || !isGame || isFinish || gameType != CourseText.SpeakTargetWords)
        {
            Log.Info("a take of a question no longer shown is dropped");
            EndLoading();
            return;
        }
        if (!(time > 0.6f * l && time < 3 * l) || _recorder.GetAudioRecord() is not { } clip || speakRecordClipsList.Exists(c => ReferenceEquals(c, clip)))
        {
            EndLoading();
            return;
        }
        clip.name = UniqueName(ClipName.Build(Data.user.id, Data.levelNo, Data.chapterNo, PreOrPostTask, speakResultStr, clock.GetLocalNow().DateTime));
        var shown = target_audioSource.clip;
        // The held part and the recorder's short tail is what is scored and replayed; the whole take is what is saved.
        target_audioSource.clip = HeldPart(clip, time + (float)SpeechButtonHandler.StopDelaySeconds);
        var reference = _analyzer.dataName;
        _analyzer.targetSentence = speakResultStr;
        _analyzer.SetupxAnalyzer();
        _game.loop.StartTask(ReceiveScore(ticket, new SpeakTake(clip, time, shown, _analyzer.currentJob), reference), this);
    }

    /// <summary>A take under analysis: the recording, how long it was held, the take it would replace on the player, its analysis.</summary>
    public sealed record SpeakTake(AudioClip clip, float held, AudioClip? replaced, AnalysisJob? job);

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
        for (var k = 2; speakRecordClipsList.Exists(c => c.name == unique); k++)
            unique = name + "-" + k.ToString(CultureInfo.InvariantCulture);
        return unique;
    }

    /// <summary>
    /// Once the analysis ends: a take with speech in it becomes the stored answer (with its score when
    /// it got one), for the question it was recorded on; a take without speech is dropped.
    /// </summary>
    public IEnumerator ReceiveScore(SpeakTicket ticket, SpeakTake take, string reference)
    {
        while (_analyzer.isLoading && ReferenceEquals(_analyzer.currentJob, take.job))
            yield return null;
        var q = ticket.questNo;
        var current = ticket == CurrentSpeakTicket();
        if (!ReferenceEquals(_analyzer.currentJob, take.job) || ticket.quizRun != _quizRun || isFinish || q >= playAns.Length)
        {
            Log.Info("a score for a replaced or abandoned take is dropped");
            yield break;
        }
        if (_analyzer.notHeard)
        {
            if (current && ReferenceEquals(target_audioSource.clip?.name, take.clip.name))
                target_audioSource.clip = take.replaced;
            Log.Info("a take without speech is not kept");
            yield break;
        }
        speakRecordClipsList.Add(take.clip);
        var answer = AnswerRules.Number(take.held) + ";" + take.clip.name;
        if (_analyzer.hasScore)
        {
            answer += ";" + AnswerRules.Number(_analyzer.totalScore);
            if (_analyzer.wordsHeard is { } words)
                _takeWords[take.clip.name] = words;
            if (_analyzer.preProcessedPlotController2?.curve is { } curve
                && TakeComparison.Compare(curve, ReferenceText(reference), target_audioSource.clip?.frequency ?? 44100) is { } plot)
                _takePlots[take.clip.name] = plot;
        }
        playAns[q] = answer;
        if (current)
        {
            speakStep = 1;
            recordedtime = take.held;
            speakrecordedWordBtnObj.SetActive(target_audioSource.clip is not null);
            if (_analyzer.hasScore)
            {
                ShowPlot(take.clip.name);
                SetSpeckWrammerMSG(2);
            }
        }
        Log.Info("Audio Playlist : " + playAns[q]);
    }

    private string ReferenceText(string name)
    {
        var index = _analyzer.GetDataNoByName(name);
        return index < 0 ? "" : _analyzer.NonDataTextList[index].text;
    }

    private void ShowPlot(string clipName)
    {
        var s = Speak;
        if (!_takePlots.TryGetValue(clipName, out var plot))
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
        _game.scene.LayoutIfNeeded();
        _view.scroll.verticalNormalizedPosition = 0;
    }

    private void StopSpeaking()
    {
        Speak.recordButton.Cancel();
        teach_audioSource?.Stop();
        target_audioSource?.Stop();
        Speak.levelFill.fillAmount = 0;
    }

    /// <summary>The level meter follows the loudness of the last 50 ms while recording.</summary>
    private void UpdateSpeaking(float dt)
    {
        var meter = Speak.levelFill;
        if (!Speak.recordButton.isHolding || !_recorder.recorder.IsRecording || _recorder.recorder.Clip is not { } clip)
        {
            meter.fillAmount = Math.Max(0, meter.fillAmount - (dt * 3));
            return;
        }
        var frames = Math.Min(_levelBuffer.Length / clip.channels, clip.frequency / 20);
        var end = Math.Clamp(_game.microphone.GetPosition(null), 0, clip.samples);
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
