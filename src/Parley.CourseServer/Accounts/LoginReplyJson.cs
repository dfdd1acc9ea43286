using System.Text.Json;
using System.Text.Json.Serialization;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Accounts;

/// <summary>The JSON of a successful login or registration: the token and the account as a one-element array.</summary>
internal static partial class LoginReplyJson
{
    // Written by generated code, with the wire's text conventions.
    private static readonly ReplyContext Context = new(new JsonSerializerOptions(WireText.Json));

    public const string EmptyRecord = """{"data":{"levels":[]}}""";

    public static string Build(string token, UserRow user)
    {
        string json;
        try
        {
            json = Serialise(token, user, user.game_record is { Length: > 0 } r ? r : EmptyRecord);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A tree stored before texts were checked on the way in may not be writable; the login still works.
            json = Serialise(token, user, EmptyRecord);
        }
        // The client deletes backslashes and reads "error" as a refusal: a stored tree that would
        // trip either is left out here; the record fetch after login brings it unchanged.
        if (json.Contains("error", StringComparison.Ordinal) || json.Contains('\\', StringComparison.Ordinal))
            json = Serialise(token, user, EmptyRecord);
        return json;
    }

    private static string Serialise(string token, UserRow user, string record)
    {
        JsonDocument recordJson;
        try
        {
            recordJson = JsonDocument.Parse(record);
        }
        catch (JsonException)
        {
            recordJson = JsonDocument.Parse(EmptyRecord);
        }
        using var _ = recordJson;
        var reply = new Reply
        {
            token = token,
            data =
            [
                new Account
                {
                    id = user.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    name = user.name,
                    class_id = user.class_id,
                    score = (int)Math.Clamp(user.score, int.MinValue, int.MaxValue),
                    token = "",
                    user_Permission = user.user_permission,
                    game_record = recordJson.RootElement,
                },
            ],
        };
        return JsonSerializer.Serialize(reply, Context.Reply);
    }

    private sealed class Reply
    {
        public string token { get; init; } = "";
        public Account[] data { get; init; } = [];
    }

    // The fields of the game's user record, in its order.
    private sealed class Account
    {
        public string id { get; init; } = "";
        public string name { get; init; } = "";
        public string class_id { get; init; } = "";
        public int score { get; init; }
        public string token { get; init; } = "";
        public string user_Permission { get; init; } = "";
        public JsonElement game_record { get; init; }
    }

    [JsonSerializable(typeof(Reply))]
    private sealed partial class ReplyContext : JsonSerializerContext;
}
