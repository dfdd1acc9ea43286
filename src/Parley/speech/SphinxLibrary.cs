/*
 * Turns C functions of pocketsphinx and sphinxbase into typed delegates that SphinxDecoder calls
 * through an instance. TryLoad makes that instance: it loads both libraries, looks up each export
 * by name, refuses an incomplete set and then silences the native log. A decoder's calls follow a
 * fixed order: ps_args and cmd_ln_parse_r give a configuration, ps_init a decoder from it, then
 * each utterance is started, processed, ended and read through the segment iterator. The instance
 * keeps no decoder state, so the caller holds the native pointers and must free them. Gate is
 * static because the state it protects belongs to the process, not to one instance.
 */
using System.Runtime.InteropServices;

namespace Parley.Speech;

/// <summary>
/// Our binding of the Debian pocketsphinx library (and the sphinxbase library it needs), loaded from
/// a path that can be chosen, so a machine without it, or a test, simply gets no word check.
/// Exports are resolved once into delegates; nothing here is thread-safe beyond loading.
/// </summary>
public sealed class SphinxLibrary
{
    /// <summary>
    /// The version suffix lets the system loader find the runtime library itself, without the
    /// unversioned link that development packages install.
    /// </summary>
    public const string DefaultLibrary = "libpocketsphinx.so.3";
    public const string DefaultBaseLibrary = "libsphinxbase.so.3";

    /// <summary>
    /// These delegates must match the C prototypes in order, width and calling convention. Loading
    /// checks names only, so a wrong signature would resolve and then corrupt the call.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr ArgsFn();

    /// <summary>
    /// argc has to equal the length of argv, because the native side sees only a bare pointer
    /// array. A zero pointer back means the arguments were rejected.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr ParseFn(IntPtr config, IntPtr defn, int argc, [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string[] argv, int strict);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int FreeFn(IntPtr p);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void VoidFreeFn(IntPtr p);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr InitFn(IntPtr config);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int DecoderFn(IntPtr ps);

    /// <summary>
    /// samples counts 16-bit values, not bytes, and is pointer-sized to match size_t: one second at
    /// 16 kHz is 16000.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int ProcessRawFn(IntPtr ps, short[] data, UIntPtr samples, int noSearch, int fullUtt);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr GetHypFn(IntPtr ps, out int score);

    /// <summary>
    /// Serves two exports whose last argument differs: grammar text for ps_set_jsgf_string, a file
    /// path for ps_set_allphone_file.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int SetStringFn(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int SetSearchFn(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// A negative result means failure and zero or more means success, unlike the set functions,
    /// where only zero is success.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int AddWordFn(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string word, [MarshalAs(UnmanagedType.LPUTF8Str)] string phones, int update);

    /// <summary>
    /// The result is a pointer, not a string, because the caller owns the native memory and must
    /// release it with ckd_free after copying the text; zero means the word is not in the
    /// dictionary.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr LookupWordFn(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string word);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr SegIterFn(IntPtr ps);

    /// <summary>
    /// Gives the iterator for the next segment, or zero after the last one, when the library has
    /// already freed it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr SegNextFn(IntPtr seg);

    /// <summary>
    /// The text stays the library's property: copy it, do not free it. A string return type would
    /// make the marshaller try to free it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr SegWordFn(IntPtr seg);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void SegFramesFn(IntPtr seg, out int start, out int end);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int SegProbFn(IntPtr seg, out int ascr, out int lscr, out int lback);

    internal VoidFreeFn err_set_logfp = null!;
    internal ArgsFn ps_args = null!;
    internal ParseFn cmd_ln_parse_r = null!;
    internal FreeFn cmd_ln_free_r = null!;
    internal VoidFreeFn ckd_free = null!;
    internal InitFn ps_init = null!;
    internal DecoderFn ps_free = null!;
    internal DecoderFn ps_start_utt = null!;
    internal DecoderFn ps_end_utt = null!;
    internal ProcessRawFn ps_process_raw = null!;
    internal GetHypFn ps_get_hyp = null!;
    internal SetStringFn ps_set_jsgf_string = null!;
    internal SetSearchFn ps_set_search = null!;
    internal SetStringFn ps_set_allphone_file = null!;
    internal AddWordFn ps_add_word = null!;
    internal LookupWordFn ps_lookup_word = null!;
    internal SegIterFn ps_seg_iter = null!;
    internal SegNextFn ps_seg_next = null!;
    internal SegWordFn ps_seg_word = null!;
    internal SegFramesFn ps_seg_frames = null!;
    internal SegProbFn ps_seg_prob = null!;
    /// <summary>
    /// Only for a walk abandoned before ps_seg_next returns zero; after a full walk it would free
    /// the iterator twice.
    /// </summary>
    internal VoidFreeFn ps_seg_free = null!;

    /// <summary>Held while a decoder is made: the library's set-up touches process-wide state.</summary>
    internal static readonly Lock Gate = new();

    private SphinxLibrary()
    {
    }

    /// <summary>
    /// Loads the two libraries (names are searched as the system loader does, paths are taken as they
    /// stand) and resolves every function we call; null with the reason when any is missing.
    /// </summary>
    public static SphinxLibrary? TryLoad(string library, string baseLibrary, out string problem)
    {
        // Loaded first so that the chosen sphinxbase is already in the process when pocketsphinx,
        // which depends on it, is loaded.
        if (!NativeLibrary.TryLoad(baseLibrary, out var sphinxbase))
        {
            problem = "the sphinxbase library (" + baseLibrary + ") could not be loaded";
            return null;
        }
        if (!NativeLibrary.TryLoad(library, out var pocketsphinx))
        {
            problem = "the pocketsphinx library (" + library + ") could not be loaded";
            return null;
        }
        var lib = new SphinxLibrary();
        var missing = new List<string>();
        // A missing export is recorded instead of ending the load, so one attempt reports them
        // all, for example "lacks ps_add_word, ps_seg_prob".
        T Get<T>(IntPtr handle, string name) where T : Delegate
        {
            if (NativeLibrary.TryGetExport(handle, name, out var address))
                return Marshal.GetDelegateForFunctionPointer<T>(address);
            missing.Add(name);
            return null!;
        }

        lib.err_set_logfp = Get<VoidFreeFn>(sphinxbase, "err_set_logfp");
        lib.cmd_ln_parse_r = Get<ParseFn>(sphinxbase, "cmd_ln_parse_r");
        lib.cmd_ln_free_r = Get<FreeFn>(sphinxbase, "cmd_ln_free_r");
        lib.ckd_free = Get<VoidFreeFn>(sphinxbase, "ckd_free");
        lib.ps_args = Get<ArgsFn>(pocketsphinx, "ps_args");
        lib.ps_init = Get<InitFn>(pocketsphinx, "ps_init");
        lib.ps_free = Get<DecoderFn>(pocketsphinx, "ps_free");
        lib.ps_start_utt = Get<DecoderFn>(pocketsphinx, "ps_start_utt");
        lib.ps_end_utt = Get<DecoderFn>(pocketsphinx, "ps_end_utt");
        lib.ps_process_raw = Get<ProcessRawFn>(pocketsphinx, "ps_process_raw");
        lib.ps_get_hyp = Get<GetHypFn>(pocketsphinx, "ps_get_hyp");
        lib.ps_set_jsgf_string = Get<SetStringFn>(pocketsphinx, "ps_set_jsgf_string");
        lib.ps_set_search = Get<SetSearchFn>(pocketsphinx, "ps_set_search");
        lib.ps_set_allphone_file = Get<SetStringFn>(pocketsphinx, "ps_set_allphone_file");
        lib.ps_add_word = Get<AddWordFn>(pocketsphinx, "ps_add_word");
        lib.ps_lookup_word = Get<LookupWordFn>(pocketsphinx, "ps_lookup_word");
        lib.ps_seg_iter = Get<SegIterFn>(pocketsphinx, "ps_seg_iter");
        lib.ps_seg_next = Get<SegNextFn>(pocketsphinx, "ps_seg_next");
        lib.ps_seg_word = Get<SegWordFn>(pocketsphinx, "ps_seg_word");
        lib.ps_seg_frames = Get<SegFramesFn>(pocketsphinx, "ps_seg_frames");
        lib.ps_seg_prob = Get<SegProbFn>(pocketsphinx, "ps_seg_prob");
        lib.ps_seg_free = Get<VoidFreeFn>(pocketsphinx, "ps_seg_free");
        // Has to come before the first native call below: a missing export has left its field
        // null, and such an instance must not reach a caller.
        if (missing.Count > 0)
        {
            problem = "the pocketsphinx library lacks " + string.Join(", ", missing);
            return null;
        }
        // The library's log is one file for the whole process: switched off here once, it is never
        // opened or closed under a decoder that is writing to it on another thread.
        lock (Gate)
            lib.err_set_logfp(IntPtr.Zero);
        problem = "";
        return lib;
    }
}
