/*
 * Checks what Recorder.Save puts on disk and what it reports: header fields, converted samples,
 * silence trimmed from the ends, and the state of the directory after a failure. Recorder reports
 * through the static events onError and onSaved, so the constructor subscribes two lists and
 * Dispose removes them along with the temporary directory. xUnit creates a new instance for each
 * test case, so the lists and the directory start out empty. The clips are built in memory, and
 * NoMicrophone only fills the constructor argument.
 */
using System.Buffers.Binary;
using System.Text;
using Parley.Platform.Audio;
using Parley.Speech.AudioRecorder;

namespace Parley.Tests.Speech;

/// <summary>
/// The recorder events are static, so a save in a test running at the same time would land in these
/// lists. Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Game")]
public sealed class WavWriterTests : IDisposable
{
    private readonly string _dir = SpeechTestFiles.TempDir();
    private readonly List<string> _errors = [];
    private readonly List<string> _saved = [];

    public WavWriterTests()
    {
        Recorder.onError += _errors.Add;
        Recorder.onSaved += _saved.Add;
    }

    public void Dispose()
    {
        // This creates a new delegate, but delegates with the same target and method are equal, so
        // it removes the one added in the constructor.
        Recorder.onError -= _errors.Add;
        Recorder.onSaved -= _saved.Add;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Samples are scaled by 32767 and cut towards zero: 0.5 gives 16383.5 and becomes 16383, and
    /// -0.3 gives -9830.1 and becomes -9830. Full scale is symmetric, so -1 becomes -32767 and not
    /// -32768. In the last row the loud values at indexes 3 and 4 keep their whole frames, zeros
    /// included.
    /// </summary>
    public static TheoryData<string, int, float[], short[]> Takes => new()
    {
        { "mono full scale and halves", 1, [1f, -1f, 0.5f, -0.5f], [32767, -32767, 16383, -16383] },
        { "odd length mono", 1, [0.25f, 0.1f, -0.3f], [8191, 3276, -9830] },
        { "leading and trailing zeros go, inner zeros stay", 1, [0f, 0f, 0.5f, 0f, 0.25f, 0f, 0f], [16383, 0, 8191] },
        { "values beyond full scale are clamped", 1, [1.5f, -2f, 0.999f], [32767, -32767, 32734] },
        { "stereo keeps every interleaved value", 2, [0.5f, -0.5f, 1f, 0.25f], [16383, -16383, 32767, 8191] },
        { "stereo trims whole silent frames", 2, [0f, 0f, 0f, 0.5f, 0.25f, 0f, 0f, 0f], [0, 16383, 8191, 0] },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void Save_writes_header_and_samples(string row, int channels, float[] values, short[] pcm)
    {
        var path = Path.Combine(_dir, "take.wav");
        var clip = AudioClip.FromSamples("take", values, channels, 22050);

        Assert.True(new Recorder(new NoMicrophone()).Save(path, clip), row);

        var bytes = File.ReadAllBytes(path);
        // Frames are counted after trimming, from the expected samples and not from the input.
        var frames = pcm.Length / channels;
        Assert.Equal(44 + pcm.Length * 2, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own eight leading bytes: four mono samples make a file of
        // 52 bytes and a size of 44.
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        // Format tag 1 stands for uncompressed PCM.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second are rate times channels times two bytes per sample, 88200 for stereo
        // here.
        Assert.Equal(22050 * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(channels * 2 * frames, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var written = new short[pcm.Length];
        for (var i = 0; i < written.Length; i++)
            written[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        Assert.Equal(pcm, written);
        Assert.Equal([path], _saved);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1023)]
    [InlineData(44100)]
    public void A_mono_take_of_n_loud_samples_is_44_plus_2n_bytes(int n)
    {
        // No value is zero, so trimming removes nothing and the file length depends on n alone;
        // one sample gives 46 bytes.
        var values = Enumerable.Range(0, n).Select(i => i % 2 == 0 ? 0.3f : -0.7f).ToArray();
        var path = Path.Combine(_dir, $"n{n}.wav");

        Assert.True(new Recorder(new NoMicrophone()).Save(path, AudioClip.FromSamples("n", values, 1, 44100)));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44 + 2 * n, bytes.Length);
        Assert.Equal((uint)(36 + 2 * n), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal((uint)(2 * n), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
    }

    /// <summary>
    /// Scaled by 32767, 0.00001 is 0.33 and is cut to 0, while -0.00004 is -1.31 and is cut to -1.
    /// Infinities stop at full scale and NaN turns into silence.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(0.00001f, 0)]
    [InlineData(-0.00004f, -1)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    public void Odd_values_convert_without_wrapping(float value, short expected) =>
        Assert.Equal(expected, Recorder.ToPcm16(value));

    [Fact]
    public void An_all_zero_take_fails_before_any_file_or_directory_exists()
    {
        var sub = Path.Combine(_dir, "never");
        var path = Path.Combine(sub, "quiet.wav");

        // A created clip holds only zeros, so trimming leaves nothing to write. Save has to find
        // this out before it creates the directory, or a failed take would leave an empty folder
        // behind.
        Assert.False(new Recorder(new NoMicrophone()).Save(path, AudioClip.Create("quiet", 4410, 1, 44100)));

        Assert.False(Directory.Exists(sub));
        Assert.Equal(["Error in saving file : the recording holds no sound"], _errors);
        Assert.Empty(_saved);
    }

    [Fact]
    public void A_failed_write_leaves_no_file_that_looks_like_a_recording()
    {
        // The target is a directory, so the finished temporary file cannot be renamed into place.
        var path = Path.Combine(_dir, "blocked.wav");
        Directory.CreateDirectory(path);

        Assert.False(new Recorder(new NoMicrophone()).Save(path, AudioClip.FromSamples("x", [0.5f, 0.25f], 1, 44100)));

        // Only the blocking directory may remain, which shows that the temporary file was removed
        // after the failed rename.
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
        Assert.Empty(Directory.GetFileSystemEntries(path));
        var error = Assert.Single(_errors);
        Assert.StartsWith("Error in saving file : ", error, StringComparison.Ordinal);
        Assert.Empty(_saved);
    }

    [Fact]
    public void A_directory_that_cannot_be_created_fails_the_save()
    {
        var blocker = Path.Combine(_dir, "file");
        // A plain file takes the place of the parent directory, so creating that directory fails.
        // The failure must come back as false and one error message, not as an exception.
        File.WriteAllText(blocker, "not a directory");

        Assert.False(new Recorder(new NoMicrophone()).Save(Path.Combine(blocker, "x.wav"), AudioClip.FromSamples("x", [0.5f], 1, 44100)));

        Assert.StartsWith("Error in saving file : ", Assert.Single(_errors), StringComparison.Ordinal);
        Assert.Equal([blocker], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void Saving_again_replaces_the_file_whole()
    {
        var path = Path.Combine(_dir, "again.wav");
        var recorder = new Recorder(new NoMicrophone());
        // This first file is 2044 bytes long. The second save has only two samples, so any
        // leftover of the first would show in the length, expected to be 44 + 4 = 48.
        Assert.True(recorder.Save(path, AudioClip.FromSamples("a", new float[1000].Select(_ => 0.5f).ToArray(), 1, 44100)));

        Assert.True(recorder.Save(path, AudioClip.FromSamples("b", [0.25f, -0.25f], 1, 44100)));

        Assert.Equal(48, new FileInfo(path).Length);
        // A single file also means that no temporary file stays behind after a successful save.
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Behaves like a machine without recording devices: the list is empty, Start yields no clip
    /// and the position stays at 0.
    /// </summary>
    private sealed class NoMicrophone : IMicrophone
    {
        public IReadOnlyList<string> devices => [];

        public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) => null;

        public void End(string? deviceName)
        {
        }

        public bool IsRecording(string? deviceName) => false;

        public int GetPosition(string? deviceName) => 0;
    }
}
