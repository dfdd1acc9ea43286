/*
 * Checks password hashing and the filter for texts in the login reply. A stored hash is one string
 * holding variant, version, cost, salt and digest, so the tests take such strings from HashAsync,
 * or build them by hand, and pass them to VerifyAsync. The hashers come from one helper whose low
 * default cost keeps each run short.
 */
using Microsoft.Extensions.Options;
using Parley.CourseServer.Security;

namespace Parley.CourseServer.Tests;

public sealed class SecurityTests
{
    private static PasswordHasher Hasher(int memoryKiB = 1024, int iterations = 1) =>
        new(Options.Create(new CourseServerOptions { Argon2 = new Argon2Settings { MemoryKiB = memoryKiB, Iterations = iterations, Parallelism = 1 } }));

    [Fact]
    public async Task A_hash_verifies_its_password_only()
    {
        var hasher = Hasher();
        var hash = await hasher.HashAsync("pässword 密碼");
        Assert.True(await hasher.VerifyAsync("pässword 密碼", hash));
        // The two passwords differ in their last character alone, 碼 against 码, so this also fails
        // if non-ASCII text is lost before hashing.
        Assert.False(await hasher.VerifyAsync("pässword 密码", hash));
        Assert.NotEqual(hash, await hasher.HashAsync("pässword 密碼")); // a fresh salt each time
    }

    [Fact]
    public async Task A_hash_keeps_its_own_cost_when_the_settings_change()
    {
        var old = await Hasher(1024, 1).HashAsync("password1");
        // The verifying hasher is set to 2048 KiB and 2 passes, so it succeeds only by taking
        // m=1024,t=1 from the stored string.
        Assert.True(await Hasher(2048, 2).VerifyAsync("password1", old));
    }

    [Fact]
    public async Task Hashes_stored_by_the_managed_argon2_still_verify()
    {
        var salt = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        // Hash strings carry base64 without padding: the 16-byte salt encodes to 24 characters and
        // keeps 22.
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=');
        // Made with the managed implementation the server used before (Konscious, m=1024, t=1, p=1).
        var oneLane = "$argon2id$v=19$m=1024,t=1,p=1$" + B64(salt) + "$" + B64(Convert.FromHexString("21EE9D14A04C5B32CC7FB71109D2E06ED34C109C5B15DE97944A1591A2C6B4C8"));
        Assert.True(await Hasher().VerifyAsync("pässword 密碼", oneLane));
        Assert.False(await Hasher().VerifyAsync("pässword 密码", oneLane));

        // Two lanes are not libsodium's: those hashes keep the managed path.
        using var managed = new Konscious.Security.Cryptography.Argon2id(System.Text.Encoding.UTF8.GetBytes("password1"))
        {
            Salt = salt, MemorySize = 1024, Iterations = 1, DegreeOfParallelism = 2,
        };
        // The p=2 written here must equal DegreeOfParallelism above, because verification
        // recomputes the digest from the parameters in the string.
        var twoLanes = "$argon2id$v=19$m=1024,t=1,p=2$" + B64(salt) + "$" + B64(managed.GetBytes(32));
        Assert.True(await Hasher().VerifyAsync("password1", twoLanes));
    }

    /// <summary>
    /// A malformed or foreign string must give false; an exception from VerifyAsync would fail the
    /// row too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("password1")]
    [InlineData("$argon2i$v=19$m=1024,t=1,p=1$c2FsdHNhbHRzYWx0$aGFzaA")]
    [InlineData("$argon2id$v=19$m=1024,t=0,p=1$c2FsdHNhbHRzYWx0$aGFzaA")]
    [InlineData("$argon2id$v=19$m=abc,t=1,p=1$c2FsdHNhbHRzYWx0$aGFzaA")]
    [InlineData("$argon2id$v=19$m=1024,t=1,p=1$not base64!$aGFzaA")]
    public async Task A_damaged_hash_verifies_nothing(string stored) =>
        Assert.False(await Hasher().VerifyAsync("password1", stored));

    /// <summary>
    /// These are C# escapes: "a\\b" holds one backslash and "tab\there" a real tab character.
    /// </summary>
    [Theory]
    [InlineData("amy", true)]
    [InlineData("小明", true)]
    [InlineData("o'brien; --", true)]
    [InlineData("terror", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\"b", false)]
    [InlineData("tab\there", false)]
    [InlineData("😀", false)]
    [InlineData("x&y", false)]
    public void Texts_the_login_reply_carries_unchanged(string text, bool survives) =>
        Assert.Equal(survives, WireText.SurvivesLoginReply(text));
}
