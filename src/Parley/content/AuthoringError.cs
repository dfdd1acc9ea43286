namespace Parley.Content;

/// <summary>A place where a packaged course text breaks its format; <see cref="Line"/> is 1-based, 0 for the whole text.</summary>
public sealed record AuthoringError(string Resource, int Line, string Reason)
{
    public override string ToString() =>
        Line > 0 ? $"{Resource} line {Line}: {Reason}" : $"{Resource}: {Reason}";
}
