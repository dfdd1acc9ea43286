using Parley.Platform;
using Parley.Platform.Audio;

namespace Parley.Speech.AudioRecorder;

/// <summary>
/// Microphone recorder and WAV writer on its own: it knows nothing of the game and reports
/// through four class-wide events that every subscriber hears for every recorder.
/// </summary>
public sealed partial class Recorder
{
    public const int HEADER_SIZE = 44;

    /// <summary>The error of a device without a microphone, a normal machine for many players.</summary>
    public const string MicrophoneNotFound = "Microphone not found.";

    private const int PrepareFrequency = 4400;
    private const int AnyRateFrequency = 44100;

    private readonly IMicrophone _microphone;

    public int minFreq;
    public int maxFreq;

    private bool isRecorded;
    private AudioClip? clip;
    private bool isRecording;
    private bool isReady;

    public Recorder(IMicrophone microphone) => _microphone = microphone;

    /// <summary>A recording has been finished since the last start.</summary>
    public bool hasRecorded => isRecorded;

    /// <summary>The clip that the current or last recording fills.</summary>
    public AudioClip? Clip => clip;

    public bool IsRecording => isRecording;

    public bool IsReady => isReady;

    /// <summary>Finds and prepares the default microphone; raises onError or onInit(true).</summary>
    public void Init()
    {
        if (_microphone.devices.Count == 0)
        {
            isReady = false;
            Raise_onError(MicrophoneNotFound);
            return;
        }
        // The platform microphone reports no rate range: it takes any rate, which reads as 0 … 0.
        minFreq = 0;
        maxFreq = 0;
        PrepareForRecording();
        isReady = true;
        Raise_onInit(true);
    }

    /// <summary>Opens and closes the microphone once so that the first real take starts without delay.</summary>
    public void PrepareForRecording()
    {
        _microphone.Start(null, false, 10, PrepareFrequency);
        _microphone.End(null);
        if (minFreq == 0 && maxFreq == 0)
            maxFreq = AnyRateFrequency;
    }

    public void StartRecording(bool isLoop, int lenInSec)
    {
        var next = _microphone.Start(null, isLoop, lenInSec, maxFreq);
        if (next is null)
        {
            // The device went away since Init: the next press must take the initialising path again.
            isReady = false;
            isRecording = false;
            Raise_onError("Microphone could not be started.");
            return;
        }
        clip = next;
        isRecording = true;
        isRecorded = false;
    }

    public void StopRecording()
    {
        _microphone.End(null);
        isRecorded = clip is not null;
        isRecording = false;
        if (clip is not null)
            Raise_onFinish(clip);
    }

    public void PlayRecorded(AudioSource player)
    {
        if (clip is not null)
            PlayAudio(clip, player);
    }

    public void PlayAudio(AudioClip audio, AudioSource player)
    {
        player.clip = audio;
        player.Play();
    }

    /// <summary>Loads a WAV file and plays it; reports a missing or unreadable file through onError.</summary>
    public void PlayAudio(string filePath, AudioSource player)
    {
        if (!File.Exists(filePath))
        {
            Raise_onError("File not found. >> " + filePath);
            return;
        }
        Log.Info("Loading audio " + FileAddress(filePath, OperatingSystem.IsIOS()));
        AudioClip loaded;
        try
        {
            loaded = AudioDecoder.DecodeWav(Path.GetFileNameWithoutExtension(filePath), File.ReadAllBytes(filePath));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"audio file {filePath} unreadable: {e.Message}");
            Raise_onError("Unable to play this audio.");
            return;
        }
        player.clip = loaded;
        player.Play();
    }

    /// <summary>The address under which a local file is loaded: iOS wants spaces escaped.</summary>
    public static string FileAddress(string path, bool ios) =>
        ios ? "file:///" + path.Replace(" ", "%20", StringComparison.Ordinal) : "file://" + path;
}
