using Parley.Platform;

namespace Parley;

public sealed class GameOptions
{
    public required GamePaths paths { get; init; }

    public GameConfig config { get; init; } = new();

    /// <summary>Build the widget gallery instead of the game (for backend checks).</summary>
    public bool demo { get; init; }
}
