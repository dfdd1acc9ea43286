using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Security;

/// <summary>
/// Login tokens: 256 random bits as lower-case hex (so they never hold a backslash or "error"),
/// stored only as their SHA-256, each with an expiry.
/// </summary>
public sealed class TokenService
{
    private readonly CourseStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private long _lastSweepTicks = long.MinValue / 2;

    public TokenService(CourseStore store, TimeProvider time, IOptions<CourseServerOptions> options)
    {
        _store = store;
        _time = time;
        _lifetime = TimeSpan.FromDays(options.Value.TokenLifetimeDays);
    }

    public async Task<string> IssueAsync(long userId)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = _time.GetUtcNow();
        // Expired tokens are swept at most once a minute: a sweep is a write every login would wait for.
        var last = Interlocked.Read(ref _lastSweepTicks);
        if (now.UtcTicks - last >= TimeSpan.TicksPerMinute && Interlocked.CompareExchange(ref _lastSweepTicks, now.UtcTicks, last) == last)
            await _store.DeleteExpiredTokensAsync(now).ConfigureAwait(false);
        await _store.AddTokenAsync(Hash(token), userId, now + _lifetime).ConfigureAwait(false);
        return token;
    }

    /// <summary>Whether <paramref name="token"/> is a live token of the account <paramref name="userid"/> (its decimal text).</summary>
    public async Task<bool> BelongsToAsync(string? token, string? userid)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256 || !TryUserId(userid, out var id))
            return false;
        var owner = await _store.FindTokenOwnerAsync(Hash(token), _time.GetUtcNow()).ConfigureAwait(false);
        return owner == id;
    }

    public static bool TryUserId(string? text, out long id)
    {
        id = 0;
        return text is { Length: > 0 and <= 19 } && text.All(char.IsAsciiDigit) && long.TryParse(text, out id);
    }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
