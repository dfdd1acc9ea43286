using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Parley.Platform.Web;

/// <summary>
/// The game's HTTP client: form posts and GETs with a time-out, the result handed to the
/// main thread through the frame loop. With a certificate pin, only a server whose certificate
/// has that SHA-256 is accepted (the embedded server's self-signed one); without, normal validation.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _closing = new();

    private readonly Task<string>? _serverReady;

    /// <param name="serverReady">
    /// a server hosted in-process that is still starting: requests wait for it first, and its
    /// result, the pin of the server's certificate, is the only one accepted
    /// </param>
    /// <param name="connectTimeoutSeconds">how long the connection and its TLS handshake may take</param>
    public WebClient(FrameLoop loop, double timeoutSeconds, string? certificateSha256, Task<string>? serverReady = null, double connectTimeoutSeconds = 15)
    {
        _loop = loop;
        _serverReady = serverReady;
        timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : 30);
        connectTimeout = TimeSpan.FromSeconds(connectTimeoutSeconds > 0 ? connectTimeoutSeconds : 15);
        var handler = serverReady is null
            ? CreateHandler(certificateSha256, connectTimeout)
            : CreateHandler(() => serverReady.IsCompletedSuccessfully ? serverReady.Result : "", connectTimeout);
        _http = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own time-out
        };
    }

    public static WebClient FromConfig(GameConfig config, FrameLoop loop, Task<string>? serverReady = null) =>
        new(loop, config.requestTimeoutSeconds, config.courseServerCertificateSha256, serverReady);

    public TimeSpan timeout { get; }

    public TimeSpan connectTimeout { get; }

    /// <summary>Done once the server hosted in-process has started (at once for any other).</summary>
    public Task ready => _serverReady ?? Task.CompletedTask;

    /// <summary>The pinned client, for other streams from the same server (the video player's range reads).</summary>
    public HttpClient Http => _http;

    /// <summary>A handler that accepts exactly the pinned certificate, or validates normally without a pin.</summary>
    public static HttpMessageHandler CreateHandler(string? certificateSha256) => CreateHandler(certificateSha256, DefaultConnectTimeout);

    private static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(15);

    private static SocketsHttpHandler CreateHandler(string? certificateSha256, TimeSpan connectTimeout)
    {
        var pin = NormalisePin(certificateSha256);
        return pin.Length > 0 ? CreateHandler(() => pin, connectTimeout) : NewHandler(connectTimeout);
    }

    /// <summary>A handler that accepts exactly the certificate whose pin <paramref name="pin"/> gives at the handshake; none while it gives "".</summary>
    private static SocketsHttpHandler CreateHandler(Func<string> pin, TimeSpan connectTimeout)
    {
        var handler = NewHandler(connectTimeout);
        handler.SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) => Matches(certificate, pin()),
        };
        return handler;
    }

    private static SocketsHttpHandler NewHandler(TimeSpan connectTimeout) => new()
    {
        ConnectTimeout = connectTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    /// <summary>Whether <paramref name="certificate"/> has the SHA-256 <paramref name="pin"/> (hex, any case, colons allowed).</summary>
    public static bool Matches(X509Certificate? certificate, string pin)
    {
        if (certificate is null)
            return false;
        var expected = NormalisePin(pin);
        var actual = certificate.GetCertHashString(HashAlgorithmName.SHA256);
        return expected.Length > 0 && string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase);
    }

    private static string NormalisePin(string? pin) =>
        (pin ?? "").Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal).Trim();

    /// <summary>
    /// Posts the fields, in the order given, as application/x-www-form-urlencoded UTF-8; with
    /// <paramref name="requestKey"/>, as an "Idempotency-Key" header, so a repeat is stored once.
    /// </summary>
    public WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearer = null, string? requestKey = null)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields),
        };
        if (!string.IsNullOrEmpty(requestKey))
            message.Headers.TryAddWithoutValidation("Idempotency-Key", requestKey);
        return Send(message, bearer);
    }

    public WebRequest Get(string url, string? bearer = null) =>
        Send(new HttpRequestMessage(HttpMethod.Get, url), bearer);

    private WebRequest Send(HttpRequestMessage message, string? bearer)
    {
        var request = new WebRequest(message.Method.Method, message.RequestUri?.ToString() ?? "");
        if (!string.IsNullOrEmpty(bearer))
        {
            Log.AddSecret(bearer);
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        _ = RunAsync(message, request, _loop.BeginBackgroundWork());
        return request;
    }

    private async Task RunAsync(HttpRequestMessage message, WebRequest request, IDisposable work)
    {
        int code = 0;
        string body = "";
        string? failure = null;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        deadline.CancelAfter(timeout);
        try
        {
            if (_serverReady is not null)
                await _serverReady.WaitAsync(deadline.Token).ConfigureAwait(false);
            using (message)
            using (var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false))
            {
                code = (int)response.StatusCode;
                var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    body = Encoding.UTF8.GetString(bytes);
                else
                    failure = $"HTTP {code} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            failure = "the client was closed";
        }
        catch (Exception e) when (!deadline.IsCancellationRequested && HasTimeout(e))
        {
            // The handler's own connect time-out, which covers the TLS handshake, not the reply's.
            failure = $"no connection within {connectTimeout.TotalSeconds:0.#} s (the connection or its TLS handshake did not complete)";
        }
        catch (OperationCanceledException)
        {
            failure = $"no reply within {timeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            failure = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        if (failure is not null)
            Log.Warn($"{request.method} {request.url} failed: {failure}");
        _loop.Post(() =>
        {
            work.Dispose();
            request.Complete(code, body, failure);
        });
    }

    private static bool HasTimeout(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is TimeoutException)
                return true;
        return false;
    }

    public void Dispose()
    {
        _closing.Cancel();
        _http.Dispose();
        _closing.Dispose();
    }
}
