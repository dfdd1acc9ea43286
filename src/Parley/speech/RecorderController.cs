using Parley.Platform;
using Parley.Platform.Audio;
using Parley.Shell;
using Parley.Speech.AudioRecorder;

namespace Parley.Speech;

/// <summary>
/// The game's one recorder owner: asks for the microphone permission when recording is not
/// possible yet, and names and stores takes as WAV files in the persistent data directory.
/// </summary>
public sealed class RecorderController
{
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";

    /// <summary>Guiding message shown after the microphone permission had to be requested.</summary>
    public const int PermissionAskedMessage = 4;

    /// <summary>Guiding message shown after an initialisation that needed no request.</summary>
    public const int ReadyMessage = 0;

    private const double InitDelaySeconds = 1.0;

    public static RecorderController instate = null!;

    private readonly FrameLoop _loop;
    private readonly IMicrophone _microphone;
    private readonly IPermissions _permissions;
    private readonly string _dataDir;
    private bool _enabled;

    public Recorder recorder;

    /// <summary>Plays previews of a recording; from the scene, may be absent.</summary>
    public AudioSource? audioSource;

    /// <summary>Play each finished recording at once.</summary>
    public bool autoPlay;

    /// <summary>Running text of recorder events, for inspection only.</summary>
    public string log = "";

    /// <summary>The microphone permission had to be requested before the last initialisation.</summary>
    public bool isNoInit;

    /// <summary>
    /// Shows a guiding message by index on the speaking-question screen; set by the speaking-question
    /// code (its SetSpeckWrammerMSG). Called with 4 or 0 after each re-initialisation.
    /// </summary>
    public Action<int>? speakGuidingMessage;

    public RecorderController(FrameLoop loop, IMicrophone microphone, IPermissions permissions, string persistentDataPath, AudioSource? audioSource = null)
    {
        _loop = loop;
        _microphone = microphone;
        _permissions = permissions;
        _dataDir = Path.GetFullPath(persistentDataPath);
        this.audioSource = audioSource;
        recorder = new Recorder(microphone);
        instate = this;
        OnEnable();
        _loop.Invoke(this, nameof(Start), 0, Start);
    }

    /// <summary>The directory that takes are written to.</summary>
    public string dataDirectory => _dataDir;

    public void OnEnable()
    {
        if (_enabled)
            return;
        _enabled = true;
        recorder = new Recorder(_microphone);
        Recorder.onInit += OnInit;
        Recorder.onFinish += OnRecordingFinish;
        Recorder.onError += OnError;
        Recorder.onSaved += OnRecordingSaved;
    }

    public void OnDisable()
    {
        if (!_enabled)
            return;
        _enabled = false;
        Recorder.onInit -= OnInit;
        Recorder.onFinish -= OnRecordingFinish;
        Recorder.onError -= OnError;
        Recorder.onSaved -= OnRecordingSaved;
        _loop.CancelInvoke(this);
    }

    /// <summary>First frame: prepare the microphone, unless the user has not allowed it yet.</summary>
    public void Start()
    {
        // Without the permission the device is not opened; the first press asks for it.
        if (_permissions.HasUserAuthorizedPermission(RecordAudioPermission))
            recorder.Init();
    }

    /// <summary>
    /// The platform's microphones became known or changed (the desktop opens its sound device
    /// after the first frame): an unprepared recorder prepares now, when allowed and a microphone
    /// is there, so the first press records at once.
    /// </summary>
    public void MicrophonesChanged()
    {
        if (recorder.IsReady || recorder.IsRecording || _microphone.devices.Count == 0)
            return;
        if (_permissions.HasUserAuthorizedPermission(RecordAudioPermission))
            recorder.Init();
    }

    /// <summary>Starts a recording of <paramref name="t"/> seconds, or obtains the permission and initialises.</summary>
    public void StartRecord(int t)
    {
        if (recorder.IsReady)
        {
            if (recorder.IsRecording)
                StopRecord();
            recorder.StartRecording(false, t);
            return;
        }
        if (_permissions.HasUserAuthorizedPermission(RecordAudioPermission))
        {
            isNoInit = false;
        }
        else
        {
            isNoInit = true;
            _permissions.RequestUserPermission(RecordAudioPermission);
        }
        // A second press during the wait does not start a second initialisation.
        if (_loop.IsInvoking(this, nameof(InitRecorder)))
            return;
        SetLoading(true);
        _loop.Invoke(this, nameof(InitRecorder), InitDelaySeconds, InitRecorder);
    }

    /// <summary>Initialises again and has the speaking screen show its guiding message.</summary>
    public void InitRecorder()
    {
        if (_permissions.HasUserAuthorizedPermission(RecordAudioPermission))
            recorder.Init();
        else
            Log.Warn("microphone permission not granted; the recorder stays unprepared");
        speakGuidingMessage?.Invoke(isNoInit ? PermissionAskedMessage : ReadyMessage);
        SetLoading(false);
    }

    public void StopRecord()
    {
        if (recorder.IsRecording)
            recorder.StopRecording();
    }

    /// <summary>The finished recording, or null when nothing has been recorded.</summary>
    public AudioClip? GetAudioRecord() => recorder.hasRecorded ? recorder.Clip : null;

    /// <summary>Writes <paramref name="clip"/> as its name + ".wav" into the data directory; the file name, or "" when nothing was written.</summary>
    public string SaveRecord(AudioClip clip) => SaveAs(clip.name, clip);

    /// <summary>Writes the recorder's own clip as <paramref name="n"/> + ".wav"; "" when nothing has been recorded or the save failed.</summary>
    public string SaveRecord(string n)
    {
        if (!recorder.hasRecorded || recorder.Clip is not { } clip)
            return "";
        return SaveAs(n, clip);
    }

    public void Preview()
    {
        if (recorder.hasRecorded && audioSource is not null)
            recorder.PlayRecorded(audioSource);
    }

    private string SaveAs(string baseName, AudioClip clip)
    {
        var name = baseName + ".wav";
        if (baseName.Length == 0 || !IsPlainFileName(name))
        {
            Recorder.Raise_onError("Error in saving file : refused file name " + name);
            return "";
        }
        var path = Path.Combine(_dataDir, name);
        var saved = recorder.Save(path, clip);
        Log.Info(path);
        return saved ? name : "";
    }

    /// <summary>Whether <paramref name="name"/> names a file directly in the data directory.</summary>
    public bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return false;
        if (name is "." or "..")
            return false;
        var full = Path.GetFullPath(Path.Combine(_dataDir, name));
        return string.Equals(Path.GetDirectoryName(full), _dataDir.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }

    public void OnInit(bool success)
    {
        Log.Info("Success : " + (success ? "True" : "False"));
        log += "\nSuccess";
    }

    public void OnError(string errMsg)
    {
        // No microphone is no fault: the backend says so once, in plain words; the line stays in the file log.
        if (errMsg == Recorder.MicrophoneNotFound)
            Log.Debug("Error : " + errMsg);
        else
            Log.Error("Error : " + errMsg);
        log += "\nError " + errMsg;
    }

    public void OnRecordingSaved(string path)
    {
        Log.Info("File Saved at : " + path);
        log += "\nFile save at : " + path;
    }

    public void OnRecordingFinish(AudioClip clip)
    {
        if (autoPlay && audioSource is not null)
            recorder.PlayAudio(clip, audioSource);
    }

    private static void SetLoading(bool loading)
    {
        if (Controller.instate is { } controller)
            controller.OnLoading(loading);
    }
}
