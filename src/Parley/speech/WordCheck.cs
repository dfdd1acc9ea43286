using System.Collections.Concurrent;
using Parley.Platform;

namespace Parley.Speech;

/// <summary>
/// The word check's own worker threads, each owning one decoder (a decoder belongs to one thread): one
/// aligns the sentence while the others find what its words compete with in the same take (its free
/// phones; a decoding in which its words and free phones compete), so a take is heard in the time of the
/// longest of the three. The recogniser is loaded once, off the frame thread. Where the
/// library or the model is missing it says so through <see cref="problem"/> and every request answers null.
/// </summary>
public sealed class WordCheck : IDisposable
{
    private static readonly Lazy<WordCheck> SharedCheck = new(() => new WordCheck(new WordCheckSettings()));

    private readonly Worker _words;
    private readonly Worker _phones;
    private readonly Worker _contest;

    public WordCheck(WordCheckSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _words = new Worker(settings, "word check");
        _phones = new Worker(settings, "word check phones");
        _contest = new Worker(settings, "word check contest");
    }

    /// <summary>The check of the installed recogniser, loaded once per process and shared by every game.</summary>
    public static WordCheck Shared => SharedCheck.Value;

    /// <summary>Why there is no word check; null while it loads or when it works.</summary>
    public string? problem => _words.problem ?? _phones.problem ?? _contest.problem;

    /// <summary>Completes with whether the recogniser loaded.</summary>
    public Task<bool> loaded => All();

    /// <summary>Starts loading the recogniser on the workers, if that has not begun.</summary>
    public void Warm()
    {
        _words.Start();
        _phones.Start();
        _contest.Start();
    }

    /// <summary>
    /// Hears which words of <paramref name="target"/> are in 16 kHz samples; null when there is no
    /// word check on this machine. Fails with <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public Task<WordsHeard?> Hear(short[] samples, TargetWords target, CancellationToken cancel = default)
    {
        Warm();
        var phones = _phones.Run(r => r?.Phones(samples, cancel), cancel);
        var contest = _contest.Run(r => r?.Contest(samples, target, cancel), cancel);
        return _words.Run(r => r?.Hear(samples, target, cancel, () => new Rivals(
            Result(phones, () => r.Phones(samples, cancel)),
            Result(contest, () => r.Contest(samples, target, cancel)))), cancel);
    }

    public void Dispose()
    {
        _words.Dispose();
        _phones.Dispose();
        _contest.Dispose();
    }

    /// <summary>What another worker found; worked out here instead when that worker has no recogniser or failed on the take.</summary>
    private static T Result<T>(Task<T?> other, Func<T> here) where T : class
    {
        try
        {
            return other.GetAwaiter().GetResult() ?? here();
        }
        catch (InvalidOperationException)
        {
            return here();
        }
    }

    private async Task<bool> All() =>
        await _words.loaded.ConfigureAwait(false) & await _phones.loaded.ConfigureAwait(false) & await _contest.loaded.ConfigureAwait(false);

    /// <summary>One thread with one recogniser, running what it is given in order.</summary>
    private sealed class Worker(WordCheckSettings settings, string name) : IDisposable
    {
        private readonly BlockingCollection<Action<WordRecognizer?>> _work = [];
        private readonly TaskCompletionSource<bool> _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Lock _gate = new();
        private Thread? _thread;
        private volatile string? _problem;

        public string? problem => _problem;

        public Task<bool> loaded => _loaded.Task;

        public void Start()
        {
            lock (_gate)
            {
                if (_thread is not null)
                    return;
                // Below normal: the model load must never compete with drawing the first screens.
                _thread = new Thread(Run) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
                _thread.Start();
            }
        }

        public Task<T?> Run<T>(Func<WordRecognizer?, T?> job, CancellationToken cancel)
        {
            var result = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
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
                        result.TrySetResult(job(recognizer));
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
                result.TrySetResult(default);
            }
            return result.Task;
        }

        public void Dispose() => _work.CompleteAdding();

        private void Run()
        {
            WordRecognizer? recognizer = null;
            try
            {
                recognizer = WordRecognizer.Create(settings, out var why);
                if (recognizer is null)
                {
                    _problem = why;
                    Log.Warn("word check unavailable: " + why);
                }
                else
                {
                    Log.Info($"{name} loaded in {recognizer.loadSeconds:0.00} s");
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
}
