using System.Globalization;
using Parley.Content;
using Parley.Platform;

namespace Parley.Online;

/// <summary>
/// One request to the course server: method, path and form fields in the order the server
/// expects. Writes that carry only a user id also carry the login token as a bearer header.
/// </summary>
public sealed class ServerRequest
{
    public const string LoginPath = "/APP/App_Login_Ver2.php";
    public const string RegisterPath = "/APP/App_Register_Ver2.php";
    public const string GetUserRecordPath = "/APP/GetUserRecord.php";
    public const string SendUserRecordPath = "/APP/SendUserRecord.php";
    public const string SendRecordPath = "/APP/SendRecord_Ver2.php";
    public const string SendScorePath = "/APP/SendScore.php";
    public const string GetRatingPath = "/APP/GetRating.php";
    public const string GetDiscussRoomPath = "/APP/GetDiscussRoom.php";
    public const string GetDiscussMsgPath = "/APP/GetDiscussMsg.php";
    public const string SendDiscussMsgPath = "/APP/SendDiscussMsg.php";
    public const string VersionPath = "/APP/Version.php";
    public const string VideoPath = "/Video/";

    private ServerRequest(string method, string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearer)
    {
        this.method = method;
        this.path = path;
        this.fields = fields;
        this.bearer = bearer;
    }

    public string method { get; }

    public string path { get; }

    public IReadOnlyList<KeyValuePair<string, string>> fields { get; }

    /// <summary>The token for the Authorization header, or null.</summary>
    public string? bearer { get; }

    /// <summary>Sent as the "Idempotency-Key" header: the server stores a write with the same key once.</summary>
    public string? requestKey { get; private init; }

    /// <summary>This request carrying <paramref name="key"/>.</summary>
    public ServerRequest WithRequestKey(string key) => new(method, path, fields, bearer) { requestKey = key };

    /// <summary>A stored form post sent again: its path, fields, bearer token and key.</summary>
    public static ServerRequest StoredPost(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearer, string key) =>
        new("POST", path, fields, string.IsNullOrEmpty(bearer) ? null : bearer) { requestKey = key };

    /// <summary>Method and path only: field values hold passwords and tokens.</summary>
    public override string ToString() => $"{method} {path}";

    public static ServerRequest Login(string user, string psw) =>
        Form(LoginPath, null, ("user", user), ("psw", psw));

    /// <summary>Registration; the three choices are the positions of the chosen entries (0 for the first), sent as position minus one.</summary>
    public static ServerRequest Register(string user, string psw, string email, int agePosition, int eduPosition, int isravokPosition) =>
        Form(RegisterPath, null,
            ("user", user), ("psw", psw), ("email", email),
            ("age", Number(RegistChecks.ChoiceValue(agePosition))),
            ("edu", Number(RegistChecks.ChoiceValue(eduPosition))),
            ("isravok", Number(RegistChecks.ChoiceValue(isravokPosition))));

    public static ServerRequest GetUserRecord(string token, string userid) =>
        Form(GetUserRecordPath, null, ("token", token), ("userid", userid));

    /// <summary>Stores the progress tree, sent in its exchanged JSON form.</summary>
    public static ServerRequest SendUserRecord(string token, string userid, UserRecord record) =>
        Form(SendUserRecordPath, null, ("token", token), ("userid", userid), ("data", RecordJson.ToJson(record)));

    public static ServerRequest SendRecord_Ver2(GameRecords data, int score, int pop, int gameid, string userid, string? token) =>
        Form(SendRecordPath, token,
            ("data", PlainJson.ToJson(data)), ("score", Number(score)), ("pop", Number(pop)),
            ("gameid", Number(gameid)), ("userid", userid));

    public static ServerRequest SendScore(string userid, RatingRecord record, string? token) =>
        Form(SendScorePath, token,
            ("userid", userid), ("level", Number(record.level)), ("time", FloatText(record.time)), ("score", Number(record.score)));

    public static ServerRequest GetRating(int level, string userid) =>
        Form(GetRatingPath, null, ("level", Number(level)), ("userid", userid));

    public static ServerRequest GetDiscussRoom(string id) =>
        Form(GetDiscussRoomPath, null, ("id", id));

    public static ServerRequest GetDiscussMsg(int start, string room) =>
        Form(GetDiscussMsgPath, null, ("start", Number(start)), ("room", room));

    public static ServerRequest SendDiscussMsg(string content, string room, string userid, string? token) =>
        Form(SendDiscussMsgPath, token, ("content", content), ("room", room), ("userid", userid));

    public static ServerRequest Version() => new("GET", VersionPath, [], null);

    /// <summary>Decimal text of a whole number.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>General number format of a 32-bit float with "." as decimal point.</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static ServerRequest Form(string path, string? bearer, params (string Key, string Value)[] fields) =>
        new("POST", path, fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? "")).ToArray(), string.IsNullOrEmpty(bearer) ? null : bearer);
}
