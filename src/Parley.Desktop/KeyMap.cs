using Parley.Platform.Ui;
using SDL;

namespace Parley.Desktop;

/// <summary>SDL keys to the game's keys. Printable keys reach a text field as text events instead.</summary>
internal static class KeyMap
{
    public static Key ToKey(SDL_Keycode code) => code switch
    {
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER or SDL_Keycode.SDLK_RETURN2 => Key.Enter,
        SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        _ => Key.None,
    };

    public static KeyMods ToMods(SDL_Keymod mod)
    {
        var mods = KeyMods.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
            mods |= KeyMods.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
            mods |= KeyMods.Ctrl;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
            mods |= KeyMods.Alt;
        return mods;
    }

    /// <summary>
    /// Whether a key goes to the scene as a key. While a field takes text, Space and letters arrive as
    /// text events, so only their shortcut forms (Ctrl+A/C/V/X) are keys.
    /// </summary>
    public static bool IsKeyForScene(Key key, KeyMods mods, bool textEntry) => key switch
    {
        Key.None => false,
        Key.A or Key.C or Key.V or Key.X => (mods & KeyMods.Ctrl) != 0,
        Key.Space => !textEntry,
        _ => true,
    };
}
