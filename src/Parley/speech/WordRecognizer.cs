using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Parley.Speech;

/// <summary>Where the recogniser and its model are, and how strongly the target words are expected.</summary>
public sealed record WordCheckSettings
{
    public const string DefaultModel = "/usr/share/pocketsphinx/model/en-us";

    public string library { get; init; } = SphinxLibrary.DefaultLibrary;

    public string baseLibrary { get; init; } = SphinxLibrary.DefaultBaseLibrary;

    /// <summary>The folder holding the acoustic model "en-us" and the dictionary "cmudict-en-us.dict".</summary>
    public string model { get; init; } = DefaultModel;

    /// <summary>Weight of a target word against the free phone loop that can stand in for it.</summary>
    public double wordWeight { get; init; } = 100;

    /// <summary>Word insertion penalty: every word and every looped phone pays it, so the loop pays most.</summary>
    public double insertionPenalty { get; init; } = 1e-3;

    /// <summary>Phone insertion penalty inside words.</summary>
    public double phonePenalty { get; init; } = 1;

    /// <summary>Beam width of the search (smaller is wider).</summary>
    public double beam { get; init; } = 1e-48;
}

/// <summary>
/// Hears which words of a sentence a take holds: the take is decoded against a grammar in which each
/// target word, in order, competes with a free loop of phones, so a word is only heard when it
/// explains the sound better than any sequence of phones would. One instance is one decoder and
/// must stay on one thread.
/// </summary>
public sealed class WordRecognizer : IDisposable
{
    /// <summary>The phones of the acoustic model; each is also a one-phone "word" of the loop.</summary>
    public static readonly string[] Phones =
    [
        "AA", "AE", "AH", "AO", "AW", "AY", "B", "CH", "D", "DH", "EH", "ER", "EY", "F", "G", "HH", "IH", "IY", "JH", "K",
        "L", "M", "N", "NG", "OW", "OY", "P", "R", "S", "SH", "T", "TH", "UH", "UW", "V", "W", "Y", "Z", "ZH",
    ];

    private const string LoopPrefix = "ph_";
    private const string SearchName = "target";

    private readonly SphinxDecoder _decoder;
    private readonly WordCheckSettings _settings;
    private readonly Dictionary<string, bool> _known = new(StringComparer.Ordinal);

    private WordRecognizer(SphinxDecoder decoder, WordCheckSettings settings)
    {
        _decoder = decoder;
        _settings = settings;
    }

    /// <summary>Seconds the last <see cref="Create"/> took to load the library and the model.</summary>
    public double loadSeconds { get; private set; }

    /// <summary>Loads the library and the model; null with the reason when either is missing.</summary>
    public static WordRecognizer? Create(WordCheckSettings settings, out string problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var watch = Stopwatch.StartNew();
        var hmm = Path.Combine(settings.model, "en-us");
        var dict = Path.Combine(settings.model, "cmudict-en-us.dict");
        if (!File.Exists(Path.Combine(hmm, "mdef")) || !File.Exists(dict))
        {
            problem = "the recogniser's model is not installed in " + settings.model;
            return null;
        }
        if (SphinxLibrary.TryLoad(settings.library, settings.baseLibrary, out problem) is not { } lib)
            return null;
        string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-hmm", hmm, "-dict", dict, "-logfn", "/dev/null", "-samprate", SphinxDecoder.SampleRate.ToString(CultureInfo.InvariantCulture),
            "-cmn", "batch", "-remove_noise", "no", "-remove_silence", "no", "-wip", N(settings.insertionPenalty), "-pip", N(settings.phonePenalty), "-beam", N(settings.beam),
        };
        if (SphinxDecoder.Create(lib, args, out problem) is not { } decoder)
            return null;
        foreach (var phone in Phones)
            decoder.AddWord(LoopPrefix + phone.ToLowerInvariant(), phone);
        return new WordRecognizer(decoder, settings) { loadSeconds = watch.Elapsed.TotalSeconds };
    }

    /// <summary>Whether the dictionary knows a word (dictionary form).</summary>
    public bool Knows(string key)
    {
        if (!_known.TryGetValue(key, out var known))
            _known[key] = known = _decoder.LookupWord(key) is not null;
        return known;
    }

    /// <summary>The words of <paramref name="target"/> heard in 16 kHz samples, with the decoding time.</summary>
    public WordsHeard Hear(ReadOnlySpan<short> samples, TargetWords target, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        var watch = Stopwatch.StartNew();
        var checkable = new bool[target.Count];
        for (var i = 0; i < target.Count; i++)
            checkable[i] = Knows(target.keys[i]);
        var heard = new bool[target.Count];
        if (samples.Length > 0 && checkable.Any(c => c))
        {
            if (!_decoder.UseGrammar(SearchName, Grammar(target, checkable)))
                throw new InvalidOperationException("the recogniser refused the sentence's grammar");
            var next = 0;
            foreach (var seg in _decoder.Decode(samples, cancel))
            {
                // The grammar keeps the words in order: each recognised word is the next slot of that word.
                for (var j = next; j < target.Count; j++)
                {
                    if (checkable[j] && string.Equals(target.keys[j], seg.word, StringComparison.Ordinal))
                    {
                        heard[j] = true;
                        next = j + 1;
                        break;
                    }
                }
            }
        }
        return new WordsHeard(target.shown, heard, checkable, watch.Elapsed.TotalSeconds);
    }

    /// <summary>The JSGF grammar: optional phones around the sentence, each word of it or a run of phones in its place.</summary>
    public string Grammar(TargetWords target, IReadOnlyList<bool> checkable)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(checkable);
        var weight = _settings.wordWeight.ToString("R", CultureInfo.InvariantCulture);
        var sb = new StringBuilder("#JSGF V1.0;\ngrammar take;\n<phone> = ");
        sb.AppendJoin(" | ", Phones.Select(p => LoopPrefix + p.ToLowerInvariant()));
        sb.Append(";\npublic <take> = [<phone>+]");
        for (var i = 0; i < target.Count; i++)
        {
            if (checkable[i])
                sb.Append(" ( /").Append(weight).Append("/ ").Append(target.keys[i]).Append(" | /1/ <phone>+ )");
            else
                sb.Append(" [<phone>+]");
        }
        sb.Append(" [<phone>+];\n");
        return sb.ToString();
    }

    public void Dispose() => _decoder.Dispose();
}
