/*
 * Exercises GameClient against a CraftedServer with canned replies, or against an address that
 * gives none. Failures are expected to come back as a WebRequest with failed set, not as
 * exceptions, and the ServerReplies helpers must cope with such a request. The frame tests cover
 * the other half of the contract: a request goes out at once, but its result becomes visible only
 * when the client's loop runs a frame. Send and Done wait for that result, while Run drives a
 * coroutine to its end.
 */
using Parley.Content;
using System.Collections;
using System.Text;
using Parley.Online;
using Parley.Platform.Web;

namespace Parley.CourseServer.Tests;

/// <summary>The game's HTTP client: pinning, time-out, failures, and results handed over in a frame.</summary>
public sealed class WebClientTests
{
    [Fact]
    public async Task A_reply_slower_than_the_time_out_is_a_failed_request()
    {
        await using var server = await CraftedServer.StartAsync();
        // The body is a well-formed reply, so only its lateness can fail the request: 5 s of delay
        // against a time-out of 0.5 s.
        server.Answer(ServerRequest.LoginPath, "{\"token\":\"t\",\"data\":[{}]}", delay: TimeSpan.FromSeconds(5));
        using var client = new GameClient(server.BaseUrl, server.Pin, timeoutSeconds: 0.5);

        var request = await client.Send(ServerRequest.Login("a", "b"));

        Assert.True(request.failed);
        Assert.Contains("no reply within", request.error, StringComparison.Ordinal);
        Assert.Equal(ServerReplies.LoginFailedMessage, ServerReplies.ClassifyLogin(request).message);
    }

    [Fact]
    public async Task A_handshake_that_never_completes_is_logged_as_such_not_as_a_slow_reply()
    {
        // Takes the connection and then says nothing: the TLS handshake stalls.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so it can be read only after Start. Accept is
        // never called: the system completes the TCP connection from the backlog by itself.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // The two limits are far apart, so the error shows which one fired: 0.5 s for connecting,
        // 30 s for the reply. The pin is never compared, as no certificate arrives.
        using var client = new GameClient($"https://127.0.0.1:{port}", new string('A', 64), timeoutSeconds: 30, connectTimeoutSeconds: 0.5);

        var request = await client.Send(ServerRequest.Login("a", "b"));

        Assert.True(request.failed);
        Assert.Contains("no connection within 0.5 s", request.error, StringComparison.Ordinal);
        Assert.Contains("TLS handshake", request.error, StringComparison.Ordinal);
        Assert.DoesNotContain("no reply", request.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_certificate_other_than_the_pinned_one_is_refused()
    {
        await using var server = await CraftedServer.StartAsync();
        server.Answer(ServerRequest.VersionPath, "2.0,2.0,a,b");
        // Other tests pass the pin as the server gives it; here it is lower-cased, so the letter
        // case of its hex digits must not matter.
        using var pinned = new GameClient(server.BaseUrl, server.Pin.ToLowerInvariant());
        using var wrongPin = new GameClient(server.BaseUrl, new string('A', 64));

        Assert.Equal("2.0,2.0,a,b", (await pinned.Send(ServerRequest.Version())).text);
        var refused = await wrongPin.Send(ServerRequest.Version());
        Assert.True(refused.failed);
        // Code 0 shows that the refusal came before any HTTP reply, although the server has an
        // answer ready.
        Assert.Equal(0, refused.responseCode);
    }

    [Fact]
    public async Task Without_a_pin_a_self_signed_certificate_fails_normal_validation()
    {
        await using var server = await CraftedServer.StartAsync();
        server.Answer(ServerRequest.VersionPath, "2.0,2.0,a,b");
        using var client = new GameClient(server.BaseUrl, pin: null);
        var request = await client.Send(ServerRequest.Version());
        Assert.True(request.failed);
        Assert.Equal(ServerReplies.RegisterFailedMessage, ServerReplies.ClassifyRegister(request).message);
    }

    [Fact]
    public async Task No_server_at_the_address_is_a_failed_request()
    {
        // Nothing is expected to listen on port 1, so the connection fails and the pin plays no
        // part.
        using var client = new GameClient("https://127.0.0.1:1", "00");
        var request = await client.Send(ServerRequest.GetRating(0, "1"));
        Assert.True(request.failed);
        Assert.Null(ServerReplies.ParseRating(request));
    }

    [Fact]
    public async Task The_result_arrives_on_a_frame_and_a_task_waits_for_it()
    {
        await using var server = await CraftedServer.StartAsync();
        server.Answer(ServerRequest.GetDiscussRoomPath, "");
        using var client = new GameClient(server.BaseUrl, server.Pin);
        var steps = new List<string>();
        WebRequest? seen = null;

        IEnumerator Fetch()
        {
            // The call itself sends the request. isDone is surely false on the next line, however
            // fast the server is, because completion waits for a frame.
            var request = client.Api.GetDiscussRoom("1");
            steps.Add($"sent, done {request.isDone}");
            yield return request;
            seen = request;
            steps.Add($"resumed, done {request.isDone}, frame {client.Loop.frameCount}");
        }

        await client.Run(Fetch());

        Assert.Equal("sent, done False", steps[0]);
        Assert.StartsWith("resumed, done True", steps[1], StringComparison.Ordinal);
        Assert.True(client.Loop.frameCount >= 1);
        Assert.True(seen!.succeeded);
        Assert.Equal(200, seen.responseCode);
    }

    [Fact]
    public async Task Done_stays_false_until_the_loop_runs_a_frame()
    {
        await using var server = await CraftedServer.StartAsync();
        server.Answer(ServerRequest.VersionPath, "1,2,3,4");
        using var client = new GameClient(server.BaseUrl, server.Pin);
        var request = client.Api.Version();
        // Wait for the server to have answered; no frame has run, so nothing changed on the game's side.
        for (var i = 0; i < 500 && server.Requests.IsEmpty; i++)
            await Task.Delay(10);
        // The loop above ends once the server has recorded the request, or after about 5 s. This
        // extra pause gives the reply time to reach the client, so isDone is still false for want
        // of a frame and not for want of data.
        await Task.Delay(200);
        Assert.False(request.isDone);
        client.Loop.Tick(1 / 60.0);
        // Done covers the case where the single tick came too early to deliver the reply.
        await client.Done(request);
        Assert.Equal("1,2,3,4", request.text);
    }

    [Fact]
    public async Task The_body_is_read_as_utf8()
    {
        await using var server = await CraftedServer.StartAsync();
        server.AnswerBytes(ServerRequest.GetDiscussMsgPath, Encoding.UTF8.GetBytes("1&Discuss&2&Discuss&小明&Discuss&你好&Discuss&2024-01-01 00:00:00"));
        using var client = new GameClient(server.BaseUrl, server.Pin);
        var messages = ServerReplies.ParseMessages((await client.Send(ServerRequest.GetDiscussMsg(0, "1"))).text);
        // Fields are split at &Discuss& and counted from 0: field 2 is the user name and field 3
        // the content. A wrong decoding would garble both.
        Assert.Equal(("小明", "你好"), (messages![0].userName, messages[0].content));
    }
}
