using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Parley.CourseServer;
using Parley.CourseServer.Security;
using Parley.Headless;

namespace Parley.Tests.Online;

/// <summary>
/// A real course server that a test can stop and start again at the same address, with the same
/// certificate and data, and whose network can lose a reply after the server has acted on the request.
/// </summary>
internal sealed class StoppableCourseServer : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parley-stoppable-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _certificate;
    private readonly Dictionary<string, int> _dropReplies = [];
    private readonly HashSet<string> _refuse = [];
    private readonly Dictionary<string, int> _seen = [];

    public StoppableCourseServer()
    {
        Directory.CreateDirectory(_dir);
        using var cert = SelfSignedCertificate.Create(TimeSpan.FromDays(2));
        _certificate = cert.Export(X509ContentType.Pfx);
        Pin = SelfSignedCertificate.Sha256Hex(cert);
        Port = SftpServer.ClosedPort();
        BaseUrl = $"https://127.0.0.1:{Port}";
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public string Pin { get; }

    public CourseServerHost? Host { get; private set; }

    public Parley.CourseServer.Storage.CourseStore Store => Host!.Store;

    /// <summary>Game options for this server (a separate device talks to it by address).</summary>
    public HeadlessOptions Options(string? dataDir = null, string? configDir = null) => new()
    {
        CourseServer = CourseServerMode.Url, CourseServerUrl = BaseUrl, CourseServerPin = Pin, DataDir = dataDir, ConfigDir = configDir,
    };

    public async Task StartAsync()
    {
        if (Host is not null)
            return;
        var options = new CourseServerOptions
        {
            DataDirectory = _dir,
            VideoDirectory = Path.Combine(_dir, "Video"),
            Argon2 = new Argon2Settings { MemoryKiB = 1024, Iterations = 1, Parallelism = 1 },
        };
        Host = await CourseServerHost.StartAsync(options, X509CertificateLoader.LoadPkcs12(_certificate, null), Port, Faults);
    }

    public async Task StopAsync()
    {
        if (Host is null)
            return;
        await Host.DisposeAsync();
        Host = null;
    }

    /// <summary>The next <paramref name="count"/> replies to <paramref name="path"/> are lost: the server acts, then the connection drops.</summary>
    public void DropReplies(string path, int count = 1)
    {
        lock (_dropReplies)
            _dropReplies[path] = count;
    }

    /// <summary>Requests to <paramref name="path"/> are answered "error" until told otherwise.</summary>
    public void Refuse(string path, bool refuse = true)
    {
        lock (_refuse)
        {
            if (refuse)
                _refuse.Add(path);
            else
                _refuse.Remove(path);
        }
    }

    /// <summary>Requests to <paramref name="path"/> fail with 503 until told otherwise.</summary>
    public void Fail(string path, bool fail = true)
    {
        lock (_refuse)
        {
            if (fail)
                _failing.Add(path);
            else
                _failing.Remove(path);
        }
    }

    private readonly HashSet<string> _failing = [];

    /// <summary>How many replies are still to be lost.</summary>
    public int RepliesToDrop(string path)
    {
        lock (_dropReplies)
            return _dropReplies.GetValueOrDefault(path);
    }

    /// <summary>How many requests to <paramref name="path"/> arrived.</summary>
    public int Seen(string path)
    {
        lock (_seen)
            return _seen.GetValueOrDefault(path);
    }

    private void Faults(IApplicationBuilder app) => app.Use(async (HttpContext context, RequestDelegate next) =>
    {
        var path = context.Request.Path.Value ?? "";
        lock (_seen)
            _seen[path] = _seen.GetValueOrDefault(path) + 1;
        bool refuse, failing;
        lock (_refuse)
        {
            refuse = _refuse.Contains(path);
            failing = _failing.Contains(path);
        }
        if (failing)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (refuse)
        {
            await context.Response.WriteAsync("error");
            return;
        }
        bool drop;
        lock (_dropReplies)
        {
            drop = _dropReplies.GetValueOrDefault(path) > 0;
            if (drop)
                _dropReplies[path]--;
        }
        if (!drop)
        {
            await next(context);
            return;
        }
        // The reply is written nowhere and the connection is cut once the server has stored the request.
        var body = context.Response.Body;
        context.Response.Body = new MemoryStream();
        await next(context);
        context.Abort();
        context.Response.Body = body;
    });

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A TCP relay on a fixed loopback port in front of a real service, which a test can cut and restore.</summary>
internal sealed class TcpRelay : IDisposable
{
    private readonly int _target;
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;

    public TcpRelay(int target)
    {
        _target = target;
        Port = SftpServer.ClosedPort();
    }

    public int Port { get; }

    public void Start()
    {
        if (_listener is not null)
            return;
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptAsync(_listener);
    }

    /// <summary>Closes the port and every connection through it: the service looks stopped.</summary>
    public void Stop()
    {
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            foreach (var c in _open)
                c.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        var server = new TcpClient();
        lock (_open)
        {
            _open.Add(client);
            _open.Add(server);
        }
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _target);
            var a = client.GetStream();
            var b = server.GetStream();
            await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    public void Dispose() => Stop();
}
