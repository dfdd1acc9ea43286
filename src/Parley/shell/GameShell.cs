namespace Parley.Shell;

/// <summary>Creates the controllers of one run and the screens they drive.</summary>
public sealed class GameShell : IDisposable
{
    public GameShell(Game game)
    {
        this.game = game;
        controller = new Controller(game);
    }

    public Game game { get; }

    public Controller controller { get; }

    public void Dispose()
    {
    }
}
