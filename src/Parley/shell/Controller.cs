namespace Parley.Shell;

/// <summary>The screen controller: which screen is shown, the title, the loading overlay and the interface sounds.</summary>
public sealed partial class Controller
{
    public static Controller instate = null!;

    public State state = State.Login;
    public State oldState = State.Login;

    /// <summary>While true the loading overlay is shown.</summary>
    public bool isLoading;

    public Controller(Game game)
    {
        instate = this;
        this.game = game;
    }

    public Game game { get; }

    public void OnLoading(bool loading) => isLoading = loading;
}
