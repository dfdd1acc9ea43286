/*
 * Checks the rules that settle SFTP settings before a connection is made: where the password is
 * taken from, how a fingerprint is normalised and which file names may be transferred. No game or
 * server runs; the tests call GameConfig and SSHDataController directly, and those that need files
 * write them to a temporary directory.
 */
using Parley.Online;
using Parley.Platform;

namespace Parley.Tests.Online;

/// <summary>Where the SFTP password may come from, the fingerprint's forms, and the file names allowed.</summary>
public sealed class SftpSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases do not share this directory,
    /// and Dispose removes it after each one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parley-sftp-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes a password file with exactly the given permissions and returns its path. It relies on
    /// Unix file modes, which .NET does not support on Windows.
    /// </summary>
    private string Secret(string text, UnixFileMode mode)
    {
        var path = Path.Combine(_dir, "sftp-password");
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, mode);
        return path;
    }

    [Fact]
    public void A_password_file_only_its_owner_can_read_gives_its_first_line()
    {
        var file = Secret("s3cret pass\nsecond line\n", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("s3cret pass", GameConfig.PasswordFrom("", file));
        // One given directly wins.
        Assert.Equal("direct", GameConfig.PasswordFrom("direct", file));
    }

    /// <summary>
    /// Each mode adds a single right beyond the owner's. The last row shows that write access for
    /// the group is enough to rule the file out, even though the group cannot read it.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.GroupWrite)]
    public void A_password_file_others_may_read_is_not_used(UnixFileMode mode) =>
        Assert.Equal("", GameConfig.PasswordFrom("", Secret("leaked", mode)));

    [Fact]
    public void A_missing_password_file_gives_no_password() =>
        Assert.Equal("", GameConfig.PasswordFrom("", Path.Combine(_dir, "nothing-here")));

    [Fact]
    public void A_password_in_the_settings_file_is_ignored_and_the_file_setting_is_read()
    {
        var settings = Path.Combine(_dir, "parley.json");
        var file = Secret("from-file", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // With two dollar signs, {{file}} is filled in and single braces stay literal JSON.
        File.WriteAllText(settings, $$"""{"sftpHost":"rec.example.org","sftpPassword":"in-the-clear","sftpPasswordFile":"{{file}}"}""");
        // Three sources compete: the clear text in the settings, the command line and the password
        // file. The last one must win.
        var config = GameConfig.Load(settings, ["--sftpPassword=on-the-command-line"]);
        Assert.Equal("rec.example.org", config.sftpHost);
        Assert.Equal("from-file", config.sftpPassword);
    }

    /// <summary>
    /// The prefix, surrounding spaces and the trailing "=" padding are dropped, so differently
    /// written forms of one fingerprint compare equal.
    /// </summary>
    [Theory]
    [InlineData("SHA256:6GFkzvTnexiha4lD93gLbd2SJ4d00c3O+gPJ81YQjso", "6GFkzvTnexiha4lD93gLbd2SJ4d00c3O+gPJ81YQjso")]
    [InlineData(" 6GFkzvTnexiha4lD93gLbd2SJ4d00c3O+gPJ81YQjso= ", "6GFkzvTnexiha4lD93gLbd2SJ4d00c3O+gPJ81YQjso")]
    [InlineData("", "")]
    public void Fingerprints_are_read_as_ssh_keygen_prints_them(string given, string expected) =>
        Assert.Equal(expected, SSHDataController.NormaliseFingerprint(given));

    /// <summary>
    /// The backslash is refused although Unix allows it in a file name, and so is a line break.
    /// </summary>
    [Theory]
    [InlineData("7_0_0_1_thankyou_20261224183012.wav", true)]
    [InlineData("Guest_1_2_0_hello_2026.wav", true)]
    [InlineData("../etc/passwd", false)]
    [InlineData("a/b.wav", false)]
    [InlineData("a\\b.wav", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("bad\nname.wav", false)]
    public void Only_plain_file_names_are_transferred(string name, bool plain) =>
        Assert.Equal(plain, SSHDataController.IsPlainFileName(name));
}
