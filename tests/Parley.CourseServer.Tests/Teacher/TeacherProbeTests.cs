/*
 * Talks to the teachers' pages with bare HTTP requests, so that cookies, keys, paths and headers
 * can be wrong in ways a browser would not allow. Probe sends one request at a time and neither
 * follows redirects nor keeps cookies; a test passes the cookie itself and sees the first answer.
 * Probe.SignIn goes through the form and hands back the session cookie with the key its later
 * forms need, using CookieOf and FormKey to pick them out of the replies. The tests cover access
 * without a session, malformed requests, the back-off after failed sign-ins and the quoting of CSV
 * cells, which needs no server.
 */
using System.Net;
using System.Net.Security;
using System.Text.RegularExpressions;
using Parley.CourseServer.Teacher;
using WebClient = Parley.Platform.Web.WebClient;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>The teachers' pages probed as an attacker or a careless user would: every answer a 4xx or a redirect to sign-in, never a 5xx.</summary>
[Collection("Game")]
public sealed partial class TeacherProbeTests
{
    /// <summary>
    /// Internal rather than private because TeacherSftpTests sends its requests through it too.
    /// </summary>
    internal sealed class Probe : IDisposable
    {
        private readonly HttpClient _http;

        public Probe(CourseServerHost host)
        {
            // The server's certificate is accepted by its SHA-256 alone, whatever the chain or
            // host name says. With redirects and cookies off, a 302 reaches the test as it is, and
            // a request carries no cookie but the one it was given.
            var handler = new SocketsHttpHandler
            {
                SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, c, _, _) => WebClient.Matches(c, host.CertificateSha256) },
                AllowAutoRedirect = false,
                UseCookies = false,
            };
            _http = new HttpClient(handler) { BaseAddress = new Uri(host.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
        }

        /// <summary>
        /// Sends one request and returns the answer with its body in memory. The path is resolved
        /// as a Uri, which removes plain dot segments before sending: /teacher/classes/7A/../7B
        /// goes out as /teacher/classes/7B.
        /// </summary>
        public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? cookie = null, HttpContent? body = null, string? range = null)
        {
            // Disposing the message disposes its body as well, so a body cannot be sent twice;
            // callers build a new one for each request.
            using var message = new HttpRequestMessage(method, path) { Content = body };
            if (cookie is not null)
                message.Headers.TryAddWithoutValidation("Cookie", cookie);
            // Added without validation because the tests send ranges such as "bytes=abc", which
            // the typed header would reject before anything was sent.
            if (range is not null)
                message.Headers.TryAddWithoutValidation("Range", range);
            var response = await _http.SendAsync(message);
            await response.Content.LoadIntoBufferAsync();
            return response;
        }

        /// <summary>Signs in through the form, as a browser would: the form's cookie and key, then the session cookie.</summary>
        public async Task<(string cookie, string formKey)> SignIn(string name)
        {
            // The cookie and the key come from the same reply and belong together; the post needs
            // both.
            var form = await Send(HttpMethod.Get, "/teacher/sign-in");
            var signin = CookieOf(form, TeacherSession.SignInCookie);
            var key = FormKey(await form.Content.ReadAsStringAsync());
            var posted = await Send(HttpMethod.Post, "/teacher/sign-in", $"{TeacherSession.SignInCookie}={signin}",
                new FormUrlEncodedContent([new(TeacherSession.FormKeyField, key), new("user", name), new("psw", TeacherClass.Password)]));
            // A redirect is the sign of success; a wrong name or password would be answered with
            // 401 and fail here.
            Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
            var session = $"{TeacherSession.SessionCookie}={CookieOf(posted, TeacherSession.SessionCookie)}";
            // The signed-in page is fetched for its own form key, since the sign-in form's key is
            // not accepted at sign-out.
            var page = await Send(HttpMethod.Get, "/teacher/", session);
            return (session, FormKey(await page.Content.ReadAsStringAsync()));
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// From "name=value; Path=/" it keeps the part before the first semicolon and cuts off the name
    /// and its equals sign, so a value may itself contain "=". It throws if the reply sets no
    /// cookie of that name, or sets it twice.
    /// </summary>
    private static string CookieOf(HttpResponseMessage response, string name) =>
        response.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]).Single(c => c.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];

    /// <summary>
    /// Gives the first key in the page, or an empty string if there is none; a missing key then
    /// shows up as a refused post rather than as an exception here.
    /// </summary>
    private static string FormKey(string html) => FormKeyPattern().Match(html).Groups[1].Value;

    /// <summary>
    /// Matches only when name comes directly before value, one space apart, so a change to the
    /// form's markup has to keep that order.
    /// </summary>
    [GeneratedRegex("name=\"form_key\" value=\"([^\"]+)\"")]
    private static partial Regex FormKeyPattern();

    [Fact]
    public async Task Without_a_teacher_session_nothing_opens_and_forms_without_their_key_are_refused()
    {
        await using var fixture = await TeacherClass.StartAsync();
        using var probe = new Probe(fixture.Server.Host);
        var pages = new[] { "/teacher/", "/teacher/classes/7A", "/teacher/classes/7A/grid.csv", $"/teacher/learners/{fixture.Ana.id}", $"/teacher/recordings/{fixture.Ana.id}/{fixture.AnaClip}.wav" };
        // No cookie, a forged one, and a learner's own game token in its place.
        foreach (var cookie in new string?[] { null, TeacherSession.SessionCookie + "=forged", TeacherSession.SessionCookie + "=" + fixture.Ana.token, TeacherSession.SessionCookie + "=" + new string('x', 5000) })
            foreach (var page in pages)
            {
                // Four cookies on five pages make 20 requests. The class, learner and recording
                // exist, yet the answer must be the same redirect, even with a cookie value of
                // 5000 characters.
                var reply = await probe.Send(HttpMethod.Get, page, cookie);
                Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
                // Compares the header as sent, so an absolute address would not pass.
                Assert.Equal("/teacher/sign-in", reply.Headers.Location?.OriginalString);
            }
        // A learner's account and password do not sign in here.
        var form = await probe.Send(HttpMethod.Get, "/teacher/sign-in");
        var signin = $"{TeacherSession.SignInCookie}={CookieOf(form, TeacherSession.SignInCookie)}";
        var key = FormKey(await form.Content.ReadAsStringAsync());
        var learner = await probe.Send(HttpMethod.Post, "/teacher/sign-in", signin,
            new FormUrlEncodedContent([new(TeacherSession.FormKeyField, key), new("user", "Ana"), new("psw", TeacherClass.Password)]));
        // Cookie, key and password are all right for Ana, so the 401 can only come from her not
        // being a teacher.
        Assert.Equal(HttpStatusCode.Unauthorized, learner.StatusCode);
        // Other cookies may be set in this reply, just not a session. The Contains test comes
        // first because GetValues throws when the header is absent.
        Assert.False(learner.Headers.Contains("Set-Cookie") && learner.Headers.GetValues("Set-Cookie").Any(c => c.StartsWith(TeacherSession.SessionCookie, StringComparison.Ordinal)));
        // The sign-in form without its key, with another key, or without its cookie.
        foreach (var (cookie, fields) in new (string?, KeyValuePair<string, string>[])[]
        {
            (signin, [new("user", "lee"), new("psw", TeacherClass.Password)]),
            (signin, [new(TeacherSession.FormKeyField, "wrong"), new("user", "lee"), new("psw", TeacherClass.Password)]),
            (null, [new(TeacherSession.FormKeyField, key), new("user", "lee"), new("psw", TeacherClass.Password)]),
        })
        {
            // Lee's password is right in all three cases, so a 400 shows that the form check
            // refused the post; a failed sign-in would be a 401. In the last case the key is
            // genuine but lacks its cookie.
            var reply = await probe.Send(HttpMethod.Post, "/teacher/sign-in", cookie, new FormUrlEncodedContent(fields));
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
        // Signed in, sign-out needs the session's key too.
        var (session, formKey) = await probe.SignIn("lee");
        // No key at all, then the sign-in form's key, which belongs to another form and not to
        // this session.
        foreach (var fields in new KeyValuePair<string, string>[][] { [], [new(TeacherSession.FormKeyField, key)] })
            Assert.Equal(HttpStatusCode.BadRequest, (await probe.Send(HttpMethod.Post, "/teacher/sign-out", session, new FormUrlEncodedContent(fields))).StatusCode);
        // The refused sign-outs must leave the session working; this has to be checked before the
        // real sign-out ends it.
        Assert.Equal(HttpStatusCode.OK, (await probe.Send(HttpMethod.Get, "/teacher/classes/7A", session)).StatusCode);
        var signedOut = await probe.Send(HttpMethod.Post, "/teacher/sign-out", session, new FormUrlEncodedContent([new(TeacherSession.FormKeyField, formKey)]));
        Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await probe.Send(HttpMethod.Get, "/teacher/classes/7A", session)).StatusCode);
    }

    [Fact]
    public async Task Malformed_requests_of_a_signed_in_teacher_get_4xx_and_recordings_stream_in_ranges()
    {
        await using var fixture = await TeacherClass.StartAsync();
        using var probe = new Probe(fixture.Server.Host);
        var (session, _) = await probe.SignIn("lee");
        var recording = $"/teacher/recordings/{fixture.Ana.id}/{fixture.AnaClip}.wav";
        var whole = await probe.Send(HttpMethod.Get, recording, session);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        // The size on disk is the measure, so a shortened or padded reply would be noticed.
        var length = new FileInfo(Path.Combine(fixture.Recordings, fixture.AnaClip + ".wav")).Length;
        Assert.Equal(length, whole.Content.Headers.ContentLength);
        // Both ends of a byte range are included: 0-43 is 43 - 0 + 1 = 44 bytes.
        var part = await probe.Send(HttpMethod.Get, recording, session, range: "bytes=0-43");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString((await part.Content.ReadAsByteArrayAsync())[..4]));
        Assert.Equal(44, part.Content.Headers.ContentLength);
        // The last byte has index length - 1, so a range starting at length + 10 has nothing to
        // deliver.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await probe.Send(HttpMethod.Get, recording, session, range: $"bytes={length + 10}-")).StatusCode);
        // A bad range may be ignored (200), served (206) or refused (416), but must not break the
        // server. "5-2" ends before it starts, and the last entry asks for 3 + 300 = 303 ranges at
        // once.
        foreach (var range in new[] { "bytes=abc", "bytes=5-2", "chunks=0-1", "bytes=--1", "bytes=0-1,0-1,0-1" + string.Concat(Enumerable.Repeat(",0-1", 300)) })
        {
            var reply = await probe.Send(HttpMethod.Get, recording, session, range: range);
            Assert.True((int)reply.StatusCode is 200 or 206 or 416, $"{range}: {reply.StatusCode}");
        }

        // Two rules apply to these paths. An answer may be 200, 302 or a 4xx, since odd queries on
        // 7A can still show the class; paths naming recordings, 7B or assets must be refused with
        // at least 400. Ben's clip under Ana's id tests that a recording is tied to its learner:
        // lee may see Ana, so her id alone must not open it.
        foreach (var path in new[]
        {
            $"/teacher/recordings/{fixture.Ana.id}/..%2F..%2F..%2Fetc%2Fpasswd.wav",
            $"/teacher/recordings/{fixture.Ana.id}/%2e%2e%2fsecret.wav",
            $"/teacher/recordings/{fixture.Ana.id}/{fixture.BenClip}.wav",
            $"/teacher/recordings/{fixture.Ana.id}/{fixture.AnaClip}",
            $"/teacher/recordings/{fixture.Ana.id}/{fixture.AnaClip}%00.wav",
            $"/teacher/recordings/{fixture.Ana.id}/../../{fixture.AnaClip}.wav",
            "/teacher/recordings/99999999999999999999/x.wav",
            "/teacher/learners/-1",
            "/teacher/learners/1e3",
            "/teacher/classes/7A/../7B",
            "/teacher/classes/%FF%FE",
            "/teacher/classes/7A?chapter=%ZZ&sort=%00&help=1&help=1",
            "/teacher/classes/7A?chapter=99999999999999999999999",
            "/teacher/classes/7A?" + new string('a', 6000),
            "/teacher/classes/7A?" + new string('a', 20000),
            "/teacher/assets/..%2F..%2Fappsettings.json",
            "/teacher/nothing-here",
        })
        {
            var reply = await probe.Send(HttpMethod.Get, path, session);
            var status = (int)reply.StatusCode;
            Assert.True(status is 200 or 302 or (>= 400 and < 500), $"{path}: {status}");
            if (path.Contains("recordings", StringComparison.Ordinal) || path.Contains("7B", StringComparison.Ordinal) || path.Contains("assets", StringComparison.Ordinal))
                Assert.True(status >= 400, $"{path}: {status}");
        }
        // The address exists for GET, so the answer must be 405 and not a 404.
        foreach (var method in new[] { HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch })
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await probe.Send(method, "/teacher/classes/7A", session)).StatusCode);
        // None of these bodies carries a usable form key: broken escapes, bytes without a content
        // type, and JSON. The three posts share one session, which stays signed in because each is
        // refused.
        foreach (var body in new HttpContent[] { new StringContent("%zz=%", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"), new ByteArrayContent([0xff, 0xfe, 0x3d]), new StringContent("{}", System.Text.Encoding.UTF8, "application/json") })
        {
            var reply = await probe.Send(HttpMethod.Post, "/teacher/sign-out", session, body);
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
    }

    [Fact]
    public async Task Failed_sign_ins_back_off_as_the_games_logins_do_and_count_with_them()
    {
        await using var fixture = await TeacherClass.StartAsync(change: o =>
        {
            // Two failures use up the limit, and 600 seconds is long enough that the wait cannot
            // run out during the test.
            o.RateLimits.LoginPerName = 2;
            o.RateLimits.BackoffSeconds = 600;
        });
        using var probe = new Probe(fixture.Server.Host);
        var form = await probe.Send(HttpMethod.Get, "/teacher/sign-in");
        var signin = $"{TeacherSession.SignInCookie}={CookieOf(form, TeacherSession.SignInCookie)}";
        var key = FormKey(await form.Content.ReadAsStringAsync());
        // Posts the same form cookie and key each time and varies just the password, so a
        // different answer comes from the sign-in check and not from the form check.
        Task<HttpResponseMessage> SignIn(string psw) => probe.Send(HttpMethod.Post, "/teacher/sign-in", signin,
            new FormUrlEncodedContent([new(TeacherSession.FormKeyField, key), new("user", "lee"), new("psw", psw)]));

        // One failure through the game's login, one here: the next try of this address must wait, even with the right password.
        Assert.Contains("error", (await fixture.Server.Client.Done(fixture.Server.Client.Api.Login("lee", "wrong1"))).text, StringComparison.Ordinal);
        // This is the second failure. It is still answered as a wrong password; the wait applies
        // from the next try.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("wrong2")).StatusCode);
        var limited = await SignIn(TeacherClass.Password);
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        Assert.Contains("Too many failed attempts", await limited.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A cell is put in quotes and its inner quotes are doubled. Text starting with =, +, -, @ or a
    /// tab also gets an apostrophe inside the quotes, so a spreadsheet reads it as text: +1 becomes
    /// "'+1", while 62 becomes just "62".
    /// </summary>
    [Theory]
    [InlineData("=HYPERLINK(\"http://x\")", "\"'=HYPERLINK(\"\"http://x\"\")\"")]
    [InlineData("+1", "\"'+1\"")]
    [InlineData("-1", "\"'-1\"")]
    [InlineData("@SUM(A1)", "\"'@SUM(A1)\"")]
    [InlineData("\tx", "\"'\tx\"")]
    [InlineData("Ana, \"the\" best", "\"Ana, \"\"the\"\" best\"")]
    [InlineData("62", "\"62\"")]
    public void A_csv_cell_is_quoted_and_never_read_as_a_formula(string text, string cell) =>
        Assert.Equal(cell, GridCsv.Cell(text));
}
