namespace Parley.Desktop;

/// <summary>Input the window has handled, by kind.</summary>
internal sealed class InputCounts
{
    public int pointerPresses;
    public int pointerReleases;
    public int keyPresses;

    /// <summary>Characters of text input (one per Unicode scalar).</summary>
    public int textInputs;

    /// <summary>Times the keyboard layout changed under the window.</summary>
    public int keymapChanges;
}
