using System.Collections;
using System.Globalization;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Shell;

namespace Parley.Speech;

/// <summary>
/// Scores a spoken take: analyses it on a worker thread into spectral flux, cuts the word curve from
/// the finished analysis and compares it with the packaged reference takes of the target words.
/// </summary>
public sealed class AudioAnalyzerController
{
    public const string ReferenceFolder = "NonData";

    /// <summary>Guiding message asking the learner to record again.</summary>
    public const int TryAgainMessage = 3;

    /// <summary>The score of a take in which no voice was found.</summary>
    public const float LowestScore = 0.3f;

    /// <summary>Guiding message for a take in which no speech was heard.</summary>
    public const int NotHeardMessage = 5;

    public const string WordCheckUnavailable = "word check unavailable";

    public static AudioAnalyzerController instate = null!;

    private readonly FrameLoop _loop;
    private readonly Resources _resources;
    private AnalysisJob? _job;

    /// <summary>The player holding the take to analyse (the speaking question's target player).</summary>
    public AudioSource? audioSource2;

    public float[] multiChannelSamples2 = [];
    public int numChannels2;
    public int numTotalSamples2;
    public int sampleRate2;
    public float clipLength2;
    public SpectralFluxAnalyzer? preProcessedSpectralFluxAnalyzer2;
    public PlotController? preProcessedPlotController2;

    /// <summary>The word curve of the current analysis, refreshed every frame, for inspection only.</summary>
    public List<CurvePoint>? curveB;

    /// <summary>An analysis or comparison is under way.</summary>
    public bool isLoading;

    /// <summary>The reference texts of the folder "NonData", in ordinal name order.</summary>
    public IReadOnlyList<(string name, string text)> NonDataTextList = [];

    /// <summary>Name of the reference data of the current speaking question.</summary>
    public string dataName = "";

    /// <summary>The score of the last comparison, 0.3 … 1; meaningful only while <see cref="hasScore"/>.</summary>
    public float totalScore;

    /// <summary>The last analysis ended with a score; false after a failed analysis or comparison.</summary>
    public bool hasScore;

    /// <summary>Why the last analysis gave no score; null when it did.</summary>
    public string? scoreFailure;

    /// <summary>Sets the remark text on the speaking screen; null when the screen has none.</summary>
    public Action<string>? scoreTxt;

    /// <summary>The last remark text shown.</summary>
    public string remarkText = "";

    /// <summary>Shows a guiding message on the speaking screen (set by the speaking-question code).</summary>
    public Action<int>? speakGuidingMessage;

    /// <summary>Real seconds the worker may take before the take counts as failed.</summary>
    public double analysisTimeoutSeconds = 10;

    /// <summary>The sentence the current speaking question asks for; its words are listened for.</summary>
    public string targetSentence = "";

    /// <summary>The recogniser that hears the words; null scores by loudness alone.</summary>
    public WordCheck? wordCheck = WordCheck.Shared;

    /// <summary>The last analysis found no voiced speech: no score, and the take is not an answer.</summary>
    public bool notHeard;

    /// <summary>The loudness score of the last take before the words were counted; 0 without a score.</summary>
    public float loudnessScore;

    /// <summary>The words heard in the last take; null when they were not checked.</summary>
    public WordsHeard? wordsHeard;

    /// <summary>Shows the words heard on the speaking screen (null hides them).</summary>
    public Action<WordsHeard?>? wordsTxt;

    /// <summary>"word check unavailable" has been said in this run.</summary>
    public bool saidWordCheckUnavailable;

    public AudioAnalyzerController(FrameLoop loop, Resources resources, AudioSource? audioSource2 = null)
    {
        _loop = loop;
        _resources = resources;
        this.audioSource2 = audioSource2;
        _loop.Invoke(this, nameof(Start), 0, Start);
        _loop.AddUpdate(_ => curveB = preProcessedPlotController2?.curve);
    }

    /// <summary>The analysis under way or last finished.</summary>
    public AnalysisJob? currentJob => _job;

    /// <summary>When the scene starts: become the instance and read the reference texts.</summary>
    public void Start()
    {
        instate = this;
        NonDataTextList = _resources.LoadAllTexts(ReferenceFolder).OrderBy(t => t.name, StringComparer.Ordinal).ToList();
    }

    /// <summary>Loads the recogniser on its own thread, ahead of the first take.</summary>
    public void WarmWordCheck() => wordCheck?.Warm();

    /// <summary>
    /// Starts the analysis of the take on <see cref="audioSource2"/>: spectrum, voice check and words
    /// on a worker; the word curve and the score follow as soon as it has finished.
    /// </summary>
    public void SetupxAnalyzer()
    {
        isLoading = true;
        hasScore = false;
        notHeard = false;
        loudnessScore = 0;
        wordsHeard = null;
        scoreFailure = null;
        SetLoading(true);
        _loop.StopTasks(this);

        var clip = audioSource2?.clip;
        var samples = clip?.ToArray() ?? [];
        var job = new AnalysisJob(samples, clip?.channels ?? 1, clip?.samples ?? 0, clip?.frequency ?? 1, wordCheck, TargetWords.Of(targetSentence));
        _job = job;
        preProcessedPlotController2 = job.plot;
        preProcessedSpectralFluxAnalyzer2 = job.analyzer;
        multiChannelSamples2 = samples;
        numChannels2 = job.channels;
        numTotalSamples2 = job.frames;
        sampleRate2 = job.rate;
        clipLength2 = clip?.length ?? 0;
        if (clip is null)
        {
            job.FailNow("no take to analyse");
            AnalysisFailed(job);
            return;
        }
        Log.Info("GetData done");
        try
        {
            job.Start(_loop, analysisTimeoutSeconds, OnAnalysisEnded);
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStateException or InvalidOperationException)
        {
            job.FailNow("the analysis could not start: " + e.Message);
            AnalysisFailed(job);
            return;
        }
        Log.Info("Starting Background Thread");
        _loop.StartTask(BuildCurveWhenDone(job), this);
    }

    /// <summary>Builds the word curve of the current analysis once it has finished.</summary>
    public void OnUpdatePlot()
    {
        if (_job is { } job)
            OnUpdatePlot(job);
    }

    /// <summary>Scores the word curve of the current analysis against the references of <see cref="dataName"/>.</summary>
    public void CompareTwoAudio()
    {
        if (_job is { } job)
            CompareTwoAudio(job);
    }

    /// <summary>The sample-frame index at a playback time.</summary>
    public int getIndexFromTime2(float curTime) => ClipTime.IndexAt(curTime, clipLength2, numTotalSamples2);

    public float getTimeFromIndex2(int index) => (1f / sampleRate2) * index;

    /// <summary>
    /// The reference to use: the resource named exactly <paramref name="str"/>, else the first (in ordinal
    /// name order) whose name contains it; −1 when none does or no name is given.
    /// </summary>
    public int GetDataNoByName(string str)
    {
        if (string.IsNullOrEmpty(str))
            return -1;
        for (var i = 0; i < NonDataTextList.Count; i++)
            if (string.Equals(NonDataTextList[i].name, str, StringComparison.Ordinal))
                return i;
        for (var i = 0; i < NonDataTextList.Count; i++)
            if (NonDataTextList[i].name.Contains(str, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public RecongizeDataReport CompareWordAudio(WordAudioSampleData correct_Simple, WordAudioSampleData incomeSample) =>
        WordAudioMatcher.CompareWordAudio(correct_Simple, incomeSample);

    /// <summary>Shows the remark for a score.</summary>
    public void SetScoreUI(float score)
    {
        var word = SpeakingScore.Remark(score) switch
        {
            "Great" => "<color=#FFDA00>Great</Color>",
            "Good" => "<color=#76FF23>Good</Color>",
            var plain => plain,
        };
        ShowRemark("Remark : " + word);
    }

    /// <summary>Shows the empty remark.</summary>
    public void RenewUI()
    {
        // A speaking question is up: the recogniser loads now, well before a take can end, and the
        // menus do not carry its models.
        WarmWordCheck();
        ShowRemark("Remark : --");
    }

    private void OnAnalysisEnded(AnalysisJob job)
    {
        if (!ReferenceEquals(job, _job))
            Log.Debug("a replaced analysis ended; its result is ignored");
    }

    private void OnUpdatePlot(AnalysisJob job)
    {
        if (!ReferenceEquals(job, _job))
            return;
        if (!job.isDone)
        {
            _loop.StartTask(BuildCurveWhenDone(job), this);
            return;
        }
        BuildCurve(job);
    }

    private IEnumerator BuildCurveWhenDone(AnalysisJob job)
    {
        yield return new WaitUntil(() => job.isDone || !ReferenceEquals(job, _job));
        if (ReferenceEquals(job, _job))
            BuildCurve(job);
    }

    private void BuildCurve(AnalysisJob job)
    {
        if (!job.succeeded)
        {
            AnalysisFailed(job);
            return;
        }
        // A stopped player reads as position 0: the curve then ends just before the last frame.
        var curIndex = audioSource2 is { isPlaying: true } ? getIndexFromTime2(audioSource2.time) / SpectrumAnalysis.FrameLength : 0;
        // The take is already cut to the held part: the window must hold all of it, or a long hold loses its start.
        if (curIndex <= 0)
            job.plot.displayWindowSize = Math.Max(job.plot.displayWindowSize, job.analyzer.spectralFluxSamples.Count + 1);
        job.plot.updatePlot(job.analyzer.spectralFluxSamples, curIndex);
        CompareTwoAudio(job);
    }

    private void CompareTwoAudio(AnalysisJob job)
    {
        if (!ReferenceEquals(job, _job))
            return;
        if (!job.succeeded)
        {
            AnalysisFailed(job);
            return;
        }
        if (!job.voice.voiced)
        {
            // Silence, noise, hum, a tone or a tap: nothing to score, and nothing to keep.
            Log.Info("no speech heard in the take: " + job.voice.reason);
            notHeard = true;
            EndWithoutScore("no speech heard (" + job.voice.reason + ")", askRetry: false);
            speakGuidingMessage?.Invoke(NotHeardMessage);
            return;
        }
        wordsHeard = job.words;
        if (job.wordCheckProblem is { } unavailable && !saidWordCheckUnavailable)
        {
            saidWordCheckUnavailable = true;
            Log.Warn(WordCheckUnavailable + ": " + unavailable);
            Controller.instate?.ShowToast(WordCheckUnavailable);
        }
        var references = ReadReferences(out var problem);
        if (references is null)
        {
            Log.Error("speaking score: " + problem);
            EndWithoutScore(problem, askRetry: false);
            return;
        }

        var word = WordAudioMatcher.ExtractWord(job.plot.curve);
        Log.Info(PlainJson.ToJson(new AudioSampleData { highValue = word.max }));
        Log.Info(PlainJson.ToJson(word.sample));
        Log.Info(word.sample.peekSampleDatas.Length.ToString(CultureInfo.InvariantCulture));
        if (!word.hasVoice)
        {
            // Nothing loud enough to be a word: the lowest score, not a comparison of noise.
            Log.Info("no voice in the take");
            EndWithScore(LowestScore, job.words);
            return;
        }

        var best = 0f;
        var sum = 0f;
        var finite = 0;
        foreach (var reference in references)
        {
            var report = WordAudioMatcher.CompareWordAudio(reference, word.sample);
            Log.Info(PlainJson.ToJson(report));
            if (!float.IsFinite(report.totalScore))
                continue;
            sum += report.totalScore;
            finite++;
            if (report.totalScore > best)
                best = report.totalScore;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "High Score : {0}", best));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Avg Score : {0}", finite > 0 ? sum / finite : 0f));
        EndWithScore(Math.Min(1f, best + 0.3f), job.words);
    }

    /// <summary>The reference takes of <see cref="dataName"/> with their peaks, or null with the reason.</summary>
    private List<WordAudioSampleData>? ReadReferences(out string problem)
    {
        var index = GetDataNoByName(dataName);
        if (index < 0)
        {
            problem = NonDataTextList.Count == 0 ? "no reference data is packaged" : "no reference data named \"" + dataName + "\"";
            return null;
        }
        var (name, text) = NonDataTextList[index];
        if (!PlainJson.TryFromJson<WordAudioRawDatas>(text, out var raw) || raw.datas is null || raw.datas.Count == 0
            || raw.datas.Exists(d => d is null || d.rawData is null || !float.IsFinite(d.time)))
        {
            problem = "reference data \"" + name + "\" is empty or malformed";
            return null;
        }
        var takes = new List<WordAudioSampleData>(raw.datas.Count);
        foreach (var take in raw.datas)
        {
            var peaks = WordAudioMatcher.Segment(take.rawData);
            Log.Info(peaks.Length.ToString(CultureInfo.InvariantCulture));
            takes.Add(new WordAudioSampleData { normalizedData = take.rawData, time = take.time, peekSampleDatas = peaks });
        }
        problem = "";
        return takes;
    }

    private void AnalysisFailed(AnalysisJob job)
    {
        if (!ReferenceEquals(job, _job))
            return;
        EndWithoutScore(job.failure ?? "the analysis failed", askRetry: true);
    }

    private void EndWithScore(float loudness, WordsHeard? words)
    {
        var score = SpeakingScore.Combine(loudness, words);
        if (words is not null)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1} (loudness {2}, score {3})", words.summary, string.Join(" ", words.heardWords), loudness, score));
        loudnessScore = loudness;
        wordsHeard = words;
        wordsTxt?.Invoke(words);
        totalScore = score;
        hasScore = true;
        scoreFailure = null;
        SetScoreUI(score);
        Finish();
    }

    private void EndWithoutScore(string reason, bool askRetry)
    {
        totalScore = 0;
        hasScore = false;
        scoreFailure = reason;
        RenewUI();
        wordsTxt?.Invoke(null);
        if (askRetry)
            speakGuidingMessage?.Invoke(TryAgainMessage);
        Finish();
    }

    private void Finish()
    {
        isLoading = false;
        SetLoading(false);
    }

    private void ShowRemark(string text)
    {
        remarkText = text;
        scoreTxt?.Invoke(text);
    }

    private static void SetLoading(bool loading)
    {
        if (Controller.instate is { } controller)
            controller.OnLoading(loading);
    }
}
