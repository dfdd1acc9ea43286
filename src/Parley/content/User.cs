namespace Parley.Content;

/// <summary>The current learner, an account holder or the guest, with the whole progress tree.</summary>
public struct User
{
    public const string GuestId = "Guest";

    public string id = "";
    public string name = "";
    public string class_id = "";
    public int score;

    /// <summary>The login token; a credential, never logged and never written into the "User" preference.</summary>
    public string token = "";

    public string user_Permission = "";
    public UserRecord game_record = new();

    public User()
    {
    }

    /// <summary>A fresh guest with no progress.</summary>
    public static User Guest() => new() { id = GuestId, name = GuestId };

    public readonly User Normalized()
    {
        var copy = this;
        copy.id ??= "";
        copy.name ??= "";
        copy.class_id ??= "";
        copy.token ??= "";
        copy.user_Permission ??= "";
        copy.game_record = game_record.Normalized();
        return copy;
    }
}
