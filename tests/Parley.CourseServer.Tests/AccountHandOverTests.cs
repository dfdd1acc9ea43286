/*
 * Registers an account on a real test server, logs in and hands the classified reply to
 * DataController, to show that the pieces fit together. The user must carry the reply's id, name
 * and token, and the token must work for a further request.
 */
using Parley.Content;
using Parley.Online;
using Parley.Platform;

namespace Parley.CourseServer.Tests;

/// <summary>A login reply, classified, becomes the data controller's current user.</summary>
[Collection("Game")]
public sealed class AccountHandOverTests
{
    [Fact]
    public async Task The_accepted_reply_creates_the_user_with_its_token_kept_apart()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.RegisterAsync("小紅", "red@example.org");
        var reply = ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("小紅", "password1")));
        Assert.True(reply.success);

        var dir = server.Database.Directory;
        // Preferences and token get separate files, which lets the test tell where the token ends
        // up.
        var preferences = new Preferences(Path.Combine(dir, "preferences.json"));
        var tokens = new TokenStore(Path.Combine(dir, "token"));
        var data = new DataController(server.Client.Loop, new Resources(Path.Combine(dir, "course")), preferences, tokens);

        Assert.True(data.CreateUser(reply.data));

        Assert.Equal((reply.login.data[0].id, "小紅", reply.login.token), (data.user.id, data.user.name, data.user.token));
        Assert.True(data.isUser());
        Assert.Equal(reply.login.token, tokens.Get());
        // The stored user must not contain the token; that belongs to the token store alone.
        Assert.DoesNotContain(reply.login.token, preferences.GetString(PreferenceKeys.User), StringComparison.Ordinal);

        // The token the server issued opens the account's records.
        var fetch = ServerReplies.ClassifyUserRecord(await server.Client.Done(server.Client.Api.GetUserRecord(data.user.token, data.user.id)));
        // A new account has no records. This outcome also shows that the server accepted the
        // token.
        Assert.Equal(UserRecordOutcome.NoRecords, fetch.outcome);
    }
}
