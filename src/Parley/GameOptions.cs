using Parley.Platform;

namespace Parley;

public sealed class GameOptions
{
    public required GamePaths paths { get; init; }

    public GameConfig config { get; init; } = new();

    /// <summary>Completes when a course server hosted in-process is listening; requests wait for it.</summary>
    public Task? courseServerReady { get; init; }

    /// <summary>Build the widget gallery instead of the game (for backend checks).</summary>
    public bool demo { get; init; }
}
