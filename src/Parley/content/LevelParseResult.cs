namespace Parley.Content;

/// <summary>
/// What the parser made of one level text: the level (null when nothing of it could be read),
/// the format errors (each one skipped something) and the mark-up warnings (kept, but the quiz
/// may not be able to build or check that question).
/// </summary>
public sealed record LevelParseResult(Level? Level, IReadOnlyList<AuthoringError> Errors, IReadOnlyList<AuthoringError> Warnings);
