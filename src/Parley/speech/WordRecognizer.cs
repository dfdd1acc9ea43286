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

    /// <summary>
    /// How much worse per frame (in the recogniser's log units) a word aligned to the take may sound than
    /// free phones over the same frames and still count as heard.
    /// </summary>
    public double heardThreshold { get; init; } = -60;

    /// <summary>
    /// How much worse per frame the whole sentence, as aligned, may sound than free phones over its
    /// frames before each of its longer words must clear <see cref="strictThreshold"/> to count as
    /// heard; −∞ turns this part off.
    /// </summary>
    public double sentenceThreshold { get; init; } = -50;

    /// <summary>
    /// Share of the take's speech (its free phones other than silence and noise) that must lie within
    /// the aligned sentence for the sentence to explain the take; below it, as below
    /// <see cref="sentenceThreshold"/>, each longer word must clear <see cref="sentenceThreshold"/>
    /// itself. 0 turns this part off.
    /// </summary>
    public double sentenceShare { get; init; } = 0.8;

    /// <summary>The stricter bar a longer word of a sentence that failed its check must clear.</summary>
    public double strictThreshold { get; init; } = -40;

    /// <summary>
    /// Share of a word's aligned frames the contest decode must give to that same word for the word to
    /// have won its place; 0 accepts a win anywhere in the take.
    /// </summary>
    public double placeShare { get; init; } = 0.5;

    /// <summary>Word insertion penalty.</summary>
    public double insertionPenalty { get; init; } = 1e-3;

    /// <summary>Phone insertion penalty inside words.</summary>
    public double phonePenalty { get; init; } = 1;

    /// <summary>Beam width of the search (smaller is wider).</summary>
    public double beam { get; init; } = 1e-48;
}

/// <summary>
/// Hears which words of a sentence a take holds. The sentence is aligned to the take word by word, in
/// order, and each word's acoustic score is compared with that of free phones over the same stretch:
/// a word said sounds about as good as the best phones there, a word not said sounds much worse, and
/// a sentence not said does not align at all. One instance is one decoder and must stay on one thread.
/// </summary>
public sealed class WordRecognizer : IDisposable
{
    /// <summary>The phones of the acoustic model; each is also a one-phone "word" of the loop.</summary>
    public static readonly string[] PhoneSet =
    [
        "AA", "AE", "AH", "AO", "AW", "AY", "B", "CH", "D", "DH", "EH", "ER", "EY", "F", "G", "HH", "IH", "IY", "JH", "K",
        "L", "M", "N", "NG", "OW", "OY", "P", "R", "S", "SH", "T", "TH", "UH", "UW", "V", "W", "Y", "Z", "ZH",
    ];

    private const string LoopPrefix = "ph_";
    private const string SearchName = "target";
    private const string PhoneSearch = "phones";

    /// <summary>Letters of a word short enough to be run into its neighbours.</summary>
    private const int ShortWord = 4;

    /// <summary>Letters of a word so short that it needs a longer neighbour heard to count.</summary>
    public const int TinyWord = 3;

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
            "-hmm", hmm, "-dict", dict, "-samprate", SphinxDecoder.SampleRate.ToString(CultureInfo.InvariantCulture),
            "-cmn", "batch", "-allphone_ci", "yes", "-remove_noise", "no", "-remove_silence", "no", "-wip", N(settings.insertionPenalty), "-pip", N(settings.phonePenalty), "-beam", N(settings.beam),
        };
        if (SphinxDecoder.Create(lib, args, out problem) is not { } decoder)
            return null;
        foreach (var phone in PhoneSet)
            decoder.AddWord(LoopPrefix + phone.ToLowerInvariant(), phone);
        var phoneModel = Path.Combine(settings.model, "en-us-phone.lm.bin");
        if (!File.Exists(phoneModel) || !decoder.AddPhoneLoop(PhoneSearch, phoneModel))
        {
            decoder.Dispose();
            problem = "the recogniser's phone model could not be loaded";
            return null;
        }
        return new WordRecognizer(decoder, settings) { loadSeconds = watch.Elapsed.TotalSeconds };
    }

    /// <summary>Whether the dictionary knows a word (dictionary form).</summary>
    public bool Knows(string key)
    {
        if (!_known.TryGetValue(key, out var known))
            _known[key] = known = _decoder.LookupWord(key) is not null;
        return known;
    }

    /// <summary>
    /// The words of <paramref name="target"/> heard in 16 kHz samples, with the decoding time. What
    /// the words compete with comes from <paramref name="rivals"/> when another decoder is working it
    /// out meanwhile, else from this one.
    /// </summary>
    public WordsHeard Hear(ReadOnlySpan<short> samples, TargetWords target, CancellationToken cancel = default, Func<Rivals>? rivals = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var watch = Stopwatch.StartNew();
        var checkable = Checkable(target);
        var heard = new bool[target.Count];
        if (samples.Length > 0 && checkable.Any(c => c))
        {
            var aligned = Align(samples, target, checkable, Fit.Forced, cancel);
            var whole = aligned.Exists(a => target.keys.Contains(a.word));
            if (!whole)
            {
                // The whole sentence did not align: align its words as optional ones, so that one word
                // not said does not lose the others.
                aligned = Align(samples, target, checkable, Fit.Optional, cancel);
            }
            var against = rivals?.Invoke() ?? Rivals(samples, target, cancel);
            var slots = Slots(target, checkable, aligned);
            var scores = Scores(slots, against.phones);
            // A lone word takes the stretch where it fits best; the words of a sentence are held in
            // place by their neighbours and can be pushed onto another word's speech: only they must
            // also win the contest where they were laid, and sound right together.
            var sentence = checkable.Count(c => c) > 1;
            var contested = sentence ? WonPlaces(target, slots, against.contest, _settings.placeShare) : null;
            // A sentence that as a whole sounds much worse than free phones, or leaves much of the take's
            // speech outside it, is partly another sentence: then each longer word must sound close on its own.
            var verified = !sentence || (SentenceScore(slots, against.phones) >= _settings.sentenceThreshold && SpeechWithin(slots, against.phones, FramePower(samples)) >= _settings.sentenceShare);
            double? longThreshold = verified ? null : Math.Max(_settings.heardThreshold, _settings.strictThreshold);
            heard = Heard(target, checkable, scores, _settings.heardThreshold, rescueShortWords: whole, contested, longThreshold);
        }
        return new WordsHeard(target.shown, heard, checkable, watch.Elapsed.TotalSeconds);
    }

    /// <summary>What the words of <paramref name="target"/> are measured against in 16 kHz samples.</summary>
    public Rivals Rivals(ReadOnlySpan<short> samples, TargetWords target, CancellationToken cancel = default) =>
        new(Phones(samples, cancel), Contest(samples, target, cancel));

    /// <summary>
    /// The best decoding of 16 kHz samples when the words of <paramref name="target"/> and free phones
    /// may follow each other freely: a word not said loses its place to the phones.
    /// </summary>
    public List<SphinxSegment> Contest(ReadOnlySpan<short> samples, TargetWords target, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        var checkable = Checkable(target);
        return samples.Length == 0 || !checkable.Any(c => c) ? [] : Align(samples, target, checkable, Fit.Contested, cancel);
    }

    /// <summary>
    /// Per target word, whether the contest decode gave that same word at least <paramref name="share"/>
    /// of the frames where the alignment laid it (with 0: whether it won anywhere). A word laid over
    /// another word's speech may still win somewhere else in the take, where that word was said.
    /// </summary>
    public static bool[] WonPlaces(TargetWords target, IReadOnlyList<SphinxSegment?> slots, IReadOnlyList<SphinxSegment> contest, double share)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(contest);
        var won = new bool[target.Count];
        for (var i = 0; i < won.Length; i++)
        {
            var wins = contest.Where(c => string.Equals(c.word, target.keys[i], StringComparison.Ordinal)).ToList();
            if (wins.Count == 0)
                continue;
            if (share <= 0)
            {
                won[i] = true;
                continue;
            }
            if (slots[i] is not { } seg)
                continue;
            var covered = wins.Sum(c => Overlap(c, seg));
            won[i] = covered >= share * Frames(seg);
        }
        return won;
    }

    /// <summary>
    /// The aligned words together: their acoustic score per frame less that of the free phones over
    /// the same frames (a sentence said sounds about as good as free phones; one only partly like the
    /// take can have each word pass on its own yet sound worse as a whole); −∞ when none aligned.
    /// </summary>
    public static double SentenceScore(IReadOnlyList<SphinxSegment?> slots, IReadOnlyList<SphinxSegment> phones)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(phones);
        double sum = 0;
        var frames = 0;
        foreach (var slot in slots)
        {
            if (slot is not { } seg)
                continue;
            sum += seg.acousticScore - FreeScore(seg, phones);
            frames += Frames(seg);
        }
        return frames == 0 ? double.NegativeInfinity : sum / frames;
    }

    private bool[] Checkable(TargetWords target)
    {
        var checkable = new bool[target.Count];
        for (var i = 0; i < target.Count; i++)
            checkable[i] = Knows(target.keys[i]);
        return checkable;
    }

    /// <summary>The best free sequence of phones in 16 kHz samples.</summary>
    public List<SphinxSegment> Phones(ReadOnlySpan<short> samples, CancellationToken cancel = default)
    {
        if (!_decoder.UseSearch(PhoneSearch))
            throw new InvalidOperationException("the recogniser lost its phone loop");
        return _decoder.Decode(samples, cancel);
    }

    /// <summary>
    /// Which words count as heard: those that sound within <paramref name="threshold"/> of free phones
    /// (within <paramref name="longThreshold"/>, when given, for words longer than a few letters) and,
    /// when longer than a few letters, also won their place against free phones
    /// (<paramref name="contested"/>; a word forced onto speech that is another word can sound close
    /// enough there, as "sore" in "reservation"); and, when the whole sentence aligned, a short word
    /// between heard words, as it is often run into them ("get to the").
    /// </summary>
    public static bool[] Heard(TargetWords target, IReadOnlyList<bool> checkable, IReadOnlyList<double> scores, double threshold, bool rescueShortWords = true, IReadOnlyList<bool>? contested = null, double? longThreshold = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(checkable);
        ArgumentNullException.ThrowIfNull(scores);
        bool Won(int i) => contested is null || contested[i] || target.keys[i].Length <= TinyWord;
        double Threshold(int i) => target.keys[i].Length > TinyWord ? longThreshold ?? threshold : threshold;
        var clear = new bool[target.Count];
        for (var i = 0; i < clear.Length; i++)
            clear[i] = checkable[i] && scores[i] > Threshold(i) && Won(i);
        var heard = (bool[])clear.Clone();
        for (var i = 0; i < heard.Length && heard.Length > 1 && rescueShortWords; i++)
        {
            if (heard[i] || !checkable[i] || double.IsNegativeInfinity(scores[i]) || target.keys[i].Length > ShortWord || !Won(i))
                continue;
            heard[i] = (i == 0 || clear[i - 1]) && (i == heard.Length - 1 || clear[i + 1]);
        }
        // A word of a few letters aligns well almost anywhere: it counts only in a run of heard words
        // that holds a longer one, or three words at least.
        if (target.keys.Any(k => k.Length > TinyWord))
        {
            for (var start = 0; start < heard.Length;)
            {
                if (!heard[start])
                {
                    start++;
                    continue;
                }
                var end = start;
                while (end + 1 < heard.Length && heard[end + 1])
                    end++;
                var anchored = end - start + 1 >= 3;
                for (var i = start; i <= end; i++)
                    anchored |= target.keys[i].Length > TinyWord;
                for (var i = start; i <= end && !anchored; i++)
                    heard[i] = false;
                start = end + 1;
            }
        }
        return heard;
    }

    /// <summary>The aligned segment of each target word, in order; null for a word that did not align.</summary>
    public static SphinxSegment?[] Slots(TargetWords target, IReadOnlyList<bool> checkable, IReadOnlyList<SphinxSegment> aligned)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(checkable);
        ArgumentNullException.ThrowIfNull(aligned);
        var slots = new SphinxSegment?[target.Count];
        var next = 0;
        foreach (var seg in aligned)
        {
            // The grammar keeps the words in order: each aligned word is the next slot of that word.
            for (var j = next; j < target.Count; j++)
            {
                if (!checkable[j] || !string.Equals(target.keys[j], seg.word, StringComparison.Ordinal))
                    continue;
                slots[j] = seg;
                next = j + 1;
                break;
            }
        }
        return slots;
    }

    /// <summary>
    /// Per target word: its acoustic score per frame where it aligned, less that of the free phones over
    /// the same frames; −∞ for a word that did not align.
    /// </summary>
    public static double[] Scores(IReadOnlyList<SphinxSegment?> slots, IReadOnlyList<SphinxSegment> phones)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(phones);
        var scores = new double[slots.Count];
        for (var j = 0; j < scores.Length; j++)
        {
            if (slots[j] is not { } seg)
            {
                scores[j] = double.NegativeInfinity;
                continue;
            }
            scores[j] = (seg.acousticScore - FreeScore(seg, phones)) / Frames(seg);
        }
        return scores;
    }

    /// <summary>
    /// Share of the speech in the free phones (all but silence and noise) that lies from the first
    /// aligned word to the last, each frame weighted by its <paramref name="power"/> (every frame alike
    /// without it): a take of the sentence has little speech outside it, and quieter voices in the
    /// room behind the learner's weigh little; 0 when none aligned.
    /// </summary>
    public static double SpeechWithin(IReadOnlyList<SphinxSegment?> slots, IReadOnlyList<SphinxSegment> phones, IReadOnlyList<double>? power = null)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(phones);
        var aligned = slots.OfType<SphinxSegment>().ToList();
        if (aligned.Count == 0)
            return 0;
        int first = aligned.Min(a => a.startFrame), last = aligned.Max(a => a.endFrame);
        double Weight(int f) => power is null ? 1 : f < power.Count ? power[f] : 0;
        double total = 0, within = 0;
        foreach (var p in phones.Where(p => p.word != "SIL" && !p.word.StartsWith('+')))
        {
            for (var f = p.startFrame; f <= p.endFrame; f++)
            {
                total += Weight(f);
                if (f >= first && f <= last)
                    within += Weight(f);
            }
        }
        return total > 0 ? within / total : 0;
    }

    /// <summary>Samples per frame of the recogniser (10 ms).</summary>
    private const int FrameSamples = SphinxDecoder.SampleRate / 100;

    /// <summary>Mean power of each 10 ms frame of 16 kHz samples, in the recogniser's frames.</summary>
    public static double[] FramePower(ReadOnlySpan<short> samples)
    {
        var power = new double[(samples.Length + FrameSamples - 1) / FrameSamples];
        for (var f = 0; f < power.Length; f++)
        {
            var frame = samples.Slice(f * FrameSamples, Math.Min(FrameSamples, samples.Length - (f * FrameSamples)));
            double sum = 0;
            foreach (var x in frame)
                sum += (double)x * x;
            power[f] = sum / frame.Length;
        }
        return power;
    }

    /// <summary>The free phones' acoustic score over the frames of <paramref name="seg"/>, each phone counted by its share in them.</summary>
    private static double FreeScore(SphinxSegment seg, IReadOnlyList<SphinxSegment> phones)
    {
        double free = 0;
        foreach (var p in phones)
            free += p.acousticScore * (double)Overlap(p, seg) / Frames(p);
        return free;
    }

    private static int Frames(SphinxSegment seg) => seg.endFrame - seg.startFrame + 1;

    private static int Overlap(SphinxSegment a, SphinxSegment b) => Math.Max(0, Math.Min(a.endFrame, b.endFrame) - Math.Max(a.startFrame, b.startFrame) + 1);

    private List<SphinxSegment> Align(ReadOnlySpan<short> samples, TargetWords target, IReadOnlyList<bool> checkable, Fit fit, CancellationToken cancel)
    {
        if (!_decoder.UseGrammar(SearchName, Grammar(target, checkable, fit)))
            throw new InvalidOperationException("the recogniser refused the sentence's grammar");
        return _decoder.Decode(samples, cancel);
    }

    /// <summary>The JSGF grammar: the sentence's words in order, as <paramref name="fit"/> says, free phones allowed before and after.</summary>
    public static string Grammar(TargetWords target, IReadOnlyList<bool> checkable, Fit fit)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(checkable);
        var sb = new StringBuilder("#JSGF V1.0;\ngrammar take;\n<phone> = ");
        sb.AppendJoin(" | ", PhoneSet.Select(p => LoopPrefix + p.ToLowerInvariant()));
        if (fit == Fit.Contested)
        {
            // One loop in which each word competes with the phones anywhere: far cheaper than a loop per word.
            sb.Append(";\npublic <take> = (<phone>");
            foreach (var key in target.keys.Where((_, i) => checkable[i]).Distinct())
                sb.Append(" | ").Append(key);
            sb.Append(")+;\n");
            return sb.ToString();
        }
        sb.Append(";\npublic <take> = [<phone>+]");
        for (var i = 0; i < target.Count; i++)
        {
            if (!checkable[i])
                sb.Append(" [<phone>+]");
            else if (fit == Fit.Optional)
                sb.Append(" [").Append(target.keys[i]).Append(']');
            else
                sb.Append(' ').Append(target.keys[i]);
        }
        sb.Append(" [<phone>+];\n");
        return sb.ToString();
    }

    public void Dispose() => _decoder.Dispose();
}

/// <summary>What the words of a sentence are measured against: the take's free phones, and the decoding in which its words compete with free phones.</summary>
public sealed record Rivals(List<SphinxSegment> phones, List<SphinxSegment> contest);

/// <summary>How the words of a sentence are laid over a take.</summary>
public enum Fit
{
    /// <summary>Every word, in order: each word finds its best place even where it was not said.</summary>
    Forced,

    /// <summary>Each word may be left out.</summary>
    Optional,

    /// <summary>Words and free phones in any order, whichever sounds better: a word not said loses to the phones.</summary>
    Contested,
}
