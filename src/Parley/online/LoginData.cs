namespace Parley.Online;

/// <summary>
/// The reply of a successful login or registration. The account record type is the game's
/// user record; only the first element of <see cref="data"/> is used.
/// </summary>
public sealed class LoginData<TUser>
{
    /// <summary>The account's login token; it overwrites the token of the account record.</summary>
    public string token = "";

    public List<TUser> data = [];
}
