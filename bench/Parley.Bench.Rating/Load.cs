/*
 * Generates the HTTP load for both sides of the comparison and counts what came back. Run calls
 * Drive twice with the same clients and connections: first to warm up, with the result thrown
 * away, then to measure. Within Drive the client loops share three counters, changed only through
 * Interlocked, and one clock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Parley.Bench.Rating;

/// <summary>What one load run measured.</summary>
public sealed record LoadResult(long requests, long failures, double seconds)
{
    /// <summary>
    /// Failed requests are included, so read this together with the failure count.
    /// </summary>
    public double perSecond => requests / seconds;
}

/// <summary>
/// Concurrent clients on one pinned HTTPS client, each posting the leaderboard form again as soon as
/// its reply is read; bounded by time and by a request count.
/// </summary>
public sealed class Load : IDisposable
{
    private readonly HttpClient _http;

    /// <summary>
    /// The connection limit equals the number of clients, and connections do not expire by age, so
    /// a run need not pay for new TLS handshakes midway.
    /// </summary>
    public Load(int clients, string pinSha256)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            SslOptions = new SslClientAuthenticationOptions
            {
                // The pin the game uses: this exact certificate and no other.
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert is not null && string.Equals(new X509Certificate2(cert).GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256), pinSha256, StringComparison.OrdinalIgnoreCase),
            },
        };
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30), DefaultRequestVersion = HttpVersion.Version11 };
    }

    /// <summary>
    /// Unlike the load loop, this throws on an error status, so a broken set-up shows before
    /// measuring starts.
    /// </summary>
    public async Task<string> PostOnce(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        using var reply = await _http.PostAsync(url, new FormUrlEncodedContent(form));
        reply.EnsureSuccessStatusCode();
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>Each request takes the next of <paramref name="forms"/> (a different asker each time).</summary>
    public async Task<LoadResult> Run(string url, IReadOnlyList<KeyValuePair<string, string>>[] forms, int clients, TimeSpan warmUp, TimeSpan measure, long maxRequests)
    {
        // Warm-up is bounded by time only.
        await Drive(url, forms, clients, warmUp, long.MaxValue);
        return await Drive(url, forms, clients, measure, maxRequests);
    }

    private async Task<LoadResult> Drive(string url, IReadOnlyList<KeyValuePair<string, string>>[] forms, int clients, TimeSpan length, long maxRequests)
    {
        long next = 0;
        long requests = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        async Task Client()
        {
            // The cap is soft, as the check and the later increment are separate steps: with 32
            // clients and a cap of 1,000, all may pass the check at 999 and the run ends at 1,031.
            // The clock is checked only between requests, so those under way are finished.
            while (clock.Elapsed < length && Interlocked.Read(ref requests) < maxRequests)
            {
                try
                {
                    // Increment returns the new value, so five forms are used in the order 1, 2,
                    // 3, 4, 0. The array must not be empty.
                    var form = forms[(int)(Interlocked.Increment(ref next) % forms.Length)];
                    using var reply = await _http.PostAsync(url, new FormUrlEncodedContent(form));
                    var body = await reply.Content.ReadAsByteArrayAsync();
                    if (!reply.IsSuccessStatusCode || body.Length == 0)
                        Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException)
                {
                    // A failed connection or a broken transfer is counted and the client carries
                    // on.
                    Interlocked.Increment(ref failures);
                }
                Interlocked.Increment(ref requests);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Client)));
        // The elapsed time is read after the last client ends, so it covers the requests that ran
        // past the limit.
        return new LoadResult(requests, failures, clock.Elapsed.TotalSeconds);
    }

    public void Dispose() => _http.Dispose();
}
