/*
 * Checks how recordings travel from the game's data directory to an SFTP server, and what stays
 * queued when they cannot. Most tests log an account in, write a file with Wav, hand its name to
 * SSHDataController and run the game until the outbox is drained or a retry is pending. Results
 * are read straight from the disk, because the sshd's directories lie on the same machine and the
 * upload account may not read them back. Tests marked SftpFact or SftpTheory need that sshd; the
 * plain facts cover a stalled server and missing settings without it.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Tests.Quiz;

namespace Parley.Tests.Online;

/// <summary>Recordings copied to the real sshd that test.sh starts, through a locked-down SFTP account.</summary>
[Collection("Game")]
public sealed class RecordingUploadTests
{
    /// <summary>
    /// Writes pseudo-random bytes, not playable sound. The size is also the seed, so a given size
    /// yields the same content on each run. The name is returned without its extension, the form
    /// SendAudioToServer takes.
    /// </summary>
    private static string Wav(HeadlessGame game, string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(game.Game.paths.persistentDataPath, name + ".wav"), bytes);
        return name;
    }

    /// <summary>
    /// Needs a logged-in account, because it reads the user's id. The GUID keeps a file left on the
    /// server by an earlier run from passing for a new arrival, as the upload account cannot delete
    /// anything.
    /// </summary>
    private static string Unique(string words) => $"{DataController.instate.user.id}_0_0_1_{words}_{Guid.NewGuid():N}";

    [SftpFact]
    public void Two_recordings_arrive_in_order_one_after_the_other_under_their_own_names()
    {
        using var log = LogCapture.Start();
        using var game = QuizTestKit.AccountOnMenu("sam", SftpServer.Options());
        // The large file goes first on purpose: sent side by side, the 3,000 bytes would be likely
        // to land before the 200,000.
        var a = Wav(game, Unique("whereisthetravelsection"), 200_000);
        var b = Wav(game, Unique("thankyou"), 3_000);
        var arrived = new Dictionary<string, long>();
        var sftp = SSHDataController.instate;

        sftp.SendAudioToServer([a, b]);
        // The condition doubles as a probe: as the game runs it notes the frame in which each file
        // is first seen. A file exists from the moment it is opened for writing, so the wait also
        // requires the queue to be idle before the contents are compared.
        Assert.True(game.RunUntil(() =>
        {
            foreach (var n in new[] { a, b })
                if (!arrived.ContainsKey(n) && File.Exists(Path.Combine(SftpServer.Directory, n + ".wav")))
                    arrived[n] = game.Game.loop.frameCount;
            // One transfer at a time: the second has not begun while the first runs.
            if (sftp.isUploading && arrived.Count == 0)
                Assert.False(File.Exists(Path.Combine(SftpServer.Directory, b + ".wav")));
            return arrived.Count == 2 && !OutboxKit.Recordings(game).isRunning;
        }, 60), log.ToString());

        // Strictly less: two files first seen in the same frame would fail as well.
        Assert.True(arrived[a] < arrived[b], "the second recording arrived before the first");
        foreach (var n in new[] { a, b })
            Assert.Equal(File.ReadAllBytes(Path.Combine(game.Game.paths.persistentDataPath, n + ".wav")), File.ReadAllBytes(Path.Combine(SftpServer.Directory, n + ".wav")));
        Assert.False(sftp.isUploading);
        Assert.Equal(0, DataController.instate.PendingUploads);
        // Nothing is deleted on the device after the upload.
        Assert.True(File.Exists(Path.Combine(game.Game.paths.persistentDataPath, a + ".wav")));
    }

    [SftpFact]
    public void A_second_quiz_handed_over_while_the_first_uploads_waits_its_turn_and_loses_nothing()
    {
        using var game = QuizTestKit.AccountOnMenu("ada", SftpServer.Options());
        var first = Wav(game, Unique("one"), 150_000);
        var second = Wav(game, Unique("two"), 150_000);
        var third = Wav(game, Unique("three"), 1_000);
        var sftp = SSHDataController.instate;

        sftp.SendAudioToServer([first]);
        // The flag is up as soon as the call returns, before the game has run on, so the next call
        // surely meets an upload in progress.
        Assert.True(sftp.isUploading);
        sftp.SendAudioToServer([second, third]);
        Assert.True(OutboxKit.Drained(game, 60));

        foreach (var n in new[] { first, second, third })
            Assert.True(File.Exists(Path.Combine(SftpServer.Directory, n + ".wav")), n);
        // The third file is far smaller than the second, so it would tend to finish early if the
        // queue did not hold it back. Equal times are accepted, since the file system's clock may
        // be too coarse to separate them.
        var times = new[] { first, second, third }.Select(n => File.GetLastWriteTimeUtc(Path.Combine(SftpServer.Directory, n + ".wav"))).ToArray();
        Assert.True(times[0] <= times[1] && times[1] <= times[2], string.Join(", ", times));
    }

    public static TheoryData<string, string> WrongKeys => new()
    {
        { "no fingerprint configured", "" },
        { "another server's key", "Q2hhbmdlZCBrZXkgb2YgYW5vdGhlciBzZXJ2ZXIgISE" },
    };

    [SftpTheory, MemberData(nameof(WrongKeys))]
    public void A_server_whose_host_key_does_not_match_gets_nothing_and_the_recording_waits(string why, string fingerprint)
    {
        _ = why;
        // Host, port, user and password stay those of the real sshd, so the fingerprint is the one
        // thing that can stop the transfer.
        using var game = QuizTestKit.AccountOnMenu("kim", SftpServer.Options(fingerprint: fingerprint));
        var name = Wav(game, Unique("hello"), 1_000);

        SSHDataController.instate.SendAudioToServer([name]);
        Assert.True(game.RunUntil(() => OutboxKit.Recordings(game).retryPending, 30));

        Assert.False(File.Exists(Path.Combine(SftpServer.Directory, name + ".wav")));
        var waiting = Assert.Single(OutboxKit.Outbox(game).For(DataController.instate.user.id));
        // The entry stores the file name with its extension, although the name was handed over
        // without it, and the failed try has been counted once.
        Assert.Equal((OutboxEntry.Recording, name + ".wav", 1), (waiting.kind, waiting.file, waiting.attempts));
        Assert.False(SSHDataController.instate.isUploading);
    }

    [SftpFact]
    public void Missing_files_and_names_that_leave_the_directory_are_not_uploaded()
    {
        using var game = QuizTestKit.AccountOnMenu("zoe", SftpServer.Options());
        var data = game.Game.paths.persistentDataPath;
        // Puts a real file where "../outside" would lead from the data directory. Its absence on
        // the server then shows that the name was rejected, not that there was nothing to send.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(data)!, "outside.wav"), [1]);
        var missing = Unique("gone");
        var good = Wav(game, Unique("fine"), 500);

        // The good name stands last, so the test also fails if one of the rejected names holds up
        // the queue.
        SSHDataController.instate.SendAudioToServer([missing, "../outside", "a/b", "..", good]);
        Assert.True(OutboxKit.Drained(game, 60));

        Assert.True(File.Exists(Path.Combine(SftpServer.Directory, good + ".wav")));
        Assert.False(File.Exists(Path.Combine(SftpServer.Directory, missing + ".wav")));
        Assert.Empty(Directory.GetFiles(SftpServer.Directory, "outside*"));
        File.Delete(Path.Combine(Path.GetDirectoryName(data)!, "outside.wav"));
    }

    [SftpFact]
    public void The_upload_account_can_drop_files_but_not_list_read_rename_or_delete_them()
    {
        // Tests the account's rights rather than the game: an SSH.NET client connects directly,
        // without a headless game.
        var name = "probe_" + Guid.NewGuid().ToString("N") + ".wav";
        using var client = new Renci.SshNet.SftpClient(SftpServer.Host, SftpServer.Port, SftpServer.User, SftpServer.Password);
        // Has to be attached before Connect, because the host key is presented during the
        // handshake.
        client.HostKeyReceived += (_, e) => e.CanTrust = e.FingerPrintSHA256 == SftpServer.Fingerprint;
        client.Connect();
        client.ChangeDirectory(SSHDataController.AudioDirectory);
        using (var data = new MemoryStream([1, 2, 3]))
            client.UploadFile(data, name);
        Assert.True(File.Exists(Path.Combine(SftpServer.Directory, name)));

        // ThrowsAny also accepts subclasses, so the test does not depend on which SSH exception
        // the server's denial is turned into.
        Assert.ThrowsAny<Renci.SshNet.Common.SshException>(() => client.ListDirectory(".").ToList());
        Assert.ThrowsAny<Renci.SshNet.Common.SshException>(() => client.DownloadFile(name, new MemoryStream()));
        Assert.ThrowsAny<Renci.SshNet.Common.SshException>(() => client.RenameFile(name, name + ".x"));
        Assert.ThrowsAny<Renci.SshNet.Common.SshException>(() => client.DeleteFile(name));
        // Locked in its directory tree: the server's own files are out of sight.
        Assert.False(client.Exists("/etc/passwd"));
        // Still there under its old name, so neither the rename nor the delete took effect behind
        // its exception.
        Assert.True(File.Exists(Path.Combine(SftpServer.Directory, name)));
    }

    [SftpFact]
    public void A_file_sent_to_the_second_directory_leaves_the_busy_flag_alone()
    {
        using var game = QuizTestKit.AccountOnMenu("wil", SftpServer.Options());
        // UploadSFtp_W takes the name with its extension, unlike SendAudioToServer.
        var name = Wav(game, Unique("poem"), 2_000) + ".wav";
        SSHDataController.instate.UploadSFtp_W(name);
        Assert.False(SSHDataController.instate.isUploading);
        // This transfer does not raise isUploading, so the loop's count of background work is what
        // shows its end.
        Assert.True(game.RunUntil(() => game.Game.loop.backgroundWork == 0, 30));
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Game.paths.persistentDataPath, name)), File.ReadAllBytes(Path.Combine(SftpServer.Poems, name)));
        Assert.False(File.Exists(Path.Combine(SftpServer.Directory, name)));
    }

    [SftpFact]
    public void A_picture_is_downloaded_into_the_data_directory()
    {
        var name = "pic_" + Guid.NewGuid().ToString("N") + ".png";
        File.WriteAllBytes(Path.Combine(SftpServer.Images, name), [9, 8, 7, 6]);
        try
        {
            using var game = QuizTestKit.AccountOnMenu("pia", SftpServer.Options());
            var local = Path.Combine(game.Game.paths.persistentDataPath, name);
            SSHDataController.instate.DownloadFtp(name);
            // The file may exist before its last byte is written, so the background work must have
            // ended too.
            Assert.True(game.RunUntil(() => File.Exists(local) && game.Game.loop.backgroundWork == 0, 30));
            Assert.Equal([9, 8, 7, 6], File.ReadAllBytes(local));

            // A file the server does not have leaves nothing behind.
            SSHDataController.instate.DownloadFtp("missing_" + name);
            Assert.True(game.RunUntil(() => game.Game.loop.backgroundWork == 0, 30));
            Assert.False(File.Exists(Path.Combine(game.Game.paths.persistentDataPath, "missing_" + name)));
        }
        finally
        {
            File.Delete(Path.Combine(SftpServer.Images, name));
        }
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_ends_the_transfer_at_the_connect_time_out()
    {
        // Port 0 lets the system choose a free port. The connection is never accepted here, but
        // the system completes the TCP handshake for a listening socket, so the client connects
        // and then waits for an SSH greeting that never comes.
        using var stalled = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        stalled.Start();
        var port = ((System.Net.IPEndPoint)stalled.LocalEndpoint).Port;
        // The user, password and fingerprint are mere fillers: without a greeting the exchange
        // never gets as far as checking them. The one-second time-out leaves ample room within the
        // 30 allowed below.
        using var game = QuizTestKit.AccountOnMenu("tia", new HeadlessOptions
        {
            SftpHost = "127.0.0.1", SftpPort = port, SftpUser = "u", SftpPassword = "p", SftpFingerprint = "AAAA", SftpConnectTimeoutSeconds = 1,
        });
        var name = Wav(game, Unique("stall"), 100);

        SSHDataController.instate.SendAudioToServer([name]);
        Assert.True(SSHDataController.instate.isUploading);
        Assert.True(game.RunUntil(() => OutboxKit.Recordings(game).retryPending, 30));

        // Given up: the flag is down and the file waits for the next try.
        Assert.False(SSHDataController.instate.isUploading);
        Assert.Equal(name + ".wav", Assert.Single(OutboxKit.Outbox(game).entries).file);
    }

    [Fact]
    public void Without_address_account_or_password_every_upload_is_skipped_and_nothing_waits()
    {
        // Started without options, so no SFTP settings are given and the recordings must be
        // dropped instead of queued for ever.
        using var game = QuizTestKit.AccountOnMenu("ian");
        var name = Wav(game, Unique("hi"), 100);
        SSHDataController.instate.SendAudioToServer([name, name]);
        game.Step(5);
        Assert.Equal(0, DataController.instate.PendingUploads);
        Assert.False(SSHDataController.instate.isUploading);
    }
}

/// <summary>A theory that needs the real sshd, like <see cref="SftpFactAttribute"/>.</summary>
internal sealed class SftpTheoryAttribute : TheoryAttribute
{
    public SftpTheoryAttribute()
    {
        // When the sshd is required but absent, Skip stays unset: the test runs and fails in
        // SftpServer.EnsureAvailable instead of passing unnoticed.
        if (!SftpServer.Available && !SftpServer.Required)
            Skip = SftpServer.Absent;
    }
}
