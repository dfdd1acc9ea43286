using Microsoft.Extensions.Options;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Security;

/// <summary>
/// Limits password guessing without locking out the owner. Only failures count, per client address
/// and per address and name together. An address that keeps failing on a name waits longer each time
/// (doubling, up to the window); once a name has drawn many failures from other addresses, every
/// address that has failed on it backs off after its first failure. An address that has not failed on the
/// name always gets its try, so the owner's right password still logs in during an attack.
/// </summary>
public sealed class LoginGuard
{
    private readonly CourseStore _store;
    private readonly TimeProvider _time;
    private readonly RateLimitSettings _limits;

    public LoginGuard(CourseStore store, TimeProvider time, IOptions<CourseServerOptions> options)
    {
        _store = store;
        _time = time;
        _limits = options.Value.RateLimits;
    }

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private long Since => Now - (_limits.WindowSeconds * 1000L);

    /// <summary>Whether this address may try a password for this name now, and whether the pair has failures to forget on a success.</summary>
    public async Task<(bool allowed, bool slipped)> AllowsAsync(string address, string nameKey)
    {
        var f = await _store.GetLoginFailuresAsync(address, nameKey, Since).ConfigureAwait(false);
        var slipped = f.pair_failures > 0;
        if (f.address_failures >= _limits.LoginPerAddress)
            return (false, slipped);
        // Failures on the name from elsewhere mean a spread-out attack: back off from the first slip.
        var threshold = f.name_failures - f.pair_failures >= _limits.LoginPerName ? 1 : _limits.LoginPerName;
        if (f.pair_failures < threshold)
            return (true, slipped);
        return (Now >= f.pair_last_at + BackoffMilliseconds(f.pair_failures - threshold), slipped);
    }

    private long BackoffMilliseconds(long over)
    {
        var window = _limits.WindowSeconds * 1000.0;
        var wait = _limits.BackoffSeconds * 1000.0 * Math.Pow(2, Math.Min(over, 40));
        return (long)Math.Min(wait, window);
    }

    public Task FailedAsync(string address, string nameKey) => _store.AddLoginFailureAsync(address, nameKey, Since);

    public Task SucceededAsync(string address, string nameKey) => _store.ClearLoginFailuresAsync(address, nameKey);
}
