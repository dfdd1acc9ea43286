namespace Parley.Content;

/// <summary>The reply of a successful login or registration: the token and the account.</summary>
public struct LoginData
{
    public string token = "";
    public User[] data = [];

    public LoginData()
    {
    }
}
