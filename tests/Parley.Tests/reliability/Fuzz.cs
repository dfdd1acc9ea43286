using System.Text;
using CsCheck;
using Xunit.Sdk;

namespace Parley.Tests.Reliability;

/// <summary>
/// Generated and mutated inputs, driven by a fixed seed so every run feeds the same cases, on one
/// thread, bounded in number and in time.
/// </summary>
internal static class Fuzz
{
    /// <summary>Pieces that mean something to one of our formats, spliced into inputs.</summary>
    private static readonly string[] Tokens =
    [
        "&XcontentX&", "&55W0&", "|", "\n", "\r\n", "\r", ";", "(1)", "(2)", "(99999999999)", "<n>", "<b>", "</color>", "<color=#66CF57>",
        "{", "}", "[", "]", "\"", ":", ",", "\\", "\\u", "\\ud800", "\\udc00", "\\u0000", "null", "true", "-1", "1e309", "NaN",
        "99999999999999999999", "\"levels\":", "\"data\":", "\"cotents\":", "\"parts\":", "&Data&", "&Discuss&", "error", "complete",
        "RIFF", "WAVE", "fmt ", "data", "OggS", "\u0000", "\uFFFF", "😀", "é", "\t", " ", "",
    ];

    /// <summary><paramref name="seeds"/> with one to eight random edits: byte flips, cuts, repeats and spliced tokens.</summary>
    public static Gen<byte[]> Mutated(params byte[][] seeds) =>
        Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Int[0, 200], Gen.Int[0, Tokens.Length - 1]).Array[1, 8])
            .Select(t => Apply(seeds[t.Item1], t.Item2));

    /// <summary>Text made of format tokens and random characters.</summary>
    public static readonly Gen<string> TokenText =
        Gen.Frequency((3, Gen.Int[0, Tokens.Length - 1].Select(i => Tokens[i])), (1, Gen.String[0, 6]), (1, Gen.Char.Select(c => c.ToString())))
            .Array[0, 60].Select(parts => string.Concat(parts));

    public static Gen<string> MutatedText(params string[] seeds) =>
        Mutated([.. seeds.Select(Encoding.UTF8.GetBytes)]).Select(b => Encoding.UTF8.GetString(b));

    private static byte[] Apply(byte[] input, (int kind, double at, int length, int token)[] edits)
    {
        var bytes = new List<byte>(input);
        foreach (var (kind, at, length, token) in edits)
        {
            var pos = (int)(at * bytes.Count);
            var n = Math.Min(length, bytes.Count - pos);
            switch (kind)
            {
                case 0 when pos < bytes.Count:
                    bytes[pos] ^= (byte)(1 << (length % 8));
                    break;
                case 1:
                    bytes.RemoveRange(pos, n);
                    break;
                case 2:
                    bytes.InsertRange(pos, bytes.GetRange(pos, n));
                    break;
                case 3:
                    bytes.InsertRange(pos, Encoding.UTF8.GetBytes(Tokens[token]));
                    break;
                default:
                    // Cut short: the usual damage of a file written halfway.
                    bytes.RemoveRange(pos, bytes.Count - pos);
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Runs <paramref name="property"/> on <paramref name="count"/> cases of <paramref name="gen"/> from
    /// <paramref name="seed"/>; the first case that throws fails the test with its input, and the whole
    /// run must end within <paramref name="seconds"/>.
    /// </summary>
    public static void Check<T>(Gen<T> gen, int count, ulong seed, Action<T> property, Func<T, string>? show = null, int seconds = 120)
    {
        var run = Task.Run(() =>
        {
            var pcg = new PCG(7, seed);
            for (var i = 0; i < count; i++)
            {
                var input = gen.Generate(pcg, null!, out _);
                try
                {
                    property(input);
                }
                catch (Exception e)
                {
                    var shown = (show ?? (x => x?.ToString() ?? "null"))(input);
                    throw new XunitException($"case {i} of seed {seed} failed: {e}\ninput: {(shown.Length > 2000 ? shown[..2000] + "..." : shown)}");
                }
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(seconds)), $"{count} cases did not end within {seconds} s: a parser hangs");
        run.GetAwaiter().GetResult();
    }

    public static string Show(byte[] bytes) => Convert.ToBase64String(bytes);
}
