using Parley.Platform;

namespace Parley;

public sealed class GameOptions
{
    public required GamePaths paths { get; init; }

    public GameConfig config { get; init; } = new();

    /// <summary>
    /// A course server hosted in-process that is still starting: requests wait for it, and it
    /// completes with the SHA-256 pin of the server's certificate (which then replaces the configured one).
    /// </summary>
    public Task<string>? courseServerReady { get; init; }

    /// <summary>Build the widget gallery instead of the game (for backend checks).</summary>
    public bool demo { get; init; }
}
