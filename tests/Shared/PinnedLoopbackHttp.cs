using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Parley.Testing;

/// <summary>
/// An HTTP client for one course server, as the tests and the load tool need it: it connects from a
/// chosen loopback address (127.0.0.2 is another client than 127.0.0.1 to the server's limits) and
/// trusts only the certificate with the given SHA-256.
/// </summary>
public static class PinnedLoopbackHttp
{
    public static HttpClient Create(string pin, IPAddress localAddress, TimeSpan timeout, Uri? baseAddress = null)
    {
        var expected = pin.Replace(":", "", StringComparison.Ordinal);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, c, _, _) =>
                    c is not null && expected.Length > 0 && string.Equals(c.GetCertHashString(HashAlgorithmName.SHA256), expected, StringComparison.OrdinalIgnoreCase),
            },
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(localAddress, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = timeout };
    }
}
