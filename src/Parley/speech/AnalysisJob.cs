using Parley.Platform;

namespace Parley.Speech;

/// <summary>
/// One analysis of one take: its own samples, analyser and word curve, so a newer analysis can
/// neither read nor disturb an older one. The worker thread writes only here; the main thread
/// reads the results only after <see cref="isDone"/>, which is set on the main thread.
/// </summary>
public sealed class AnalysisJob
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly WordCheck? _wordCheck;

    internal AnalysisJob(float[] samples, int channels, int frames, int rate, WordCheck? wordCheck = null, TargetWords? target = null)
    {
        _wordCheck = wordCheck;
        this.target = target;
        this.samples = samples;
        this.channels = channels;
        this.frames = frames;
        this.rate = rate;
        plot.RecreateCurve();
    }

    public float[] samples { get; }

    public int channels { get; }

    public int frames { get; }

    public int rate { get; }

    public SpectralFluxAnalyzer analyzer { get; } = new();

    public PlotController plot { get; } = new();

    /// <summary>The sentence whose words are listened for; null when none are.</summary>
    public TargetWords? target { get; }

    /// <summary>Whether the take holds voiced speech; set when the job is done.</summary>
    public VoiceCheckResult voice { get; private set; }

    /// <summary>The words heard; null when no word check ran (no voice, no sentence, or no recogniser).</summary>
    public WordsHeard? words { get; private set; }

    /// <summary>Why the words could not be checked although the take was voiced; null otherwise.</summary>
    public string? wordCheckProblem { get; private set; }

    /// <summary>The worker has ended and its end has reached the main thread.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the analysis failed; null when it succeeded or still runs.</summary>
    public string? failure { get; private set; }

    public bool succeeded => isDone && failure is null;

    /// <summary>The managed thread that ran the analysis; 0 before it ran.</summary>
    public int workerThreadId { get; private set; }

    /// <summary>Starts the worker thread; its end is handed to <paramref name="loop"/>'s next frame.</summary>
    internal void Start(FrameLoop loop, double timeoutSeconds, Action<AnalysisJob> finished)
    {
        // No time at all is cancelled here and now: a timer of zero fires later, on another thread,
        // and a short take could be done before it.
        if (timeoutSeconds > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        else
            _cancel.Cancel();
        // Counted as background work, so a headless run waits for it in real time rather than in game time.
        var work = loop.BeginBackgroundWork();
        var thread = new Thread(() =>
        {
            Work(loop, finished);
            work.Dispose();
        })
        { IsBackground = true, Name = "take analysis" };
        thread.Start();
    }

    /// <summary>Ends the job at once as failed (nothing to analyse, or the worker could not start).</summary>
    internal void FailNow(string reason)
    {
        failure = reason;
        isDone = true;
    }

    private void Listen()
    {
        var heard = TakeListener.Listen(samples, channels, frames, rate, _wordCheck, target, _cancel.Token);
        voice = heard.voice;
        words = heard.words;
        wordCheckProblem = heard.wordCheckProblem;
    }

    private void Work(FrameLoop loop, Action<AnalysisJob> finished)
    {
        string? error = null;
        workerThreadId = Environment.CurrentManagedThreadId;
        try
        {
            SpectrumAnalysis.Run(samples, channels, frames, rate, analyzer, _cancel.Token);
            Listen();
            Log.Debug("Background Thread Completed");
        }
        catch (OperationCanceledException)
        {
            error = "the analysis took too long";
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (error is not null)
            Log.Error("take analysis failed: " + error);
        loop.Post(() =>
        {
            failure = error;
            isDone = true;
            _cancel.Dispose();
            finished(this);
        });
    }
}
