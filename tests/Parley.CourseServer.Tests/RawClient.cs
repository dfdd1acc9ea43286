using System.Net;
using System.Text;
using Parley.Testing;

namespace Parley.CourseServer.Tests;

/// <summary>
/// An HTTP client that says exactly what a test tells it to, from a chosen loopback address
/// (127.0.0.2 is another client than 127.0.0.1 to the server), trusting only the server's pin.
/// </summary>
public sealed class RawClient : IDisposable
{
    private readonly HttpClient _http;

    public RawClient(string baseUrl, string pin, string localAddress = "127.0.0.1")
    {
        BaseUrl = baseUrl;
        _http = PinnedLoopbackHttp.Create(pin, IPAddress.Parse(localAddress), TimeSpan.FromSeconds(60));
    }

    public string BaseUrl { get; }

    public sealed record Reply(int status, string body);

    public Task<Reply> PostForm(string path, params (string key, string value)[] fields) =>
        Post(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.key, f.value))));

    /// <summary>Posts <paramref name="body"/> as it stands, with the given content type.</summary>
    public Task<Reply> PostBytes(string path, byte[] body, string contentType = "application/x-www-form-urlencoded", string? bearer = null)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return Post(path, content, bearer);
    }

    public Task<Reply> PostText(string path, string body, string contentType = "application/x-www-form-urlencoded", string? bearer = null) =>
        PostBytes(path, Encoding.UTF8.GetBytes(body), contentType, bearer);

    public async Task<Reply> Post(string path, HttpContent content, string? bearer = null, string? forwardedFor = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path) { Content = content };
        if (forwardedFor is not null)
            message.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        // The server may refuse a body before it is sent (too large); then its reply arrives instead of a broken pipe.
        message.Headers.ExpectContinue = true;
        if (bearer is not null)
            message.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var response = await _http.SendAsync(message);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<Reply> Login(string user, string psw) => await PostForm("/APP/App_Login_Ver2.php", ("user", user), ("psw", psw));

    public void Dispose() => _http.Dispose();
}
