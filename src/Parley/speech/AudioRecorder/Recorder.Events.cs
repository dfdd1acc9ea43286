/*
 * Keeps the recorder's subscribers in four static lists shared by all Recorder instances.
 * Subscribing or unsubscribing through an event runs its accessor, which calls the matching public
 * handler method to edit the list. Init, StopRecording, Save and the failure paths then call the
 * raise methods, which run handlers synchronously in subscription order.
 */
using Parley.Platform.Audio;

namespace Parley.Speech.AudioRecorder;

/// <summary>The recorder's class-wide events; changed and raised on the main thread only.</summary>
public sealed partial class Recorder
{
    /// <summary>
    /// Init passes true; with no microphone it raises onError instead.
    /// </summary>
    public delegate void OnInit(bool success);

    public delegate void OnFinish(AudioClip clip);

    public delegate void OnError(string err);

    /// <summary>
    /// Receives the path exactly as given to Save, not the resolved full path.
    /// </summary>
    public delegate void OnSaved(string path);

    /// <summary>
    /// Static lists keep their subscribers reachable until the handler is removed.
    /// </summary>
    private static readonly List<OnInit> onInitInvoker = [];
    private static readonly List<OnFinish> onFinishInvoker = [];
    private static readonly List<OnError> onErrorInvoker = [];
    private static readonly List<OnSaved> onSavedInvoker = [];

    public static event OnInit onInit
    {
        add => AddHandler_onInit(value);
        remove => RemoveHandler_onInit(value);
    }

    public static event OnFinish onFinish
    {
        add => AddHandler_onFinish(value);
        remove => RemoveHandler_onFinish(value);
    }

    public static event OnError onError
    {
        add => AddHandler_onError(value);
        remove => RemoveHandler_onError(value);
    }

    public static event OnSaved onSaved
    {
        add => AddHandler_onSaved(value);
        remove => RemoveHandler_onSaved(value);
    }

    public static void AddHandler_onInit(OnInit handler) => onInitInvoker.Add(handler);

    /// <summary>
    /// Removes one equal entry, so a handler added twice needs two removals; an unknown handler is
    /// ignored.
    /// </summary>
    public static void RemoveHandler_onInit(OnInit handler) => onInitInvoker.Remove(handler);

    public static void AddHandler_onFinish(OnFinish handler) => onFinishInvoker.Add(handler);

    public static void RemoveHandler_onFinish(OnFinish handler) => onFinishInvoker.Remove(handler);

    public static void AddHandler_onError(OnError handler) => onErrorInvoker.Add(handler);

    public static void RemoveHandler_onError(OnError handler) => onErrorInvoker.Remove(handler);

    public static void AddHandler_onSaved(OnSaved handler) => onSavedInvoker.Add(handler);

    public static void RemoveHandler_onSaved(OnSaved handler) => onSavedInvoker.Remove(handler);

    // Handlers may unsubscribe while they run, so each raise walks a snapshot.
    private static void Raise_onInit(bool success)
    {
        foreach (var h in onInitInvoker.ToArray())
            h(success);
    }

    private static void Raise_onFinish(AudioClip clip)
    {
        // StopRecording has already cleared isRecording, so a handler may start the next take.
        foreach (var h in onFinishInvoker.ToArray())
            h(clip);
    }

    internal static void Raise_onError(string err)
    {
        foreach (var h in onErrorInvoker.ToArray())
            h(err);
    }

    private static void Raise_onSaved(string path)
    {
        // An exception from a handler skips the remaining ones and leaves Save, although the file
        // is already in place.
        foreach (var h in onSavedInvoker.ToArray())
            h(path);
    }
}
