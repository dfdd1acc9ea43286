using System.Globalization;
using Parley.Content;
using Parley.Platform;
using Parley.Platform.Web;

namespace Parley.Online;

/// <summary>
/// How the client reads the course server's replies. Substring tests are ordinal and
/// case-sensitive; a failed request is tested first.
/// </summary>
public static class ServerReplies
{
    public const string LoginFailedMessage = "login error";
    public const string LoginRefusedMessage = "Username / Password incorrect";
    public const string RegisterFailedMessage = "Server error";
    public const string EmailTakenMessage = "The email has been registered";
    public const string UsernameTakenMessage = "The username has been registered";

    public const string RecordSeparator = "&Data&";
    public const string FieldSeparator = "&Discuss&";

    public static LoginReply ClassifyLogin(WebRequest request) =>
        ClassifyLogin(request.error, request.text);

    /// <param name="error">the request's failure, or null when it succeeded</param>
    public static LoginReply ClassifyLogin(string? error, string body)
    {
        if (error is not null)
            return Failed(LoginFailedMessage);
        if (body.Contains("error", StringComparison.Ordinal))
            return Failed(LoginRefusedMessage);
        return Accept(body);
    }

    public static LoginReply ClassifyRegister(WebRequest request) =>
        ClassifyRegister(request.error, request.text);

    public static LoginReply ClassifyRegister(string? error, string body)
    {
        if (error is not null)
            return Failed(RegisterFailedMessage);
        if (body.Contains("error", StringComparison.Ordinal))
        {
            var message = "";
            if (body.Contains("email", StringComparison.Ordinal))
                message = EmailTakenMessage;
            if (body.Contains("username", StringComparison.Ordinal))
                message = UsernameTakenMessage;
            return Failed(message);
        }
        return Accept(body);
    }

    /// <summary>Every backslash deleted, as the client reads login and registration replies.</summary>
    public static string DeleteBackslashes(string body) => body.Replace("\\", "", StringComparison.Ordinal);

    private static LoginReply Accept(string body)
    {
        var data = DeleteBackslashes(body);
        // A success that carries no usable account cannot log anyone in: it counts as a failed login.
        if (!RecordJson.TryReadLoginData(data, out var login) || login.data.Length == 0
            || string.IsNullOrWhiteSpace(login.data[0].id) || login.data[0].id == User.GuestId)
        {
            Log.Warn("login reply without a usable account");
            return Failed(LoginFailedMessage);
        }
        Log.AddSecret(login.token);
        return new LoginReply(true, "", data, login);
    }

    private static LoginReply Failed(string message) => new(false, message, "", new LoginData());

    public static UserRecordReply ClassifyUserRecord(WebRequest request) => ClassifyUserRecord(request.error, request.text);

    public static UserRecordReply ClassifyUserRecord(string? error, string body)
    {
        if (error is not null)
            return new(UserRecordOutcome.Failed, new UserRecord());
        if (body == "error")
            return new(UserRecordOutcome.Logout, new UserRecord());
        if (body.Length == 0)
            return new(UserRecordOutcome.NoRecords, new UserRecord());
        if (!RecordJson.TryReadUserRecord(body, out var record))
        {
            Log.Warn("record fetch: the reply is not a record");
            return new(UserRecordOutcome.Failed, new UserRecord());
        }
        return new(UserRecordOutcome.Records, record);
    }

    /// <summary>The leaderboard, or null when the request failed, the body was empty or it did not parse.</summary>
    public static ratingItemList? ParseRating(WebRequest request) => request.failed ? null : ParseRating(request.text);

    public static ratingItemList? ParseRating(string body)
    {
        if (body.Length == 0)
            return null;
        return PlainJson.TryFromJson<ratingItemList>(body, out var list) ? list : null;
    }

    /// <summary>The rooms of a room list text; empty for an empty body; null when a record is malformed.</summary>
    public static List<Discuss>? ParseRooms(string body)
    {
        var rooms = new List<Discuss>();
        foreach (var f in Records(body))
        {
            if (f.Length < 6 || !TryDecimal(f[5], out var total))
                return null;
            rooms.Add(new Discuss { id = f[0], writer = f[1], title = f[2], content = f[3], date = DatePart(f[4]), total = total });
        }
        return rooms;
    }

    /// <summary>The messages of a message list text; empty for an empty body; null when a record is malformed.</summary>
    public static List<DiscussMsg>? ParseMessages(string body)
    {
        var messages = new List<DiscussMsg>();
        foreach (var f in Records(body))
        {
            if (f.Length < 5)
                return null;
            messages.Add(new DiscussMsg { id = f[0], user_id = f[1], userName = f[2], content = f[3], date = DatePart(f[4]) });
        }
        return messages;
    }

    /// <summary>A post succeeded exactly when the request did and its body holds "complete".</summary>
    public static bool IsPostComplete(WebRequest request) => request.succeeded && request.text.Contains("complete", StringComparison.Ordinal);

    /// <summary>
    /// The version and link that <paramref name="device"/> reads ("IOS": fields 1 and 3, any other: 2 and 4),
    /// each trimmed; null when those fields are missing or the version is not a plain decimal number.
    /// </summary>
    public static VersionReply? ParseVersion(string body, string device)
    {
        var fields = body.Split(',');
        var (versionField, linkField) = device == "IOS" ? (0, 2) : (1, 3);
        if (fields.Length <= linkField)
            return null;
        // Digits and one decimal point only, read the same way on every system.
        if (!float.TryParse(fields[versionField].Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var version) || !float.IsFinite(version))
            return null;
        return new VersionReply(version, fields[linkField].Trim());
    }

    /// <summary>The text before the first blank.</summary>
    public static string DatePart(string dateTime)
    {
        var blank = dateTime.IndexOf(' ', StringComparison.Ordinal);
        return blank < 0 ? dateTime : dateTime[..blank];
    }

    private static IEnumerable<string[]> Records(string body)
    {
        if (body.Length == 0)
            yield break;
        foreach (var record in body.Split(RecordSeparator))
            yield return record.Split(FieldSeparator);
    }

    private static bool TryDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
