using System.Runtime.InteropServices;

namespace Parley.Speech;

/// <summary>One word of a decoding: what was recognised, where (frames of 10 ms, both ends included) and its acoustic score.</summary>
public readonly record struct SphinxSegment(string word, int startFrame, int endFrame, int acousticScore);

/// <summary>
/// One pocketsphinx decoder with its configuration. Not thread-safe: one thread owns it from
/// creation to <see cref="Dispose"/>.
/// </summary>
public sealed class SphinxDecoder : IDisposable
{
    /// <summary>Samples per second the acoustic model was trained on.</summary>
    public const int SampleRate = 16000;

    private readonly SphinxLibrary _lib;
    private IntPtr _config;
    private IntPtr _ps;

    private SphinxDecoder(SphinxLibrary lib, IntPtr config, IntPtr ps)
    {
        _lib = lib;
        _config = config;
        _ps = ps;
    }

    /// <summary>A decoder from command-line style arguments ("-hmm", dir, …); null with the reason when it cannot be made.</summary>
    public static SphinxDecoder? Create(SphinxLibrary lib, IReadOnlyList<string> args, out string problem)
    {
        ArgumentNullException.ThrowIfNull(lib);
        var argv = args.ToArray();
        IntPtr config, ps;
        lock (SphinxLibrary.Gate)
        {
            config = lib.cmd_ln_parse_r(IntPtr.Zero, lib.ps_args(), argv.Length, argv, 1);
            if (config == IntPtr.Zero)
            {
                problem = "the recogniser rejected its settings";
                return null;
            }
            ps = lib.ps_init(config);
        }
        if (ps == IntPtr.Zero)
        {
            lib.cmd_ln_free_r(config);
            problem = "the recogniser's model could not be loaded";
            return null;
        }
        problem = "";
        return new SphinxDecoder(lib, config, ps);
    }

    /// <summary>The pronunciation of <paramref name="word"/> in the dictionary, or null when it has none.</summary>
    public string? LookupWord(string word)
    {
        var p = _lib.ps_lookup_word(Handle, word);
        if (p == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            _lib.ckd_free(p);
        }
    }

    /// <summary>Adds a word with its phones to the dictionary, or gives it that pronunciation.</summary>
    public bool AddWord(string word, string phones) => _lib.ps_add_word(Handle, word, phones, 1) >= 0;

    /// <summary>Makes a free loop of phones (with the phone language model at <paramref name="path"/>) a search under <paramref name="name"/>.</summary>
    public bool AddPhoneLoop(string name, string path) => _lib.ps_set_allphone_file(Handle, name, path) == 0;

    /// <summary>Makes an added search the active one.</summary>
    public bool UseSearch(string name) => _lib.ps_set_search(Handle, name) == 0;

    /// <summary>Makes a JSGF grammar the active search under <paramref name="name"/>.</summary>
    public bool UseGrammar(string name, string jsgf) =>
        _lib.ps_set_jsgf_string(Handle, name, jsgf) == 0 && _lib.ps_set_search(Handle, name) == 0;

    /// <summary>
    /// Decodes one utterance of 16 kHz mono samples with the active search and gives the words of the
    /// best path in order (fillers and silences included, as the decoder names them).
    /// </summary>
    public List<SphinxSegment> Decode(ReadOnlySpan<short> samples, CancellationToken cancel = default)
    {
        var ps = Handle;
        if (_lib.ps_start_utt(ps) < 0)
            throw new InvalidOperationException("the recogniser could not start an utterance");
        cancel.ThrowIfCancellationRequested();
        // One call with the whole take: the cepstral mean is then the take's own, so a decoding does not
        // depend on the takes heard before it.
        var data = samples.ToArray();
        if (_lib.ps_process_raw(ps, data, (UIntPtr)data.Length, 0, 1) < 0)
        {
            _lib.ps_end_utt(ps);
            throw new InvalidOperationException("the recogniser could not process the take");
        }
        cancel.ThrowIfCancellationRequested();
        _lib.ps_end_utt(ps);
        var words = new List<SphinxSegment>();
        for (var seg = _lib.ps_seg_iter(ps); seg != IntPtr.Zero; seg = _lib.ps_seg_next(seg))
        {
            var word = BaseWord(Marshal.PtrToStringUTF8(_lib.ps_seg_word(seg)) ?? "");
            _lib.ps_seg_frames(seg, out var start, out var end);
            _lib.ps_seg_prob(seg, out var ascr, out _, out _);
            words.Add(new SphinxSegment(word, start, end, ascr));
        }
        return words;
    }

    /// <summary>A word without the dictionary's mark of an alternative pronunciation: "to(2)" → "to".</summary>
    public static string BaseWord(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var open = word.LastIndexOf('(');
        return open > 0 && word.EndsWith(')') && word.AsSpan(open + 1, word.Length - open - 2).ContainsAnyExceptInRange('0', '9') is false
            ? word[..open]
            : word;
    }

    public void Dispose()
    {
        if (_ps != IntPtr.Zero)
        {
            _lib.ps_free(_ps);
            _ps = IntPtr.Zero;
        }
        if (_config != IntPtr.Zero)
        {
            _lib.cmd_ln_free_r(_config);
            _config = IntPtr.Zero;
        }
    }

    private IntPtr Handle => _ps != IntPtr.Zero ? _ps : throw new ObjectDisposedException(nameof(SphinxDecoder));
}
