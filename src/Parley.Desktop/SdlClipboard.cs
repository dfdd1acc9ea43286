using Parley.Platform.Ui;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>The system clipboard through SDL (called on the main thread, as SDL wants).</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() ?? "" : "";

    public void SetText(string text) => SDL_SetClipboardText(text);
}
