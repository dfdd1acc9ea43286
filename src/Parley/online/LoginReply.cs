using Parley.Content;

namespace Parley.Online;

/// <summary>The outcome of a login or registration exchange.</summary>
public sealed class LoginReply
{
    internal LoginReply(bool success, string message, string data, LoginData login)
    {
        this.success = success;
        this.message = message;
        this.data = data;
        this.login = login;
    }

    public bool success { get; }

    /// <summary>The text for the screen's message line; empty on success (and for a refusal that names nothing).</summary>
    public string message { get; }

    /// <summary>On success the reply body with every backslash deleted: the text the account is created from.</summary>
    public string data { get; }

    /// <summary>On success the parsed reply, holding at least one account with an id.</summary>
    public LoginData login { get; }

    public override string ToString() => success ? "login success" : $"login failed: {message}";
}
