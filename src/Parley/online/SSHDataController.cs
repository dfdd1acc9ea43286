using System.Collections;
using Parley.Platform;
using Renci.SshNet;

namespace Parley.Online;

/// <summary>
/// Copies the recordings of a finished quiz to the recordings server over SFTP, one file at a
/// time, each transfer on a worker thread of its own. A recording waits in the outbox until it
/// has arrived, so a server that cannot be reached only delays it.
/// </summary>
public sealed class SSHDataController
{
    public const string AudioDirectory = "/var/www/html/Audio/";
    public const string Server2Directory = "/var/www/html/";
    public const string PoemDirectory = "/var/www/html/Poem_Audio_W/";
    public const string ImageDirectory = "/var/www/html/Imgs/";
    public const string MissingSettings = "Check your connection parameters";

    /// <summary>The client's transfer buffer, in bytes.</summary>
    public const uint BufferSize = 1024;

    public static SSHDataController instate = null!;

    private readonly FrameLoop _loop;
    private readonly Outbox _outbox;
    private readonly string _persistentDataPath;
    private readonly TimeSpan _connectTimeout;
    private readonly TimeSpan _transferTimeout;
    private int _isUploading;

    public SSHDataController(FrameLoop loop, GameConfig config, string persistentDataPath, Outbox outbox)
    {
        _loop = loop;
        _outbox = outbox;
        _persistentDataPath = persistentDataPath;
        ip = config.sftpHost;
        port = config.sftpPort;
        username = config.sftpUser;
        password = config.sftpPassword;
        fingerprint = config.sftpFingerprint;
        ip2 = config.sftpHost2;
        username2 = config.sftpUser2;
        password2 = config.sftpPassword2;
        fingerprint2 = config.sftpFingerprint2;
        root = config.sftpRoot;
        _connectTimeout = TimeSpan.FromSeconds(config.sftpConnectTimeoutSeconds > 0 ? config.sftpConnectTimeoutSeconds : 10);
        _transferTimeout = TimeSpan.FromSeconds(config.sftpTransferTimeoutSeconds > 0 ? config.sftpTransferTimeoutSeconds : 30);
        recordings = new OutboxLane(loop, outbox, OutboxEntry.Recording, RecordSync.CurrentAccount, _ => true, DeliverRecording);
        instate = this;
        Log.Info("persistent data directory: " + persistentDataPath);
    }

    // Server 1, the recordings server.
    public readonly string ip;
    public readonly int port;
    public readonly string username;
    public readonly string password;
    public readonly string fingerprint;

    // Server 2; no part of the game sends to it.
    public readonly string ip2;
    public readonly string username2;
    public readonly string password2;
    public readonly string fingerprint2;

    /// <summary>Put before every remote directory (empty for an account whose root is the server's).</summary>
    public readonly string root;

    /// <summary>True while a queued upload is under way; set on the main thread, cleared by the worker.</summary>
    public bool isUploading => Volatile.Read(ref _isUploading) != 0;

    /// <summary>The recordings waiting in the outbox.</summary>
    public OutboxLane recordings { get; }

    /// <summary>Queues the recordings (base names, without ".wav") of a finished quiz for upload, in order.</summary>
    public void SendAudioToServer(string[] filenames) => _loop.StartTask(MultiUploadFile(filenames), this);

    /// <summary>Stores each recording in the outbox, then sends them one after another.</summary>
    public IEnumerator MultiUploadFile(string[] filenames)
    {
        var account = RecordSync.CurrentAccount();
        foreach (var name in filenames)
        {
            var file = name + ".wav";
            if (!HasSettings(1))
            {
                Log.Warn(MissingSettings);
                continue;
            }
            if (!IsPlainFileName(file))
            {
                Log.Error($"recording name refused: '{name}'");
                continue;
            }
            if (!File.Exists(LocalPath(file)))
            {
                // An empty file on the server would pass for a recording.
                Log.Error($"recording {file} does not exist; not uploaded");
                continue;
            }
            if (account is null)
            {
                Log.Warn($"recording {file} not uploaded: no account is logged in");
                continue;
            }
            _outbox.Add(new OutboxEntry { userid = account, kind = OutboxEntry.Recording, file = file });
        }
        recordings.Kick();
        yield break;
    }

    /// <summary>Uploads one file of the persistent data directory to server 1's recordings directory.</summary>
    public void UploadFtp(string filename) => StartTransfer(1, AudioDirectory, filename, upload: true, usesFlag: true, null);

    /// <summary>Uploads one file to server 2.</summary>
    public void UploadFtp2(string filename) => StartTransfer(2, Server2Directory, filename, upload: true, usesFlag: true, null);

    /// <summary>Uploads one file to server 1's second directory; the busy flag stays alone.</summary>
    public void UploadSFtp_W(string filename) => StartTransfer(1, PoemDirectory, filename, upload: true, usesFlag: false, null);

    /// <summary>Downloads one file of server 1's picture directory into the persistent data directory.</summary>
    public void DownloadFtp(string filename) => StartTransfer(1, ImageDirectory, filename, upload: false, usesFlag: false, null);

    /// <summary>A name that stays inside its directory: no separators, no "..", nothing unprintable.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 255 && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && !name.Any(c => c is '/' or '\\' || char.IsControl(c));

    private bool HasSettings(int server) => server == 1
        ? ip.Length > 0 && username.Length > 0 && password.Length > 0
        : ip2.Length > 0 && username2.Length > 0 && password2.Length > 0;

    private string LocalPath(string file) => Path.Combine(_persistentDataPath, file);

    private IEnumerator DeliverRecording(OutboxEntry entry, OutboxAttempt attempt)
    {
        while (isUploading)
            yield return null;
        Log.Info(entry.file);
        if (!IsPlainFileName(entry.file) || !File.Exists(LocalPath(entry.file)))
        {
            attempt.Finish(OutboxOutcome.Rejected, "the recording is no longer on this device");
            yield break;
        }
        if (!StartTransfer(1, AudioDirectory, entry.file, upload: true, usesFlag: true, attempt))
        {
            attempt.Finish(OutboxOutcome.Held, MissingSettings);
            yield break;
        }
        while (!attempt.isDone || isUploading)
            yield return null;
        yield return Wait.FixedStep;
        yield return null;
    }

    /// <summary>Checks the settings and starts the worker; false (and a log line) when they are missing.</summary>
    private bool StartTransfer(int server, string directory, string filename, bool upload, bool usesFlag, OutboxAttempt? attempt)
    {
        if (!HasSettings(server))
        {
            Log.Warn(MissingSettings);
            return false;
        }
        if (!IsPlainFileName(filename))
        {
            Log.Error($"file name refused: '{filename}'");
            attempt?.Finish(OutboxOutcome.Rejected, "bad file name");
            return true;
        }
        var transfer = new Transfer(
            server == 1 ? ip : ip2, port, server == 1 ? username : username2, server == 1 ? password : password2,
            server == 1 ? fingerprint : fingerprint2, root.TrimEnd('/') + directory, filename, LocalPath(filename), upload, usesFlag);
        if (usesFlag)
            Interlocked.Exchange(ref _isUploading, 1);
        var work = _loop.BeginBackgroundWork();
        var thread = new Thread(() =>
        {
            var (outcome, detail) = Run(transfer);
            if (usesFlag)
                Interlocked.Exchange(ref _isUploading, 0);
            _loop.Post(() =>
            {
                work.Dispose();
                attempt?.Finish(outcome, detail);
            });
        })
        {
            IsBackground = true,
            Name = "sftp " + filename,
        };
        thread.Start();
        return true;
    }

    private sealed record Transfer(string host, int port, string user, string password, string fingerprint,
        string directory, string filename, string localPath, bool upload, bool usesFlag);

    /// <summary>The worker: connect, check the host key, change directory, copy; every failure is logged and ends it.</summary>
    private (OutboxOutcome, string) Run(Transfer t)
    {
        try
        {
            using var client = PinnedClient(t.host, t.port, t.user, t.password, t.fingerprint, _connectTimeout, _transferTimeout);
            client.Connect();
            client.BufferSize = BufferSize;
            client.ChangeDirectory(t.directory);
            if (t.upload)
            {
                using var local = new FileStream(t.localPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                Log.Info(t.directory + t.filename);
                client.UploadFile(local, t.filename, canOverride: true);
            }
            else
            {
                Download(client, t);
            }
            if (t.usesFlag)
                Log.Info("complete");
            return (OutboxOutcome.Sent, "complete");
        }
        catch (FileNotFoundException)
        {
            Log.Error($"sftp: {t.filename} is not on this device");
            return (OutboxOutcome.Rejected, "the file is not on this device");
        }
        catch (Exception e)
        {
            // Whatever failed, the worker ends here: an exception on it would end the game.
            Log.Warn($"sftp: {(t.upload ? "upload of" : "download of")} {t.filename} to {t.host}:{t.port} failed: {e.GetType().Name}: {e.Message}");
            return (OutboxOutcome.Retry, e.Message);
        }
    }

    /// <summary>Into a temporary file first, so a failed download leaves an earlier copy as it was.</summary>
    private static void Download(SftpClient client, Transfer t)
    {
        var temp = t.localPath + ".part";
        try
        {
            using (var local = new FileStream(temp, FileMode.Create, FileAccess.Write))
                client.DownloadFile(t.filename, local);
            File.Move(temp, t.localPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>An SFTP client with password sign-in that trusts only the server whose host key has the given SHA-256 (not yet connected).</summary>
    public static SftpClient PinnedClient(string host, int port, string user, string password, string fingerprint, TimeSpan connectTimeout, TimeSpan operationTimeout)
    {
        var expected = NormaliseFingerprint(fingerprint);
        var info = new ConnectionInfo(host, port, user, new PasswordAuthenticationMethod(user, password)) { Timeout = connectTimeout };
        var client = new SftpClient(info) { OperationTimeout = operationTimeout };
        // An empty fingerprint trusts no server: a recording must not go to (or come from) whoever answers.
        client.HostKeyReceived += (_, e) => e.CanTrust = expected.Length > 0 && string.Equals(e.FingerPrintSHA256, expected, StringComparison.Ordinal);
        return client;
    }

    /// <summary>The base64 SHA-256 as ssh-keygen -l prints it, with or without "SHA256:" and padding.</summary>
    public static string NormaliseFingerprint(string fingerprint)
    {
        var f = fingerprint.Trim();
        if (f.StartsWith("SHA256:", StringComparison.OrdinalIgnoreCase))
            f = f[7..];
        return f.TrimEnd('=');
    }
}
