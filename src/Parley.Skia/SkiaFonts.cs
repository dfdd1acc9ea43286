using System.Collections.Concurrent;
using System.Globalization;
using Parley.Platform.Ui;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Parley.Skia;

/// <summary>
/// The interface fonts: Noto Sans for Latin text, Droid Sans Fallback for Chinese and Noto Color
/// Emoji for the emoji learners type on the board, chosen per character, shaped with HarfBuzz. Measuring and drawing go through the same shaping, so the
/// layout the game computes is what appears on screen.
/// </summary>
public sealed class SkiaFonts : ITextMetrics, IDisposable
{
    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] FallbackPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    private static readonly string[] EmojiPaths =
    [
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
    ];

    private readonly Face _regular;
    private readonly Face _bold;
    // The Chinese face is large (4 MB) and read only when a text first needs it.
    private readonly Lazy<Face?> _fallback = new(() => Load(FallbackPaths) is { } f ? new Face(f) : null);
    // The emoji face (10 MB of colour pictures) likewise waits for the first emoji.
    private readonly Lazy<Face?> _emoji = new(() => Load(EmojiPaths) is { } f ? new Face(f) : null);
    private readonly ConcurrentDictionary<(string, float, bool), float> _widths = new();
    private readonly Dictionary<float, SKFont> _metricFonts = [];

    public SkiaFonts()
    {
        _regular = new Face(Load(RegularPaths) ?? SKTypeface.Default);
        _bold = new Face(Load(BoldPaths) ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold) ?? _regular.typeface);
    }

    /// <summary>Whether the Latin and Chinese fonts were found (false: only the system default is drawn).</summary>
    public bool HasInterfaceFonts => _regular.typeface.FamilyName.Contains("Noto", StringComparison.Ordinal) && Array.Exists(FallbackPaths, File.Exists);

    private static SKTypeface? Load(string[] paths)
    {
        foreach (var p in paths)
            if (File.Exists(p) && SKTypeface.FromFile(p) is { } t)
                return t;
        return null;
    }

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (text.Length == 0)
            return 0;
        var key = (text, fontSize, bold);
        if (_widths.TryGetValue(key, out var known))
            return known;
        // Counting takes every one of the dictionary's locks: only done when a width is added.
        if (_widths.Count > 20000)
            _widths.Clear();
        return _widths.GetOrAdd(key, k =>
        {
            var total = 0f;
            foreach (var (segment, face) in Segments(k.Item1, k.Item3))
                total += face.Width(segment, k.Item2);
            return total;
        });
    }

    public float Ascent(float fontSize) => -MetricFont(fontSize).Metrics.Ascent;

    public float LineHeight(float fontSize)
    {
        var m = MetricFont(fontSize).Metrics;
        return m.Descent - m.Ascent + m.Leading;
    }

    private SKFont MetricFont(float size)
    {
        lock (_metricFonts)
        {
            if (!_metricFonts.TryGetValue(size, out var f))
                _metricFonts[size] = f = new SKFont(_regular.typeface, size);
            return f;
        }
    }

    /// <summary>Draws one styled run with its left end at x on the baseline y.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float baseline, float fontSize, bool bold, SKPaint paint)
    {
        foreach (var (segment, face) in Segments(text, bold))
        {
            // Shaped once and kept: shaping every run on every frame costs more than drawing it.
            var (blob, width) = face.Shaped(segment, fontSize);
            if (blob is not null)
                canvas.DrawText(blob, x, baseline, paint);
            x += width;
        }
    }

    /// <summary>Splits text into pieces that one face can draw: the Latin face first, then the Chinese, then the emoji.</summary>
    private IEnumerable<(string, Face)> Segments(string text, bool bold)
    {
        var primary = bold ? _bold : _regular;
        var start = 0;
        Face? current = null;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            // A lone surrogate has no code point of its own: it is measured as the replacement character.
            var cp = char.IsSurrogate(element[0]) && !(element.Length > 1 && char.IsSurrogatePair(element[0], element[1]))
                ? 0xFFFD
                : char.ConvertToUtf32(element, 0);
            var face = FaceFor(primary, cp);
            if (current is not null && face != current)
            {
                yield return (text[start..e.ElementIndex], current);
                start = e.ElementIndex;
            }
            current = face;
        }
        if (current is not null && start < text.Length)
            yield return (text[start..], current);
    }

    private Face FaceFor(Face primary, int cp)
    {
        if (primary.Has(cp))
            return primary;
        if (_fallback.Value is { } chinese && chinese.Has(cp))
            return chinese;
        if (_emoji.Value is { } emoji && emoji.Has(cp))
            return emoji;
        return primary;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        if (_fallback.IsValueCreated)
            _fallback.Value?.Dispose();
        if (_emoji.IsValueCreated)
            _emoji.Value?.Dispose();
        foreach (var f in _metricFonts.Values)
            f.Dispose();
    }

    private sealed class Face(SKTypeface typeface) : IDisposable
    {
        public SKTypeface typeface { get; } = typeface;

        public SKShaper shaper { get; } = new(typeface);

        private readonly ConcurrentDictionary<int, bool> _has = new();
        private readonly Lock _shapeLock = new();

        private readonly SKFont _probe = new(typeface, 12);

        public bool Has(int codepoint) =>
            codepoint < 32 || _has.GetOrAdd(codepoint, cp =>
            {
                lock (_shapeLock)
                    return _probe.GetGlyph(cp) != 0;
            });

        public SKFont Font(float size) => new(typeface, size) { Subpixel = true, Edging = SKFontEdging.SubpixelAntialias, Hinting = SKFontHinting.Slight };

        public float Width(string text, float size)
        {
            using var font = Font(size);
            lock (_shapeLock)
                return shaper.Shape(text, font).Width;
        }

        private readonly ConcurrentDictionary<(string, float), (SKTextBlob?, float)> _shaped = new();

        /// <summary>The run's glyphs at their shaped positions (origin on the baseline) and its advance.</summary>
        public (SKTextBlob? blob, float width) Shaped(string text, float size)
        {
            if (_shaped.TryGetValue((text, size), out var known))
                return known;
            // Evicted blobs are left to the finalizer: another thread may still be drawing one.
            // Counting takes every lock of the dictionary: only done when a run is added.
            if (_shaped.Count > 4000)
                _shaped.Clear();
            return _shaped.GetOrAdd((text, size), k =>
            {
                using var font = Font(k.Item2);
                SKShaper.Result result;
                lock (_shapeLock)
                    result = shaper.Shape(k.Item1, 0, 0, font);
                if (result.Codepoints.Length == 0)
                    return (null, result.Width);
                var glyphs = new ushort[result.Codepoints.Length];
                for (var i = 0; i < glyphs.Length; i++)
                    glyphs[i] = (ushort)result.Codepoints[i];
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(glyphs, font, result.Points);
                return (builder.Build(), result.Width);
            });
        }

        public void Dispose()
        {
            _probe.Dispose();
            shaper.Dispose();
            typeface.Dispose();
        }
    }
}
