namespace Parley.Platform.Audio;

/// <summary>A machine without a recording device: no devices, nothing starts.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public IReadOnlyList<string> devices => [];

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) => null;

    public void End(string? deviceName)
    {
    }

    public bool IsRecording(string? deviceName) => false;

    public int GetPosition(string? deviceName) => 0;
}
