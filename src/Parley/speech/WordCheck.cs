using System.Collections.Concurrent;
using Parley.Platform;

namespace Parley.Speech;

/// <summary>
/// The word check's own worker thread: it loads the recogniser once (off the frame thread) and then
/// hears takes one after another, since a decoder belongs to one thread. Where the library or the
/// model is missing it says so through <see cref="problem"/> and every request answers null.
/// </summary>
public sealed class WordCheck : IDisposable
{
    private static readonly Lazy<WordCheck> SharedCheck = new(() => new WordCheck(new WordCheckSettings()));

    private readonly WordCheckSettings _settings;
    private readonly BlockingCollection<Action<WordRecognizer?>> _work = [];
    private readonly TaskCompletionSource<bool> _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile string? _problem;

    public WordCheck(WordCheckSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The check of the installed recogniser, loaded once per process and shared by every game.</summary>
    public static WordCheck Shared => SharedCheck.Value;

    /// <summary>Why there is no word check; null while it loads or when it works.</summary>
    public string? problem => _problem;

    /// <summary>Completes with whether the recogniser loaded.</summary>
    public Task<bool> loaded => _loaded.Task;

    /// <summary>Seconds loading took, once loaded.</summary>
    public double loadSeconds { get; private set; }

    /// <summary>Starts loading the recogniser on the worker, if that has not begun.</summary>
    public void Warm()
    {
        lock (_gate)
        {
            if (_thread is not null)
                return;
            // Below normal: the model load must never compete with drawing the first screens.
            _thread = new Thread(Run) { IsBackground = true, Name = "word check", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }
    }

    /// <summary>
    /// Hears which words of <paramref name="target"/> are in 16 kHz samples; null when there is no
    /// word check on this machine. Fails with <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public Task<WordsHeard?> Hear(short[] samples, TargetWords target, CancellationToken cancel = default)
    {
        Warm();
        var result = new TaskCompletionSource<WordsHeard?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = cancel.Register(() => result.TrySetCanceled(cancel));
        void Work(WordRecognizer? recognizer)
        {
            using (registration)
            {
                if (cancel.IsCancellationRequested)
                {
                    result.TrySetCanceled(cancel);
                    return;
                }
                try
                {
                    result.TrySetResult(recognizer?.Hear(samples, target, cancel));
                }
                catch (OperationCanceledException)
                {
                    result.TrySetCanceled(cancel);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
                {
                    result.TrySetException(e);
                }
            }
        }
        try
        {
            _work.Add(Work, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            result.TrySetResult(null);
        }
        return result.Task;
    }

    public void Dispose() => _work.CompleteAdding();

    private void Run()
    {
        WordRecognizer? recognizer = null;
        try
        {
            recognizer = WordRecognizer.Create(_settings, out var problem);
            if (recognizer is null)
            {
                _problem = problem;
                Log.Warn("word check unavailable: " + problem);
            }
            else
            {
                loadSeconds = recognizer.loadSeconds;
                Log.Info($"word check loaded in {recognizer.loadSeconds:0.00} s");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or System.Runtime.InteropServices.MarshalDirectiveException)
        {
            _problem = "the recogniser could not be started: " + e.Message;
            Log.Warn("word check unavailable: " + _problem);
        }
        _loaded.TrySetResult(recognizer is not null);
        foreach (var work in _work.GetConsumingEnumerable())
            work(recognizer);
        recognizer?.Dispose();
    }
}
