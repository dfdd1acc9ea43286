/*
 * Checks that a recording is fetched from an SSH server over SFTP, whole and in ranges, and that a
 * wrong host key stops it. TeacherClass writes the WAV files straight into a local folder which
 * that server also offers, so the bytes on disk can be compared with those arriving through the
 * web server. The connection settings come from environment variables; without them the test
 * passes without checking anything, unless PARLEY_TEST_REQUIRE_SFTP is 1.
 */
using System.Net;

namespace Parley.CourseServer.Tests.Teacher;

/// <summary>Recordings read over SFTP from the test sshd (scripts/sshd-test.sh), its host key pinned.</summary>
[Collection("Game")]
public sealed class TeacherSftpTests
{
    /// <summary>
    /// An unset variable reads as an empty string, so callers need no null check.
    /// </summary>
    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";

    private static bool Available => Env("PARLEY_TEST_SFTP_READER_USER").Length > 0 && Directory.Exists(Env("PARLEY_TEST_SFTP_READER_DIR"));

    private static void Configure(CourseServerOptions o, string fingerprint)
    {
        o.Teachers.SftpHost = Env("PARLEY_TEST_SFTP_HOST");
        o.Teachers.SftpPort = int.Parse(Env("PARLEY_TEST_SFTP_PORT"), System.Globalization.CultureInfo.InvariantCulture);
        o.Teachers.SftpUser = Env("PARLEY_TEST_SFTP_READER_USER");
        o.Teachers.SftpPassword = Env("PARLEY_TEST_SFTP_READER_PASSWORD");
        o.Teachers.SftpFingerprint = fingerprint;
        // Must end with a slash: TeacherClass.StartAsync appends its own folder name to this after
        // Configure has run.
        o.Teachers.SftpDirectory = "/var/www/html/Recordings/";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_recording_is_streamed_from_the_recordings_server_only_when_its_host_key_matches(bool rightKey)
    {
        if (!Available)
        {
            Assert.True(Env("PARLEY_TEST_REQUIRE_SFTP") != "1", "test.sh promised an sshd with a reading account, but none is there");
            return;
        }
        var fingerprint = rightKey ? Env("PARLEY_TEST_SFTP_FINGERPRINT") : "SHA256:" + Convert.ToBase64String(new byte[32]).TrimEnd('=');
        await using var fixture = await TeacherClass.StartAsync(change: o => Configure(o, fingerprint), recordingsOverSftp: Env("PARLEY_TEST_SFTP_READER_DIR"));
        using var probe = new TeacherProbeTests.Probe(fixture.Server.Host);
        var (session, _) = await probe.SignIn("lee");
        var address = $"/teacher/recordings/{fixture.Ana.id}/{fixture.AnaClip}.wav";
        var file = await File.ReadAllBytesAsync(Path.Combine(fixture.Recordings, fixture.AnaClip + ".wav"));

        var whole = await probe.Send(HttpMethod.Get, address, session);
        if (!rightKey)
        {
            // Another server answering in its place is not trusted: nothing is read from it.
            Assert.Equal(HttpStatusCode.BadGateway, whole.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(file, await whole.Content.ReadAsByteArrayAsync());
        // The header's end is included, the C# range's is not: 1000-1999 and 1000..2000 are the
        // same 1000 bytes.
        var part = await probe.Send(HttpMethod.Get, address, session, range: "bytes=1000-1999");
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(file[1000..2000], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes 1000-1999/{file.Length}", part.Content.Headers.ContentRange?.ToString());
        // A recording the learner's answers name, but not on the server: not found, not an error.
        File.Delete(Path.Combine(fixture.Recordings, fixture.AnaClip + ".wav"));
        // The same address worked a moment ago, so an answer kept from the earlier reads would
        // fail here.
        Assert.Equal(HttpStatusCode.NotFound, (await probe.Send(HttpMethod.Get, address, session)).StatusCode);
    }
}
