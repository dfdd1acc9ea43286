/*
 * Checks the path from a recorded take to a speaking score: whether speech is found, which words
 * of a target sentence count as heard, and what score and remark follow. The tests at the top
 * synthesise takes with command-line voices and run them through TakeListener and the real
 * recogniser, so they need those programs and the speech model installed. The later ones feed
 * hand-made scores and frame segments straight to WordRecognizer, TargetWords and SpeakingScore,
 * so that one rule at a time decides the outcome. When a synthesised take changes its result, the
 * rule tests help to show which step moved.
 */
using Parley.Platform.Audio;
using Parley.Speech;

namespace Parley.Tests.Speech;

/// <summary>Words heard by the recogniser in takes synthesised now, and the check's absence handled.</summary>
public sealed class WordCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// directory and the fixed file names in Take cannot collide between cases.
    /// </summary>
    private readonly string _dir = SpeechTestFiles.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A take of <paramref name="text"/> spoken by a synthetic voice (flite at <paramref name="stretch"/>
    /// times its length), at the rate the game records; <paramref name="noisy"/> adds a −50 dBFS floor
    /// of white noise, the same each run.
    /// </summary>
    private AudioClip Take(string engine, string voice, string text, string stretch = "1.0", bool noisy = false)
    {
        // A second call in the same test overwrites these files, which is harmless because the
        // clip is decoded from bytes already read into memory.
        var raw = Path.Combine(_dir, "raw.wav");
        var take = Path.Combine(_dir, "take.wav");
        // The stretch reaches only flite; espeak-ng speaks at a fixed 150 words a minute whatever
        // the caller passes.
        if (engine == "espeak-ng")
            SpeechTestFiles.Run("espeak-ng", "-v", voice, "-s", "150", "-w", raw, text);
        else
            SpeechTestFiles.Run("flite", "-voice", voice, "--setf", "duration_stretch=" + stretch, "-t", text, "-o", raw);
        // Room before and after the voice, as a learner's hold has.
        SpeechTestFiles.Run("sox", "-R", "-D", raw, "-r", "44100", "-b", "16", "-c", "1", take, "pad", "0.3", "0.3");
        // The dry take is moved aside first because sox cannot read and write the same file in one
        // run. The noise is made exactly as long as the take, and -R keeps sox's random numbers
        // the same from run to run, so a noisy case gives the same result each time.
        if (noisy)
        {
            var dry = Path.Combine(_dir, "dry.wav");
            var noise = Path.Combine(_dir, "noise.wav");
            File.Move(take, dry, overwrite: true);
            var seconds = SpeechTestFiles.Run("soxi", "-D", dry).Trim();
            // sox's white noise is uniform: an RMS of −50 dBFS is a peak of 0.005477.
            SpeechTestFiles.Run("sox", "-R", "-D", "-n", "-r", "44100", "-c", "1", "-b", "16", noise, "synth", seconds, "whitenoise", "vol", "0.005477");
            SpeechTestFiles.Run("sox", "-R", "-D", "-m", dry, noise, take);
        }
        return AudioDecoder.DecodeWav("take", File.ReadAllBytes(take));
    }

    /// <summary>The word check as it was before sentences were verified: a contest won anywhere in the take, no check of the sentence as a whole.</summary>
    private static readonly Lazy<WordCheck> Unverified = new(() => new WordCheck(new WordCheckSettings { sentenceThreshold = double.NegativeInfinity, sentenceShare = 0, placeShare = 0 }));

    /// <summary>
    /// Without a check of its own a test uses the shared one. The target sentence is given apart
    /// from the clip, so one clip can be judged against several sentences.
    /// </summary>
    private static TakeHearing Hear(AudioClip clip, string sentence, WordCheck? check = null) =>
        TakeListener.Listen(clip.ToArray(), clip.channels, clip.samples, clip.frequency, check ?? WordCheck.Shared, TargetWords.Of(sentence));

    /// <summary>
    /// The third text is spoken and the fourth is only asked for.
    /// </summary>
    public static TheoryData<string, string, string, string> Pairs => new()
    {
        { "espeak-ng", "en-us", "I would like a refund", "where is the travel section" },
        { "espeak-ng", "en-gb", "thank you for your time", "can I have a window seat" },
        { "flite", "slt", "how do I get to the museum", "is the flat still available" },
        { "flite", "rms", "a large latte please", "I have a sore throat" },
        // Sentences sharing words, where a word not said used to be heard in the other's speech.
        { "flite", "awb", "can I have a window seat", "I have a sore throat" },
        { "flite", "rms", "I have a reservation", "I have a sore throat" },
        { "flite", "slt", "can I have a window seat", "I have a reservation" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_sentence_said_is_heard_and_another_is_not(string engine, string voice, string said, string other)
    {
        var clip = Take(engine, voice, said);

        var right = Hear(clip, said);
        var wrong = Hear(clip, other);

        Assert.True(right.voice.voiced);
        Assert.NotNull(right.words);
        Assert.True(right.words!.fraction >= 0.6, $"{said}: {right.words.summary} ({string.Join(" ", right.words.heardWords)})");
        var saidWords = TargetWords.Of(said).keys.ToHashSet();
        var heardOutside = wrong.words!.heardWords.Count(w => !saidWords.Contains(TargetWords.Key(w)));
        // One false word is tolerated, since a short word can resemble part of another; the score
        // below must still fail the take.
        Assert.True(heardOutside <= 1, $"{other} in a take of {said}: {string.Join(" ", wrong.words.heardWords)}");
        // Loudness is set to its full 1, so the take can fail only through its words.
        Assert.True(SpeakingScore.Combine(1f, wrong.words) < SpeakingScore.PassScore, $"{other} in a take of {said}: {wrong.words.summary}");
        Assert.InRange(right.words.seconds, 0, clip.length); // decoded faster than it was said
    }

    /// <summary>
    /// Sentences sharing "I'd like … please" or "a … please" with the target, whose every target word
    /// the unverified check heard. The first and the last are stopped by the contest's place (a longer
    /// word laid where the contest put it only in part, or somewhere else), the second by the share of
    /// the take's speech the sentence leaves outside it ("parcel to Spain").
    /// </summary>
    public static TheoryData<string, string, bool, string> PartlyLikeTheTarget => new()
    {
        { "slt", "0.85", true, "A large latte with oat milk, please." },
        { "awb", "1.15", true, "I'd like to send this parcel to Spain, please." },
        { "kal", "0.85", false, "I'd like to send this parcel to Spain, please." },
    };

    private const string Refund = "I'd like a refund, please.";

    [Theory]
    [MemberData(nameof(PartlyLikeTheTarget))]
    public void A_sentence_only_partly_like_the_target_is_not_heard_as_it(string voice, string stretch, bool noisy, string said)
    {
        var clip = Take("flite", voice, said, stretch, noisy);

        // The same clip is heard twice, so any difference comes from the settings. If the
        // unverified check stops hearing every word, the row no longer proves anything about the
        // verification and needs another take.
        var unverified = Hear(clip, Refund, Unverified.Value).words!;
        var verified = Hear(clip, Refund).words!;

        // Without the check every word is heard and the take would be "Great" …
        Assert.True(unverified.heardCount == unverified.checkedCount, $"unverified: {string.Join(" ", unverified.heardWords)}");
        Assert.Equal("Great", SpeakingScore.Remark(SpeakingScore.Combine(1f, unverified)));
        // … with it the take cannot pass.
        var score = SpeakingScore.Combine(1f, verified);
        Assert.True(score < SpeakingScore.PassScore, $"{said} heard as {Refund}: {string.Join(" ", verified.heardWords)}");
        Assert.Equal("Not Bad", SpeakingScore.Remark(score));
    }

    /// <summary>
    /// The counterpart of the test above: two rows repeat its voices, stretches and noise with the
    /// target itself spoken. Tightening the verification until the other sentences fail is no gain
    /// if these start to fail too.
    /// </summary>
    [Theory]
    [InlineData("slt", "0.85", true)]
    [InlineData("awb", "1.15", true)]
    [InlineData("rms", "1.3", false)]
    public void The_target_said_in_the_same_voice_is_still_heard_in_full(string voice, string stretch, bool noisy)
    {
        var words = Hear(Take("flite", voice, Refund, stretch, noisy), Refund).words!;

        Assert.True(words.heardCount == words.checkedCount, string.Join(" ", words.heardWords));
        Assert.Equal("Great", SpeakingScore.Remark(SpeakingScore.Combine(1f, words)));
    }

    [Fact]
    public void A_take_without_speech_is_not_sent_to_the_recogniser()
    {
        // Two seconds of zeros in one channel.
        var silence = AudioClip.FromSamples("silence", new float[44100 * 2], 1, 44100);

        var hearing = Hear(silence, "I would like a refund");

        Assert.False(hearing.voice.voiced);
        Assert.Null(hearing.words);
        // Null words together with a null problem mean that the recogniser was not asked, as
        // opposed to being unable to answer.
        Assert.Null(hearing.wordCheckProblem);
    }

    /// <summary>
    /// Each row breaks one path and leaves the other null, which keeps the default setting. The
    /// model row therefore gets past the library and fails at the model.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/libpocketsphinx.so.3", null, "pocketsphinx library")]
    [InlineData(null, "/nonexistent/model", "model is not installed")]
    public async Task Without_the_library_or_the_model_there_is_no_word_check_and_it_says_why(string? library, string? model, string reason)
    {
        var settings = new WordCheckSettings();
        settings = settings with { library = library ?? settings.library, model = model ?? settings.model };
        // A check of its own, because a failed load must not spoil the shared one for other tests.
        using var check = new WordCheck(settings);
        var clip = AudioDecoder.DecodeWav("take", File.ReadAllBytes(SpeechTestFiles.Fixture("word_phrase.wav")));

        // Nothing else in this test asks the check to load, so listening comes before the wait for
        // loaded.
        var hearing = Hear(clip, "a phrase of words", check);

        Assert.False(await check.loaded);
        Assert.Contains(reason, check.problem, StringComparison.Ordinal);
        // Finding the voice does not depend on the recogniser, so a take can still be judged by
        // its sound when the words are missing.
        Assert.True(hearing.voice.voiced);
        Assert.Null(hearing.words);
        Assert.Equal(check.problem, hearing.wordCheckProblem);
    }

    /// <summary>
    /// The sentence is split at white space, so the double space makes no empty word. Keys are in
    /// lower case with a straight apostrophe and no outer punctuation. A piece with nothing left,
    /// such as the lone dash, is dropped from both lists, which keeps a word and its key at the
    /// same index.
    /// </summary>
    [Theory]
    [InlineData("Manchester, please!", new[] { "Manchester,", "please!" }, new[] { "manchester", "please" })]
    [InlineData("it’s  fine", new[] { "it’s", "fine" }, new[] { "it's", "fine" })]
    [InlineData(" - ", new string[0], new string[0])]
    public void Target_words_keep_their_look_and_get_their_dictionary_form(string sentence, string[] shown, string[] keys)
    {
        var words = TargetWords.Of(sentence);
        Assert.Equal(shown, words.shown);
        Assert.Equal(keys, words.keys);
    }

    /// <summary>
    /// With a bar of −150, −10 to −70 passes and −300 or −400 does not. In the second row "to"
    /// fails at −400 but stands between two heard words and is rescued; the rescue needs the whole
    /// sentence aligned and a finite score. Afterwards a run of heard words stays only if it holds
    /// a longer word or at least three words: "how do" is dropped and "how do I" is kept.
    /// </summary>
    public static TheoryData<string, double[], bool, string> HeardRules => new()
    {
        { "every word close to free phones", [-10, -20, -30, -40, -50, -60, -70], true, "how do I get to the museum" },
        { "a short word run into heard ones is rescued", [-10, -20, -30, -40, -400, -60, -70], true, "how do I get to the museum" },
        { "not when only part of the sentence aligned", [-10, -20, -30, -40, -400, -60, -70], false, "how do I get the museum" },
        { "nor when it did not align at all", [-10, -20, -30, -40, double.NegativeInfinity, -60, -70], true, "how do I get the museum" },
        { "two short words without a longer word heard do not count", [-10, -20, -300, -400, -400, -400, -400], true, "" },
        { "three in a row do", [-10, -20, -30, -400, -400, -400, -400], true, "how do I" },
        { "a longer word anchors its run", [-400, -400, -30, -40, -50, -60, -70], true, "I get to the museum" },
    };

    [Theory]
    [MemberData(nameof(HeardRules))]
    public void Words_count_as_heard_by_their_score_and_their_neighbours(string row, double[] scores, bool wholeAligned, string expected)
    {
        _ = row; // names the case in the test list
        var target = TargetWords.Of("how do I get to the museum");
        // The fifth argument is rescueShortWords, so wholeAligned switches the rescue. No contest
        // and no separate bar for longer words are given, which leaves those rules out of play.
        var heard = WordRecognizer.Heard(target, Enumerable.Repeat(true, target.Count).ToArray(), scores, -150, wholeAligned);
        Assert.Equal(expected, string.Join(" ", target.shown.Where((_, i) => heard[i])));
    }

    public static TheoryData<string, bool[], string> PassRules => new()
    {
        { "every word heard keeps the score", [true, true, true, true, true], "Great" },
        { "a short word missed still passes", [false, true, true, true, true], "Great" },
        { "a long word missed of three does not", [true, true, true, true, false], "Not Bad" },
        { "nor do the short words and one long word", [true, true, true, false, false], "Not Bad" },
        { "nor a take with only the long words", [false, true, false, true, true], "Not Bad" },
    };

    [Theory]
    [MemberData(nameof(PassRules))]
    public void A_take_passes_on_most_of_its_words_and_most_of_its_longer_words(string row, bool[] heard, string remark)
    {
        _ = row;
        var target = TargetWords.Of("I'd like a refund, please.");
        var words = new WordsHeard(target.shown, heard, Enumerable.Repeat(true, target.Count).ToArray(), 0);

        var score = SpeakingScore.Combine(1f, words);

        Assert.Equal(remark, SpeakingScore.Remark(score));
        // The remark and the pass score must draw the line in the same place, or a learner could
        // read "Not Bad" on a take that passed.
        Assert.Equal(remark != "Not Bad", score >= SpeakingScore.PassScore);
    }

    /// <summary>
    /// The scores given below all clear the bar, so the contest alone decides. In the second row
    /// "sore" has heard neighbours and is still not rescued, because losing the contest rules a
    /// longer word out. In the last row "I" and "a" are left as single short words with no longer
    /// word beside them, so they go too.
    /// </summary>
    public static TheoryData<string, bool[], string> ContestRules => new()
    {
        { "every word won its place", [true, true, true, true, true], "I have a sore throat" },
        { "a longer word that lost to free phones is not heard", [true, true, true, false, true], "I have a throat" },
        { "words of up to three letters need not win", [false, true, false, true, true], "I have a sore throat" },
        { "nor anchor a run when the longer word lost", [true, false, true, false, false], "" },
    };

    [Theory]
    [MemberData(nameof(ContestRules))]
    public void Longer_words_count_only_when_they_beat_free_phones(string row, bool[] contested, string expected)
    {
        _ = row;
        var target = TargetWords.Of("I have a sore throat");
        var heard = WordRecognizer.Heard(target, Enumerable.Repeat(true, target.Count).ToArray(), [-10, -20, -30, -40, -50], -150, rescueShortWords: true, contested);
        Assert.Equal(expected, string.Join(" ", target.shown.Where((_, i) => heard[i])));
    }

    /// <summary>
    /// Start and end are frame numbers, both included: 10 to 19 is ten frames. The score matters
    /// only to the tests that pass one.
    /// </summary>
    private static SphinxSegment Seg(string word, int start, int end, int score = 0) => new(word, start, end, score);

    /// <summary>
    /// "sore" is laid on frames 10 to 30, which is 21 frames. Winning 20 to 30 covers 11 of them,
    /// or 0.52, and is enough for a share of 0.5; 10 to 16 covers 7, a third, and is not. Two wins
    /// of 6 frames add up to 12 of 21. With a share of 0 the place no longer matters, but the word
    /// must still occur in the contest.
    /// </summary>
    public static TheoryData<string, SphinxSegment[], double, bool> PlaceRules => new()
    {
        { "won where it was laid", [Seg("sore", 10, 30)], 0.5, true },
        { "won half its place", [Seg("sore", 20, 30)], 0.5, true },
        { "won a third of its place", [Seg("sore", 10, 16)], 0.5, false },
        { "won only elsewhere in the take", [Seg("ph_s", 10, 30), Seg("sore", 50, 70)], 0.5, false },
        { "anywhere counts with no share asked", [Seg("ph_s", 10, 30), Seg("sore", 50, 70)], 0, true },
        { "two wins over its place add up", [Seg("sore", 10, 15), Seg("ph_ao", 16, 24), Seg("sore", 25, 30)], 0.5, true },
        { "another word over its place is no win", [Seg("throat", 10, 30)], 0.5, false },
        { "not in the contest at all", [], 0, false },
    };

    [Theory]
    [MemberData(nameof(PlaceRules))]
    public void A_word_wins_its_place_only_where_the_alignment_laid_it(string row, SphinxSegment[] contest, double share, bool won)
    {
        _ = row;
        var target = TargetWords.Of("I have a sore throat");
        // One slot per target word, in the order of the sentence; index 3 is "sore", the word the
        // rows are about.
        SphinxSegment?[] slots = [Seg("i", 0, 2), Seg("have", 3, 7), Seg("a", 8, 9), Seg("sore", 10, 30), Seg("throat", 31, 60)];

        var result = WordRecognizer.WonPlaces(target, slots, contest, share);

        Assert.Equal(won, result[3]);
    }

    [Fact]
    public void A_word_that_did_not_align_wins_no_place()
    {
        var target = TargetWords.Of("I have a sore throat");
        // "sore" has no slot, so there is no place to compare with, even though the contest holds
        // the word.
        SphinxSegment?[] slots = [Seg("i", 0, 2), Seg("have", 3, 7), Seg("a", 8, 9), null, Seg("throat", 31, 60)];

        Assert.False(WordRecognizer.WonPlaces(target, slots, [Seg("sore", 10, 30)], 0.5)[3]);
    }

    [Fact]
    public void The_sentence_score_is_its_words_against_free_phones_per_frame()
    {
        // The phone AH runs under both words, so its −200 over 20 frames is shared out at −10 a
        // frame and each word is set against −100. The word that did not align adds neither score
        // nor frames.
        SphinxSegment?[] slots = [Seg("a", 0, 9, -100), null, Seg("b", 10, 19, -300)];
        SphinxSegment[] phones = [Seg("AH", 0, 19, -200), Seg("SIL", 20, 40, -999)];

        // (−100 − (−100)) + (−300 − (−100)) over 20 frames; the silence after lies outside the words.
        Assert.Equal(-10, WordRecognizer.SentenceScore(slots, phones), 6);
        // With nothing aligned there are no frames to divide by; negative infinity lies below any
        // finite bar, so such a sentence cannot clear one.
        Assert.Equal(double.NegativeInfinity, WordRecognizer.SentenceScore([null, null], phones));
    }

    [Fact]
    public void The_share_of_speech_within_the_sentence_leaves_out_silence_and_noise()
    {
        // The sentence reaches from the first aligned word's start to the last one's end. The
        // unaligned word in the middle does not break that range, and AY counts in full although
        // it runs past the end of "i'd".
        SphinxSegment?[] slots = [Seg("i'd", 10, 19), null, Seg("please", 30, 39)];
        SphinxSegment[] phones = [Seg("SIL", 0, 9), Seg("AY", 10, 24), Seg("+NSN+", 25, 29), Seg("P", 30, 39), Seg("S", 40, 49), Seg("SIL", 50, 99)];

        // AY and P lie within frames 10 … 39, S after them: 25 of 35 frames of speech.
        Assert.Equal(25.0 / 35, WordRecognizer.SpeechWithin(slots, phones), 6);
        // No aligned word means no range, so none of the speech lies within it.
        Assert.Equal(0, WordRecognizer.SpeechWithin([null, null], phones));
    }

    [Fact]
    public void Quieter_speech_outside_the_sentence_weighs_less_than_the_learners_own()
    {
        SphinxSegment?[] slots = [Seg("i'd", 10, 19), Seg("please", 20, 29)];
        SphinxSegment[] phones = [Seg("AY", 10, 29), Seg("S", 30, 49)];
        // The sentence's frames loud, the voice after it 10 dB quieter.
        var power = Enumerable.Range(0, 50).Select(f => f < 30 ? 1000.0 : 100.0).ToArray();

        // Without power each frame weighs the same: 20 frames inside and 20 after give one half.
        Assert.Equal(0.5, WordRecognizer.SpeechWithin(slots, phones), 6);
        // A voice 10 dB quieter has a tenth of the power, so the same frames give 20000 / 22000,
        // about 0.91. A voice in the background therefore costs the learner little.
        Assert.Equal(20 * 1000.0 / ((20 * 1000.0) + (20 * 100.0)), WordRecognizer.SpeechWithin(slots, phones, power), 6);
    }

    /// <summary>
    /// A frame is 160 samples, 10 ms at 16 kHz. The last 80 samples form a short frame averaged
    /// over its own length: (−10)² gives 100, where dividing by 160 would give 50.
    /// </summary>
    [Fact]
    public void Frame_power_is_the_mean_square_of_each_10_ms()
    {
        var samples = Enumerable.Repeat((short)100, 160).Concat(Enumerable.Repeat((short)-10, 80)).ToArray();

        Assert.Equal([10000.0, 100.0], WordRecognizer.FramePower(samples));
        Assert.Empty(WordRecognizer.FramePower([]));
    }

    /// <summary>
    /// The common bar is −60; where −40 is given, words of more than three letters must clear that
    /// instead. In the second row "throat" at −50 fails it. In the fourth "sore" fails too but is
    /// rescued between "a" and "throat". In the last "have" is rescued between "I" and "a", making
    /// a run of three, while "sore" has no heard word after it.
    /// </summary>
    public static TheoryData<string, double?, double[], string> SentenceRules => new()
    {
        { "a sentence that sounds right as a whole keeps the words' own bar", null, [-50, -50, -50, -50, -50], "I have a sore throat" },
        { "else a longer word must clear the sentence's bar itself", -40, [-50, -30, -50, -30, -50], "I have a sore" },
        { "short words keep theirs", -40, [-50, -30, -50, -30, -30], "I have a sore throat" },
        { "a word of four letters between clear ones is still run into them", -40, [-50, -30, -50, -50, -30], "I have a sore throat" },
        { "with no longer word clear, only short words run into each other are left", -40, [-50, -50, -50, -50, -50], "I have a" },
    };

    [Theory]
    [MemberData(nameof(SentenceRules))]
    public void A_sentence_that_sounds_wrong_as_a_whole_needs_its_longer_words_clear(string row, double? longThreshold, double[] scores, string expected)
    {
        _ = row;
        var target = TargetWords.Of("I have a sore throat");
        var heard = WordRecognizer.Heard(target, Enumerable.Repeat(true, target.Count).ToArray(), scores, -60, rescueShortWords: true, longThreshold: longThreshold);
        Assert.Equal(expected, string.Join(" ", target.shown.Where((_, i) => heard[i])));
    }

    /// <summary>
    /// Only a number in brackets after a word marks another pronunciation. Brackets that hold
    /// letters, or that start the word, belong to the word and stay.
    /// </summary>
    [Theory]
    [InlineData("to(2)", "to")]
    [InlineData("the", "the")]
    [InlineData("(x)", "(x)")]
    [InlineData("a(b)", "a(b)")]
    public void Alternative_pronunciations_are_the_word_itself(string segment, string word) =>
        Assert.Equal(word, SphinxDecoder.BaseWord(segment));

    /// <summary>
    /// The words set a ceiling and the loudness counts up to it. From a share of 0.8 the ceiling is
    /// 0.3 + 0.7 × share: 4 of 5 gives 0.86, while a loudness of 0.6 stays 0.6. Below 0.8 it is 0.3
    /// plus about a quarter of the share, so 3 of 4 gives 0.487 and no words at all leave 0.3.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 6, 6, 1.0f)]
    [InlineData(0.9f, 6, 6, 0.9f)]
    [InlineData(1.0f, 5, 6, 0.883f)]
    [InlineData(1.0f, 4, 5, 0.86f)]
    [InlineData(0.6f, 4, 5, 0.6f)]
    [InlineData(1.0f, 3, 4, 0.4873f)]
    [InlineData(1.0f, 3, 6, 0.4249f)]
    [InlineData(1.0f, 2, 6, 0.3833f)]
    [InlineData(1.0f, 0, 6, 0.3f)]
    [InlineData(0.35f, 0, 6, 0.3f)]
    public void The_score_follows_the_words(float loudness, int heard, int of, float score)
    {
        // Names such as "w0" are too short to count as longer words, so only the share of all
        // words is at work here.
        var words = new WordsHeard(
            Enumerable.Range(0, of).Select(i => "w" + i).ToArray(),
            Enumerable.Range(0, of).Select(i => i < heard).ToArray(),
            Enumerable.Repeat(true, of).ToArray(), 0);

        var result = SpeakingScore.Combine(loudness, words);

        Assert.Equal(score, result, 3);
        // A share of exactly 0.8, as in 4 of 5, is not below the limit and so is left out of this
        // check.
        if (heard < 0.8 * of)
        {
            Assert.True(result < SpeakingScore.PassScore);
            Assert.NotEqual("Great", SpeakingScore.Remark(result));
        }
        // Without a word check the loudness passes through unchanged, so a missing recogniser does
        // not lower the score.
        Assert.Equal(loudness, SpeakingScore.Combine(loudness, null));
    }
}
