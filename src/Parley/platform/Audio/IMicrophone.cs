namespace Parley.Platform.Audio;

/// <summary>Microphone capture on a recording device into a clip that fills as time passes.</summary>
public interface IMicrophone
{
    /// <summary>Names of the recording devices; empty when there is none.</summary>
    IReadOnlyList<string> devices { get; }

    /// <summary>Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz (mono) into a new clip; null when the device cannot be opened.</summary>
    AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency);

    void End(string? deviceName);

    bool IsRecording(string? deviceName);

    /// <summary>The frame position that recording has reached in its clip.</summary>
    int GetPosition(string? deviceName);
}

/// <summary>Runtime permissions such as "android.permission.RECORD_AUDIO".</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; the answer shows in <see cref="HasUserAuthorizedPermission"/> some frames later.</summary>
    void RequestUserPermission(string permission);
}

/// <summary>Permissions decided by a setting: granted on the desktop unless configured to refuse.</summary>
public sealed class ConfiguredPermissions(bool microphoneDenied) : IPermissions
{
    public const string RecordAudio = "android.permission.RECORD_AUDIO";

    public bool MicrophoneDenied { get; set; } = microphoneDenied;

    public int Requests { get; private set; }

    public bool HasUserAuthorizedPermission(string permission) =>
        permission != RecordAudio || !MicrophoneDenied;

    public void RequestUserPermission(string permission) => Requests++;
}
