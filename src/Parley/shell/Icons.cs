/*
 * Supplies path text to the screen builders, which pass a constant to Ui.Icon together with a
 * color and sometimes a further number. Uppercase commands take absolute coordinates and lowercase
 * ones are relative to the current point. Moving a shape therefore means changing its uppercase
 * commands only.
 */
namespace Parley.Shell;

/// <summary>Flat interface icons as SVG path data in a 24-unit square, drawn by us.</summary>
public static class Icons
{
    public const string Back = "M15 4 L7 12 L15 20";
    public const string Check = "M5 12.5 L10 17.5 L19 7";
    /// <summary>
    /// The shackle rises from (7,11) to y 8, its relative arc ends 10 units right at (17,8), and
    /// V11 brings it down to the body.
    /// </summary>
    public const string Lock = "M7 11 V8 a5 5 0 0 1 10 0 V11 M5.5 11 H18.5 V20.5 H5.5 Z";
    public const string Home = "M3.5 11 L12 4 L20.5 11 M6 9.5 V20 H18 V9.5 M10 20 V14 H14 V20";
    public const string Trophy = "M8 4 H16 V9 a4 4 0 0 1 -8 0 Z M8 6 H4.5 a3.5 3.5 0 0 0 3.5 4 M16 6 H19.5 a3.5 3.5 0 0 1 -3.5 4 M12 13 V17 M8.5 20 H15.5 M10 17 H14";
    public const string Chat = "M4 5 H20 V16 H10 L6 20 V16 H4 Z";
    public const string Sound = "M4 9.5 H8 L13 5 V19 L8 14.5 H4 Z M16 9 a4 4 0 0 1 0 6 M18.5 6.5 a7.5 7.5 0 0 1 0 11";
    /// <summary>
    /// Repeats the speaker outline of Sound exactly, so swapping the two icons changes only the
    /// waves into a cross.
    /// </summary>
    public const string SoundOff = "M4 9.5 H8 L13 5 V19 L8 14.5 H4 Z M16 9.5 L21 14.5 M21 9.5 L16 14.5";
    public const string Play = "M8 5 L19 12 L8 19 Z";
    public const string Pause = "M8.5 5 V19 M15.5 5 V19";
    public const string Book = "M4 5 a2 2 0 0 1 2 -1 H11 V20 H6 a2 2 0 0 0 -2 1 Z M20 5 a2 2 0 0 0 -2 -1 H13 V20 H18 a2 2 0 0 1 2 1 Z";
    public const string Pencil = "M5 19 L6 15 L16 5 L19 8 L9 18 Z M14 7 L17 10";
    public const string Star = "M12 3.5 L14.6 9 L20.5 9.6 L16 13.6 L17.3 19.5 L12 16.5 L6.7 19.5 L8 13.6 L3.5 9.6 L9.4 9 Z";
    public const string User = "M12 12 a4 4 0 1 0 0 -8 a4 4 0 1 0 0 8 M4.5 20.5 a7.5 7.5 0 0 1 15 0";
    public const string Mic = "M12 3.5 a3 3 0 0 1 3 3 V12 a3 3 0 0 1 -6 0 V6.5 a3 3 0 0 1 3 -3 M6 11.5 a6 6 0 0 0 12 0 M12 17.5 V20.5";
    public const string Plus = "M12 5 V19 M5 12 H19";
    public const string Close = "M6 6 L18 18 M18 6 L6 18";
    public const string Chevron = "M9 5 L16 12 L9 19";
    public const string Upload = "M12 19 V11 M9 14 L12 11 L15 14 M8 18 H6.5 a4 4 0 0 1 -0.5 -8 a6 6 0 0 1 11.5 -1 a4 4 0 0 1 0.5 9 H16";
}
