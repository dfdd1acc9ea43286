namespace Parley.Shell;

/// <summary>What the screen controller asks of the quiz controller.</summary>
public interface IQuizHost
{
    /// <summary>Copies the open chapter's questions and builds the first one.</summary>
    void SetupGame();

    /// <summary>Whether the quiz may be left now; false shows its leave confirmation.</summary>
    bool CanBack();

    /// <summary>Clears the running and finished flags and resets the timer.</summary>
    void Stop();

    /// <summary>Chooses the level of the next challenge (a list position).</summary>
    void SetChallengeLevel(int i);

    /// <summary>Starts a challenge over the chosen level's word questions.</summary>
    void SetupChallenge();
}
