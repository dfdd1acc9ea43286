using Parley.Platform;

namespace Parley.Content;

// The current user: restore at start, login, guest, logout, and the stored "User" preference.
public sealed partial class DataController
{
    private readonly Preferences _preferences;
    private readonly TokenStore _tokens;

    /// <summary>The current user; empty when nobody is logged in.</summary>
    public User user = new();

    /// <summary>
    /// Grows whenever the current user is replaced (login, guest, logout, restore). A record fetch
    /// carries the value it started with and is dropped when it no longer matches.
    /// </summary>
    public int UserGeneration { get; private set; }

    /// <summary>Someone is logged in, account holder or guest.</summary>
    public bool HasUser() => !string.IsNullOrEmpty(user.id);

    /// <summary>An account holder is logged in.</summary>
    public bool isUser() => HasUser() && user.id != User.GuestId;

    /// <summary>
    /// Login: <paramref name="data"/> is the server's reply (a token and the account). A reply that
    /// is not valid JSON, holds no account or an account without id is a failed login: nothing is
    /// changed or stored, and false is returned.
    /// </summary>
    public bool CreateUser(string data)
    {
        if (!RecordJson.TryReadLoginData(data, out var login))
        {
            Log.Warn("login reply is not valid JSON; not logged in");
            return false;
        }
        Log.AddSecret(login.token);
        if (login.data.Length == 0)
        {
            Log.Warn("login reply holds no account; not logged in");
            return false;
        }
        var account = login.data[0];
        Log.AddSecret(account.token);
        if (string.IsNullOrWhiteSpace(account.id))
        {
            Log.Warn("login reply holds an account without id; not logged in");
            return false;
        }
        // The guest's id marks progress that is never sent; an account must not take it.
        if (account.id == User.GuestId)
        {
            Log.Warn("login reply holds an account with the guest's id; not logged in");
            return false;
        }
        account.token = login.token;
        SetUser(account);
        StoreUser();
        Log.Info($"logged in as {user.id}");
        StartRecordFetch();
        return true;
    }

    /// <summary>Guest login: a fresh guest without progress, stored; the menu opens once loading ends.</summary>
    public void LoadGuest()
    {
        SetUser(User.Guest());
        ClearToken();
        StoreUser();
        Log.Info("guest login");
        Host?.StartWaitingLogin();
        Host?.GuestLock();
    }

    /// <summary>Logout: the stored user and token are deleted and the whole user in memory is reset.</summary>
    public void ClearUser()
    {
        _preferences.DeleteKey(PreferenceKeys.User);
        ClearToken();
        SetUser(new User());
        Log.Info("logged out");
    }

    /// <summary>Fetches the account holder's progress tree again.</summary>
    public void RenewUserRecord()
    {
        if (isUser())
            StartRecordFetch();
    }

    /// <summary>
    /// The end of a successful record fetch started for <paramref name="userGeneration"/>: the
    /// server's tree (none: keep the local one) becomes the user's, "User" is rewritten, the guest
    /// lock lifted and the wait for the menu started. With <paramref name="keepLocalScores"/> (saves
    /// of this device not yet sent) the two trees are merged instead, the higher score of a content
    /// winning. False when the user changed meanwhile.
    /// </summary>
    public bool FinishRecordFetch(int userGeneration, UserRecord? fetched, bool keepLocalScores = false) =>
        TakeFetchedRecords(userGeneration, fetched, keepLocalScores) && OpenAfterFetch();

    /// <summary>
    /// A fetch made during play, so saves of this device can be sent: the trees are merged and
    /// "User" rewritten, and no screen changes. False when the user changed meanwhile.
    /// </summary>
    public bool MergeFetchedRecords(int userGeneration, UserRecord? fetched) => TakeFetchedRecords(userGeneration, fetched, keepLocalScores: true);

    private bool OpenAfterFetch()
    {
        Host?.GuestUnLock();
        Host?.StartWaitingLogin();
        return true;
    }

    private bool TakeFetchedRecords(int userGeneration, UserRecord? fetched, bool keepLocalScores)
    {
        if (userGeneration != UserGeneration || !isUser())
        {
            Log.Info("record fetch for an earlier user dropped");
            return false;
        }
        if (fetched is { } records)
            user.game_record = keepLocalScores ? RecordMerge.Merge(records, user.game_record) : records.Normalized();
        StoreUser();
        return true;
    }

    private void RestoreUser()
    {
        if (!_preferences.HasKey(PreferenceKeys.User))
            return;
        if (!RecordJson.TryReadUser(_preferences.GetString(PreferenceKeys.User), out var stored))
        {
            Log.Warn("stored user is unreadable; starting without a user");
            return;
        }

        var isAccount = !string.IsNullOrEmpty(stored.id) && stored.id != User.GuestId;
        if (isAccount && stored.token.Length > 0)
        {
            // Written before the token had its own store: move it there.
            if (StoreToken(stored.token))
                _preferences.SetString(PreferenceKeys.User, RecordJson.ToStoredJson(stored));
        }
        else
        {
            stored.token = isAccount ? _tokens.Get() ?? "" : "";
            _storedToken = stored.token;
        }
        SetUser(stored);

        if (isUser())
        {
            StartRecordFetch();
        }
        else if (HasUser())
        {
            Host?.ShowLogin();
            Host?.PlayClick();
        }
    }

    private void StartRecordFetch()
    {
        if (RecordSync is { } sync)
        {
            sync.FetchRecords(user, UserGeneration);
            return;
        }
        // Offline: nothing can be fetched, so go on as after a fetch that brought nothing new.
        Log.Info("no record sync; keeping the progress stored on this device");
        FinishRecordFetch(UserGeneration, null);
    }

    private void SetUser(User next)
    {
        user = next.Normalized();
        UserGeneration++;
    }

    private string _storedToken = "";

    /// <summary>Writes the user under "User" without its token; the token goes to the token store.</summary>
    private void StoreUser()
    {
        if (user.token.Length > 0 && user.token != _storedToken)
            StoreToken(user.token);
        _preferences.SetString(PreferenceKeys.User, RecordJson.ToStoredJson(user));
    }

    private bool StoreToken(string token)
    {
        try
        {
            _tokens.Set(token);
            _storedToken = token;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"login token not stored: {e.Message}");
            return false;
        }
    }

    private void ClearToken()
    {
        try
        {
            _tokens.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"login token not deleted: {e.Message}");
        }
        _storedToken = "";
    }
}
