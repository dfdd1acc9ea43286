namespace Parley.Online;

/// <summary>The outcome of a login or registration exchange.</summary>
public sealed class LoginReply<TUser>
{
    internal LoginReply(bool success, string message, string data, LoginData<TUser>? login)
    {
        this.success = success;
        this.message = message;
        this.data = data;
        this.login = login;
    }

    public bool success { get; }

    /// <summary>The text for the screen's message line; empty on success (and for a refusal that names nothing).</summary>
    public string message { get; }

    /// <summary>On success the reply body with every backslash deleted, as the account is created from it.</summary>
    public string data { get; }

    /// <summary>On success the parsed reply; its first account is the new user.</summary>
    public LoginData<TUser>? login { get; }

    public override string ToString() => success ? "login success" : $"login failed: {message}";
}
