using System.Collections;
using System.Globalization;
using System.Text;
using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Authoring;

/// <summary>
/// Turns teachers' takes of one word or phrase into a reference file, and tries a clip against an
/// existing reference. It runs the game's own analysis, word extraction and comparison on its own
/// fields, chained on a frame loop by delays of 1.0 s as the authoring scene always did.
/// </summary>
public sealed class AudioDataCreator
{
    private const double StepDelaySeconds = 1.0;

    private readonly FrameLoop _loop;
    private readonly Action<string> _log;
    private volatile bool _analysisDone;
    private string? _analysisFailure;

    /// <summary>The clips to turn into reference takes, in order.</summary>
    public List<AudioClip> audioList = [];

    /// <summary>Holds the clip being processed.</summary>
    public AudioSource audioSource;

    /// <summary>Holds the clip to compare in the second mode.</summary>
    public AudioSource CompareAudioSource;

    /// <summary>The takes made so far in this run.</summary>
    public List<WordAudioRawData> myAudioData = [];

    /// <summary>Name of the output file without extension; empty gives a dated name.</summary>
    public string fileName_Input = "";

    /// <summary>Emptied when a run starts.</summary>
    public string JsonDataTxt = "";

    /// <summary>The reference texts to compare with, by name.</summary>
    public IReadOnlyList<(string name, string text)> NonDataTextList = [];

    /// <summary>Index into <see cref="NonDataTextList"/> of the reference to compare with.</summary>
    public int dataNo;

    /// <summary>A clip is being processed.</summary>
    public bool isLoading;

    public int numChannels;
    public int numTotalSamples;
    public int sampleRate;
    public float clipLength;
    public float[] multiChannelSamples = [];
    public SpectralFluxAnalyzer? preProcessedSpectralFluxAnalyzer;
    public PlotController? preProcessedPlotController;

    /// <summary>The word curve, refreshed every frame, for inspection only.</summary>
    public List<CurvePoint>? curveA;

    /// <summary>Folder the run writes its file into (the data directory's "Resources/NonData2" unless chosen).</summary>
    public string outputDirectory;

    /// <summary>Gives the date and time of the default file name.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>Called after each clip of a run with the number of clips done and the number in all.</summary>
    public Action<int, int>? clipDone;

    /// <summary>The word found in each clip of the last run, in clip order.</summary>
    public List<WordAudioMatcher.ExtractedWord> extractedWords = [];

    /// <summary>Clips of the last run whose analysis failed, with the reason; a run with any writes no file.</summary>
    public List<string> analysisFailures = [];

    /// <summary>The run has ended: <see cref="writtenPath"/> or <see cref="writeFailure"/> says how.</summary>
    public bool runDone;

    public string? writtenPath;
    public string? writeFailure;

    /// <summary>The outcome of the last comparison; null while one runs or before the first.</summary>
    public CompareResult? compareResult;

    public AudioDataCreator(FrameLoop loop, AudioMixer mixer, string dataDirectory, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        _loop = loop;
        _log = log ?? Log.Info;
        audioSource = mixer.CreateSource("reference take");
        CompareAudioSource = mixer.CreateSource("compared clip");
        outputDirectory = Path.Combine(dataDirectory, "Resources", "NonData2");
        _loop.AddUpdate(_ => curveA = preProcessedPlotController?.curve);
    }

    /// <summary>Clips of the last run left out because no point of their curve reached the loudness threshold.</summary>
    public List<string> skippedClips = [];

    /// <summary>A run is under way; another start meanwhile is ignored.</summary>
    public bool isRunning { get; private set; }

    /// <summary>Starts a run over <see cref="audioList"/> with an empty list of takes; ignored while one runs.</summary>
    public void TakeAllClipData()
    {
        if (isRunning)
        {
            _log("a run is already under way; this start is ignored");
            return;
        }
        isRunning = true;
        skippedClips = [];
        JsonDataTxt = "";
        myAudioData = [];
        extractedWords = [];
        analysisFailures = [];
        runDone = false;
        writtenPath = null;
        writeFailure = null;
        _loop.StartTask(ProcessAllClipData(), this);
    }

    /// <summary>Processes every clip in order, then writes all takes as one reference file.</summary>
    public IEnumerator ProcessAllClipData()
    {
        try
        {
            var steps = ProcessClips();
            while (steps.MoveNext())
                yield return steps.Current;
        }
        finally
        {
            isRunning = false;
        }
    }

    private IEnumerator ProcessClips()
    {
        var clips = audioList.ToList();
        for (var i = 0; i < clips.Count; i++)
        {
            audioSource.clip = clips[i];
            isLoading = true;
            OnSetupP1();
            yield return new WaitUntil(() => !isLoading);
            yield return Wait.FixedStep;
            clipDone?.Invoke(i + 1, clips.Count);
        }
        yield return Wait.FixedStep;

        if (analysisFailures.Count > 0 || myAudioData.Count == 0)
        {
            writeFailure = "not written: " + (analysisFailures.Count > 0
                ? string.Join("; ", analysisFailures)
                : "no clip has a point at or above the loudness threshold");
            _log(writeFailure);
            runDone = true;
            yield break;
        }
        var text = PlainJson.ToJson(new WordAudioRawDatas { datas = [.. myAudioData] });
        JsonDataTxt = text;
        var name = (fileName_Input.Length == 0 ? DefaultName() : fileName_Input) + ".txt";
        try
        {
            Directory.CreateDirectory(outputDirectory);
            var path = Path.Combine(outputDirectory, name);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
            writtenPath = path;
            _log("Complete");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            writeFailure = $"could not write {name} into {outputDirectory}: {e.Message}";
            _log(writeFailure);
        }
        runDone = true;
    }

    /// <summary>Starts the analysis of the clip on <see cref="audioSource"/>; the word curve follows 1.0 s later.</summary>
    public void OnSetupP1()
    {
        Setup(audioSource);
        _loop.Invoke(this, nameof(OnUpdatePlotP1), StepDelaySeconds, OnUpdatePlotP1);
    }

    /// <summary>Builds the word curve of the clip on <see cref="audioSource"/>; the take is made 1.0 s later.</summary>
    public void OnUpdatePlotP1() => WhenAnalysed(() =>
    {
        UpdatePlot(audioSource);
        _loop.Invoke(this, nameof(OutPutP1Data), StepDelaySeconds, OutPutP1Data);
    });

    /// <summary>Cuts the word out of the curve and adds it as one take.</summary>
    public void OutPutP1Data()
    {
        if (_analysisFailure is null && preProcessedPlotController is { } plot)
        {
            var word = WordAudioMatcher.ExtractWord(plot.curve);
            extractedWords.Add(word);
            if (!word.hasVoice)
            {
                // Nothing to normalise by: the take would be a NaN that no learner's take could ever match.
                var name = audioSource.clip?.name ?? "(no clip)";
                skippedClips.Add(name);
                _log($"{name}: no point at or above {WordAudioMatcher.LoudThreshold}; skipped");
            }
            else
            {
                _log(string.Format(CultureInfo.InvariantCulture, "S={0},E={1},Dis={2}", word.start, word.end, word.sample.time));
                _log(PlainJson.ToJson(new AudioSampleData { highValue = word.max }));
                var take = WordAudioMatcher.ToRawData(word.sample);
                _log(PlainJson.ToJson(take));
                myAudioData.Add(take);
            }
        }
        isLoading = false;
    }

    /// <summary>Starts the analysis of the clip on <see cref="CompareAudioSource"/>; its curve follows 1.0 s later.</summary>
    public void OnSetupP2()
    {
        compareResult = null;
        Setup(CompareAudioSource);
        _loop.Invoke(this, nameof(OnUpdatePlotP2), StepDelaySeconds, OnUpdatePlotP2);
    }

    /// <summary>Builds the word curve of the compared clip; the comparison follows 1.0 s later.</summary>
    public void OnUpdatePlotP2() => WhenAnalysed(() =>
    {
        UpdatePlot(CompareAudioSource);
        _loop.Invoke(this, nameof(CompareAudioData), StepDelaySeconds, CompareAudioData);
    });

    /// <summary>Compares the compared clip's word with every take of reference <see cref="dataNo"/> and logs the scores.</summary>
    public void CompareAudioData()
    {
        if (_analysisFailure is not null || preProcessedPlotController is null)
        {
            compareResult = CompareResult.Failed(_analysisFailure ?? "nothing was analysed");
            return;
        }
        if (dataNo < 0 || dataNo >= NonDataTextList.Count)
        {
            compareResult = CompareResult.Failed($"no reference number {dataNo} among {NonDataTextList.Count}");
            return;
        }
        var (name, text) = NonDataTextList[dataNo];
        if (ReferenceData.Read(text, out var references) is { } problem)
        {
            compareResult = CompareResult.Failed($"reference {name}: {problem}");
            return;
        }
        var takes = new List<WordAudioSampleData>(references.Count);
        foreach (var take in references)
        {
            var peaks = WordAudioMatcher.Segment(take.rawData);
            _log(peaks.Length.ToString(CultureInfo.InvariantCulture));
            takes.Add(new WordAudioSampleData { normalizedData = take.rawData, time = take.time, peekSampleDatas = peaks });
        }

        var word = WordAudioMatcher.ExtractWord(preProcessedPlotController.curve);
        _log(PlainJson.ToJson(new AudioSampleData { highValue = word.max }));
        _log(PlainJson.ToJson(word.sample));
        var reports = new List<RecongizeDataReport>(takes.Count);
        var best = 0f;
        var sum = 0f;
        var finite = 0;
        foreach (var take in takes)
        {
            var report = CompareWordAudio(take, word.sample);
            _log(PlainJson.ToJson(report));
            reports.Add(report);
            if (!float.IsFinite(report.totalScore))
                continue;
            sum += report.totalScore;
            finite++;
            if (report.totalScore > best)
                best = report.totalScore;
        }
        var avg = finite > 0 ? sum / finite : 0f;
        _log(string.Format(CultureInfo.InvariantCulture, "High Score : {0}", best));
        _log(string.Format(CultureInfo.InvariantCulture, "Avg Score : {0}", avg));
        compareResult = new CompareResult(name, word, reports, best, avg, null);
    }

    public RecongizeDataReport CompareWordAudio(WordAudioSampleData correct_Simple, WordAudioSampleData incomeSample) =>
        WordAudioMatcher.CompareWordAudio(correct_Simple, incomeSample);

    /// <summary>Analyses the loaded samples on a worker thread; the loop hears of its end on its next frame.</summary>
    public void getFullSpectrumThreaded()
    {
        var analyzer = preProcessedSpectralFluxAnalyzer!;
        var samples = multiChannelSamples;
        var (channels, frames, rate) = (numChannels, numTotalSamples, sampleRate);
        var work = _loop.BeginBackgroundWork();
        var thread = new Thread(() =>
        {
            string? failure = null;
            try
            {
                SpectrumAnalysis.Run(samples, channels, frames, rate, analyzer);
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            _loop.Post(() =>
            {
                _analysisFailure = failure;
                _analysisDone = true;
            });
            work.Dispose();
        })
        { IsBackground = true, Name = "reference analysis" };
        thread.Start();
    }

    /// <summary>The sample-frame index at a playback time.</summary>
    public int getIndexFromTime(float curTime) => ClipTime.IndexAt(curTime, clipLength, numTotalSamples);

    public float getTimeFromIndex(int index) => (1f / sampleRate) * index;

    private void Setup(AudioSource source)
    {
        var clip = source.clip;
        multiChannelSamples = clip?.ToArray() ?? [];
        numChannels = clip?.channels ?? 1;
        numTotalSamples = clip?.samples ?? 0;
        sampleRate = clip?.frequency ?? 1;
        clipLength = clip?.length ?? 0;
        preProcessedSpectralFluxAnalyzer = new SpectralFluxAnalyzer();
        preProcessedPlotController = new PlotController();
        preProcessedPlotController.RecreateCurve();
        _analysisDone = false;
        _analysisFailure = null;
        if (clip is null)
        {
            _analysisFailure = "no clip to analyse";
            _analysisDone = true;
            return;
        }
        getFullSpectrumThreaded();
    }

    private void UpdatePlot(AudioSource source)
    {
        if (_analysisFailure is not null)
        {
            var failed = source.clip?.name ?? "(no clip)";
            analysisFailures.Add($"{failed}: {_analysisFailure}");
            _log($"analysis of {failed} failed: {_analysisFailure}");
            return;
        }
        var analyzer = preProcessedSpectralFluxAnalyzer!;
        // A stopped player reads as position 0, as in the game: the curve then ends just before the last frame.
        var curIndex = source.isPlaying ? getIndexFromTime(source.time) / SpectrumAnalysis.FrameLength : 0;
        preProcessedPlotController!.updatePlot(analyzer.spectralFluxSamples, curIndex);
        _log(analyzer.spectralFluxSamples.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Runs <paramref name="next"/> once the worker has finished (at once when it already has).</summary>
    private void WhenAnalysed(Action next)
    {
        if (_analysisDone)
        {
            next();
            return;
        }
        _loop.StartTask(AfterAnalysis(next), this);
    }

    private IEnumerator AfterAnalysis(Action next)
    {
        yield return new WaitUntil(() => _analysisDone);
        next();
    }

    private string DefaultName() =>
        "Data" + clock.GetLocalNow().ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
}

/// <summary>What one comparison found: the clip's word, one report per reference take, the best and mean totals.</summary>
public sealed record CompareResult(string reference, WordAudioMatcher.ExtractedWord word, IReadOnlyList<RecongizeDataReport> reports,
    float highScore, float avgScore, string? failure)
{
    public static CompareResult Failed(string failure) => new("", default, [], 0, 0, failure);

    /// <summary>The score the game would give: the best total plus 0.3, at most 1; 0.3 when the clip has no voice.</summary>
    public float gameScore => word.hasVoice ? Math.Min(1f, highScore + 0.3f) : AudioAnalyzerController.LowestScore;

    /// <summary>The one-word remark the speaking screen shows for <see cref="gameScore"/>.</summary>
    public string remark => gameScore >= 0.7f ? "Great" : gameScore >= 0.5f ? "Good" : "Not Bad";
}
