namespace Parley.Content;

/// <summary>
/// What the data controller asks of the screen controller. The game wires it; without a host
/// the data controller still loads and saves, and nothing is shown.
/// </summary>
public interface IDataControllerHost
{
    /// <summary>Show the login screen (a stored guest at start).</summary>
    void ShowLogin();

    /// <summary>Play the button click sound.</summary>
    void PlayClick();

    /// <summary>Start the wait that opens the main menu once the data controller's <c>isLoading</c> is false.</summary>
    void StartWaitingLogin();

    /// <summary>Disable the controls a guest may not use.</summary>
    void GuestLock();

    /// <summary>Enable them again for an account holder.</summary>
    void GuestUnLock();
}
