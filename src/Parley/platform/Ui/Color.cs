/*
 * Stores a colour as four bytes, converts it to and from hex text, and does the channel arithmetic
 * for fading, tinting and blending. Each operation returns a new value. ToHex leaves out an alpha
 * of 255 and TryParse fills it in again, so written text parses back to the same colour.
 */
using System.Globalization;

namespace Parley.Platform.Ui;

/// <summary>An sRGB colour with alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length < 4 || text[0] != '#')
            return false;
        var hex = text.AsSpan(1);
        // Each short digit is doubled: "#1AF" is read as 11AAFF.
        if (hex.Length == 3)
            hex = new string([hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]]);
        // This style refuses signs, spaces and a "0x" prefix, and eight hex digits just fit a
        // uint.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        color = hex.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a colour: {text}");

    /// <summary>
    /// Scales the present alpha instead of replacing it: 200 with 0.5 gives 100, and results past
    /// 255 stop there.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { a = (byte)Math.Clamp(MathF.Round(a * alpha), 0, 255) };

    /// <summary>Multiplies the channels: tinting a white sprite by a colour gives the colour.</summary>
    public Color Tint(Color other) =>
        new((byte)(r * other.r / 255), (byte)(g * other.g / 255), (byte)(b * other.b / 255), (byte)(a * other.a / 255));

    /// <summary>
    /// Expects an amount from 0 to 1 and keeps alpha; 200 darkened by 0.25 gives 150.
    /// </summary>
    public Color Darken(float amount) =>
        new((byte)(r * (1 - amount)), (byte)(g * (1 - amount)), (byte)(b * (1 - amount)), a);

    /// <summary>
    /// Expects t from 0 to 1; the cast drops fractions, so halfway from 0 to 255 is 127.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => new(
        (byte)(x.r + ((y.r - x.r) * t)), (byte)(x.g + ((y.g - x.g) * t)), (byte)(x.b + ((y.b - x.b) * t)), (byte)(x.a + ((y.a - x.a) * t)));

    public string ToHex() => a == 255
        ? string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");

    public override string ToString() => ToHex();
}
