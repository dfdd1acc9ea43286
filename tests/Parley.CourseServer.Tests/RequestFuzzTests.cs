/*
 * Posts 400 generated requests to the server on each backend and accepts any answer below 500.
 * Requests picks a path, a content type, a body and whether to send the token, independently of
 * each other, so bodies often do not fit their type. The test puts the real user id and token into
 * some bodies, sends them with RawClient and at the end logs in to see that the server still
 * works.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Parley.Online;

namespace Parley.CourseServer.Tests;

/// <summary>Generated requests to every endpoint: whatever a client sends, the answer is never a 5xx.</summary>
public sealed class RequestFuzzTests
{
    /// <summary>
    /// Besides the form endpoints there are the version path, a video and a path that does not
    /// exist; they are posted to like the rest.
    /// </summary>
    private static readonly string[] Paths =
    [
        ServerRequest.LoginPath, ServerRequest.RegisterPath, ServerRequest.GetUserRecordPath, ServerRequest.SendUserRecordPath,
        ServerRequest.SendRecordPath, ServerRequest.SendScorePath, ServerRequest.GetRatingPath, "/APP/GetDiscussRoom.php",
        "/APP/GetDiscussMsg.php", "/APP/SendDiscussMsg.php", "/APP/Version.php", "/Video/a.mp4", "/APP/none.php",
    ];

    private static readonly string[] Names = ["user", "psw", "email", "age", "edu", "isravok", "token", "userid", "data", "score", "pop", "gameid", "level", "time", "id", "start", "room", "content"];

    /// <summary>
    /// Many values sit just past a limit: 2147483648 is one above the largest int,
    /// -9223372036854775809 one below the smallest long, and 1e309 is too large for a double.
    /// Others are JSON of the wrong shape, lone surrogates, or the separators of the discussion
    /// lists.
    /// </summary>
    private static readonly string[] Values =
    [
        "", "0", "-1", "1", "2147483648", "-9223372036854775809", "1e309", "NaN", "Infinity", "3.5", "amy", "password1", "a@b",
        """{"data":{"levels":[]}}""", """{"data":[{"gametype":9,"iscorrect":true,"answer":"x"}]}""", "[]", "{", "null", "\"\\ud800\"",
        """{"a":"\udc00"}""", "&Data&", "&Discuss&", "error", "\u0000", "😀", new string('x', 3000), "' OR 1=1 --",
    ];

    private static readonly string[] Types =
    ["application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=latin1", "multipart/form-data; boundary=b", "multipart/form-data", "text/plain", "application/json", ""];

    /// <summary>
    /// Bodies come in three shapes: up to 8 form fields, free text, or up to 4 multipart sections.
    /// A field value is escaped or left raw by chance, and a raw "&amp;Data&amp;" breaks up the
    /// form. An even number of sections gets the closing boundary and an odd number is left open.
    /// Ranges include both ends, hence Length - 1.
    /// </summary>
    private static readonly Gen<(int path, int type, string body, bool bearer)> Requests =
        Gen.Select(
            Gen.Int[0, Paths.Length - 1],
            Gen.Int[0, Types.Length - 1],
            Gen.OneOf(
                Gen.Select(Gen.Int[0, Names.Length - 1], Gen.Int[0, Values.Length - 1], Gen.Bool).Array[0, 8]
                    .Select(fields => string.Join("&", fields.Select(f => Names[f.Item1] + "=" + (f.Item3 ? Uri.EscapeDataString(Values[f.Item2]) : Values[f.Item2])))),
                Gen.String[0, 200],
                Gen.Select(Gen.Int[0, Names.Length - 1], Gen.String[0, 40]).Array[0, 4]
                    .Select(parts => string.Concat(parts.Select(p => $"--b\r\nContent-Disposition: form-data; name=\"{Names[p.Item1]}\"\r\n\r\n{p.Item2}\r\n")) + (parts.Length % 2 == 0 ? "--b--\r\n" : ""))),
            Gen.Bool);

    [Theory, SqliteBackend, PostgresBackend]
    public async Task No_generated_request_gets_a_server_error(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var user = await server.RegisterAsync("amy", "amy@example.org");
        using var raw = new RawClient(server.Host.BaseUrl, server.Host.CertificateSha256);
        // The fixed seed gives the same cases on each run, so the case number in a failure can be
        // found again. Changing the arrays or the generator changes the cases.
        var pcg = new PCG(3, 2026);
        for (var i = 0; i < 400; i++)
        {
            var (path, type, body, bearer) = Requests.Generate(pcg, null!, out _);
            // The real id and token are not known when the static generator is built, so the value
            // "0" marks where they go: "userid=0" becomes the id of amy. This lets some requests
            // get past the identity checks.
            var text = body.Replace("userid=0", "userid=" + user.id, StringComparison.Ordinal).Replace("token=0", "token=" + user.token, StringComparison.Ordinal);
            var reply = await raw.PostBytes(Paths[path], Encoding.UTF8.GetBytes(text), Types[type], bearer ? user.token : null);
            // The body is cut to 300 characters, as a single value can be 3000 long.
            Assert.True(reply.status < 500, string.Create(CultureInfo.InvariantCulture, $"case {i}: {Paths[path]} [{Types[type]}] {text[..Math.Min(300, text.Length)]} -> {reply.status} {reply.body}"));
        }
        Assert.True(ServerReplies.ClassifyLogin(await server.Client.Done(server.Client.Api.Login("amy", "password1"))).success);
    }
}
