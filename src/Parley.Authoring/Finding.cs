namespace Parley.Authoring;

public enum Severity
{
    /// <summary>The game skips or cannot use what is there.</summary>
    Error,

    /// <summary>The game goes on, but not as the author probably meant.</summary>
    Warning,

    /// <summary>Worth knowing; nothing is wrong.</summary>
    Note,
}

/// <summary>One authoring problem: the file (relative to the course folder; empty: the whole course), its 1-based line (0: the whole file), the field and what is wrong.</summary>
public sealed record Finding(Severity severity, string file, int line, string field, string message)
{
    public override string ToString()
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        var label = severity switch { Severity.Error => "error", Severity.Warning => "warning", _ => "note" };
        var parts = new[] { label, where, field, message }.Where(p => p.Length > 0);
        return string.Join(": ", parts);
    }
}
