/*
 * Hashes one fixed password and salt with Argon2id through two libraries at equal cost and output
 * length, with the Konscious run as the baseline that the libsodium run is compared to.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Parley.Bench.Server;

/// <summary>One login's password hash at the server's default cost (19 MiB, 2 passes, 1 lane): managed code against libsodium.</summary>
[MemoryDiagnoser]
public class Argon2Bench
{
    private const int MemoryKiB = 19 * 1024;
    private const int Iterations = 2;
    private readonly byte[] _password = Encoding.UTF8.GetBytes("correct horse battery staple");
    private readonly byte[] _salt = [.. Enumerable.Range(0, 16).Select(i => (byte)(i * 7))];

    [Benchmark(Baseline = true)]
    public byte[] Konscious()
    {
        using var argon = new Konscious.Security.Cryptography.Argon2id(_password)
        {
            Salt = _salt, MemorySize = MemoryKiB, Iterations = Iterations, DegreeOfParallelism = 1,
        };
        return argon.GetBytes(32);
    }

    [Benchmark]
    public byte[] Libsodium()
    {
        var output = new byte[32];
        // The memory cost is given in bytes here but in KiB above, so 19,456 KiB becomes
        // 19,922,944 bytes.
        Geralt.Argon2id.DeriveKey(output, _password, _salt, Iterations, MemoryKiB * 1024);
        return output;
    }
}
