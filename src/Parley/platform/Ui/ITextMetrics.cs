namespace Parley.Platform.Ui;

/// <summary>Measures text as the renderer will draw it; supplied by the backend.</summary>
public interface ITextMetrics
{
    /// <summary>The advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(float fontSize);

    /// <summary>The height of one line.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character the same width: for tests that must not depend on fonts.</summary>
public sealed class FixedTextMetrics(float widthPerEm = 0.5f) : ITextMetrics
{
    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize * widthPerEm;

    public float Ascent(float fontSize) => fontSize * 0.9f;

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
