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
        Assert.False(await hasher.VerifyAsync("pässword 密码", hash));
        Assert.NotEqual(hash, await hasher.HashAsync("pässword 密碼")); // a fresh salt each time
    }

    [Fact]
    public async Task A_hash_keeps_its_own_cost_when_the_settings_change()
    {
        var old = await Hasher(1024, 1).HashAsync("password1");
        Assert.True(await Hasher(2048, 2).VerifyAsync("password1", old));
    }

    [Theory]
    [InlineData("")]
    [InlineData("password1")]
    [InlineData("$argon2i$v=19$m=1024,t=1,p=1$c2FsdHNhbHRzYWx0$aGFzaA")]
    [InlineData("$argon2id$v=19$m=1024,t=0,p=1$c2FsdHNhbHRzYWx0$aGFzaA")]
    [InlineData("$argon2id$v=19$m=abc,t=1,p=1$c2FsdHNhbHRzYWx0$aGFzaA")]
    [InlineData("$argon2id$v=19$m=1024,t=1,p=1$not base64!$aGFzaA")]
    public async Task A_damaged_hash_verifies_nothing(string stored) =>
        Assert.False(await Hasher().VerifyAsync("password1", stored));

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
