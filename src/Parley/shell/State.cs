namespace Parley.Shell;

/// <summary>The screen shown; the numbers index the screen roots.</summary>
public enum State
{
    Wait = 0,
    Login = 1,
    Menu = 2,
    Chapter = 3,
    Content = 4,
    MsgMenu = 5,
    Msg = 6,
    Game = 7,
    Script = 8,
    register = 9,
    Rating = 10,
    IELTS = 11,
    IELTSContent = 12,
    Challenge = 13,
    ChallengeGame = 14,
}
