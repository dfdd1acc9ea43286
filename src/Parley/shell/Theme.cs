/*
 * Holds the constants that the screen builders draw from: colours, type sizes, spacing, corner
 * radii and bar heights. Sizes are compile-time constants, so the builders can use them as default
 * parameter values; colours are read-only statics and cannot serve that way.
 */
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>The one look of every screen: colours, type sizes, spacing, corners.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Parse("#F6F8FB");
    public static readonly Color Card = Color.White;
    public static readonly Color TextColor = Color.Parse("#1F2937");
    public static readonly Color Secondary = Color.Parse("#6B7280");
    public static readonly Color Accent = Color.Parse("#66CF57");
    public static readonly Color AccentPressed = Color.Parse("#3FAE3A");
    public static readonly Color AccentSoft = Color.Parse("#E8F7E5");
    public static readonly Color Link = Color.Parse("#2F80ED");
    public static readonly Color Amber = Color.Parse("#F2A93B");
    public static readonly Color AmberSoft = Color.Parse("#FDF1DC");
    public static readonly Color AmberText = Color.Parse("#8A5A00");
    public static readonly Color Wrong = Color.Parse("#E5484D");
    public static readonly Color WrongSoft = Color.Parse("#FDECEC");
    public static readonly Color Locked = Color.Parse("#C7CDD6");
    public static readonly Color Track = Color.Parse("#E5E9F0");
    public static readonly Color Outline = Color.Parse("#D5DAE1");
    /// <summary>
    /// The last number is the alpha out of 255, so this dark layer covers at 40% and the screen
    /// below stays visible.
    /// </summary>
    public static readonly Color Dim = new(17, 24, 39, 102);
    public static readonly Color ShadowColor = new(0, 0, 0, 31);
    public static readonly Color TopBar = Color.White;

    public const float TitleSize = 72;
    public const float HeadingSize = 56;
    public const float BodySize = 44;
    public const float SecondarySize = 36;
    public const float CaptionSize = 30;

    public const float Margin = 48;
    public const float Gap = 24;
    public const float Radius = 32;
    /// <summary>
    /// Buttons and input fields share this height; buttons also round their corners by half of it,
    /// 64, which gives fully round ends.
    /// </summary>
    public const float ButtonHeight = 128;
    public const float ChipHeight = 96;
    public const float BarHeight = 24;
    public const float TopBarHeight = 168;
    public const float BottomBarHeight = 180;

    /// <summary>
    /// Must stay below ShadowColor: static fields initialise in textual order, and placed earlier
    /// this would read a colour not yet set.
    /// </summary>
    public static readonly Shadow CardShadow = new(6, 18, ShadowColor);
}
