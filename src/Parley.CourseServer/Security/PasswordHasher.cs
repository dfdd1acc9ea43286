using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace Parley.CourseServer.Security;

/// <summary>
/// Argon2id password hashes in the usual text form
/// "$argon2id$v=19$m=MEM,t=ITER,p=PAR$SALT$HASH" (base64 without padding), so the cost can be raised later.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly Argon2Settings _settings;

    // Each hash holds MemoryKiB of memory and a core: a burst of logins must take neither the machine's
    // memory nor every core, or the other requests wait behind it.
    private readonly HashWorkers _workers;

    public PasswordHasher(IOptions<CourseServerOptions> options)
    {
        _settings = options.Value.Argon2;
        _workers = new HashWorkers(_settings.Threads, _settings.QueueLength);
    }

    public async Task<string> HashAsync(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await DeriveAsync(password, salt, _settings.MemoryKiB, _settings.Iterations, _settings.Parallelism).ConfigureAwait(false);
        return string.Create(CultureInfo.InvariantCulture,
            $"$argon2id$v=19$m={_settings.MemoryKiB},t={_settings.Iterations},p={_settings.Parallelism}${B64(salt)}${B64(hash)}");
    }

    public async Task<bool> VerifyAsync(string password, string stored)
    {
        var parts = stored.Split('$');
        // "", "argon2id", "v=19", "m=..,t=..,p=..", salt, hash
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19")
            return false;
        var cost = parts[3].Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p.Length == 2 && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1);
        if (!cost.TryGetValue("m", out var m) || !cost.TryGetValue("t", out var t) || !cost.TryGetValue("p", out var p) || m < 8 || t < 1 || p < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = FromB64(parts[4]);
            expected = FromB64(parts[5]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = await DeriveAsync(password, salt, m, t, p).ConfigureAwait(false);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the same work as a real check, so an unknown user name answers no faster than a wrong password.</summary>
    public Task VerifyUnknownAsync(string password) =>
        DeriveAsync(password, UnknownSalt, _settings.MemoryKiB, _settings.Iterations, _settings.Parallelism);

    private static readonly byte[] UnknownSalt = RandomNumberGenerator.GetBytes(SaltBytes);

    /// <exception cref="HashWorkers.QueueFullException">more hashing is waiting than the queue holds</exception>
    private Task<byte[]> DeriveAsync(string password, byte[] salt, int memoryKiB, int iterations, int parallelism) =>
        _workers.RunAsync(() => Derive(password, salt, memoryKiB, iterations, parallelism));

    /// <summary>
    /// The raw Argon2id output. One lane, the cost every hash here has unless configured otherwise, goes
    /// to libsodium: 18 ms against 61 ms for the managed code at the default cost (the argon2 benchmark
    /// of bench/Parley.Bench.Server); both give the same bytes, so stored hashes verify either way.
    /// </summary>
    public static byte[] Derive(string password, byte[] salt, int memoryKiB, int iterations, int parallelism)
    {
        var secret = Encoding.UTF8.GetBytes(password);
        var output = new byte[HashBytes];
        if (parallelism == 1 && salt.Length == Geralt.Argon2id.SaltSize && (long)memoryKiB * 1024 <= int.MaxValue)
        {
            Geralt.Argon2id.DeriveKey(output, secret, salt, iterations, memoryKiB * 1024);
            return output;
        }
        using var argon = new Argon2id(secret)
        {
            Salt = salt,
            MemorySize = memoryKiB,
            Iterations = iterations,
            DegreeOfParallelism = parallelism,
        };
        return argon.GetBytes(HashBytes);
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    private static byte[] FromB64(string text) => Convert.FromBase64String(text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '='));

    public void Dispose() => _workers.Dispose();
}
