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

    internal readonly AudioAnalyzerController analyzer;
    internal readonly SpeakingTakes takes;

    /// <summary>The comparison plotted for a scored take, by clip name (display only).</summary>
    public IReadOnlyDictionary<string, TakeComparison> takePlots => takes.plots;

    /// <summary>The words heard in each scored take, by clip name (display only).</summary>
    public IReadOnlyDictionary<string, WordsHeard> takeWords => takes.words;

    private void BindSpeak(RecorderController recorder)
    {
        var s = view.speak;
        teach_audioSource = game.mixer.CreateSource("teach");
        // The analyser scores the take on the target player, so they are one player.
        target_audioSource = analyzer.audioSource2 ??= game.mixer.CreateSource("target");
        speakwordBtnObj.Get<Button>()!.onClick += OnCallTeachAudio;
        speakrecordedWordBtnObj.Get<Button>()!.onClick += OnCallTargetAudio;
        s.recordButton.Bind(game.loop, recorder, this);
        recorder.speakGuidingMessage = SetSpeckWrammerMSG;
        analyzer.speakGuidingMessage = SetSpeckWrammerMSG;
        // The remark's tags are written in either case; the text widget reads lower case.
        analyzer.scoreTxt = text => s.remarkTxt.text = text.Replace("</Color>", "</color>", StringComparison.Ordinal);
        analyzer.wordsTxt = s.ShowWords;
    }

    public SpeakTicket CurrentSpeakTicket() => new(_quizRun, questNo, _buildNo);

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
        target_audioSource.SetScheduledEndTime(game.mixer.dspTime + recordedtime);
    }

    public void SetSpeckWrammerMSG(int i)
    {
        if (SpeakGuiding.Message(speakGuidingStr, i) is { } message)
            speakGuidingTxt.text = message;
    }

    /// <summary>Raises the loading overlay from release until the take is scored or dropped (no timer lowers it in between).</summary>
    public void BeginHandOver()
    {
        game.loop.CancelInvoke(this, nameof(EndLoading));
        shell.OnLoading(true);
    }

    /// <summary>Accepts a take held <paramref name="time"/> seconds for the question on screen.</summary>
    public void CheckSpeakAns(float time) => CheckSpeakAns(time, CurrentSpeakTicket());

    /// <summary>Checks a take for the question its press began on, if that question is still shown.</summary>
    public void CheckSpeakAns(float time, SpeakTicket ticket) => takes.Check(time, ticket);

    internal void StopSpeaking()
    {
        view.speak.recordButton.Cancel();
        teach_audioSource?.Stop();
        target_audioSource?.Stop();
        view.speak.levelFill.fillAmount = 0;
    }
}
