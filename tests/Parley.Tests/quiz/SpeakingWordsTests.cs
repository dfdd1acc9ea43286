/*
 * Drives a headless game through speaking questions from button press to stored answer. A test
 * opens a quiz, feeds samples to the fake microphone, holds the record button and steps the game
 * until the analyser's work has been handed over. It then compares the analyser's word result with
 * the stored answer, the texts on the card and the records to be sent. The controllers are reached
 * through static instances, so a game must be open before the helpers are used, and the shared
 * collection keeps these tests from running beside others in it.
 */
using Parley.Headless;
using Parley.Platform.Audio;
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;
using Parley.Speech;

namespace Parley.Tests.Quiz;

/// <summary>Speaking questions that hear the words: the voice check, the words on the card, the capped score, the hand-over without fixed waits.</summary>
[Collection("Game")]
public sealed class SpeakingWordsTests
{
    /// <summary>
    /// The third text holds three pieces split at ';': the sentence to say, the guiding text and
    /// the name of the teaching clip.
    /// </summary>
    private static readonly TestQuestion Speak = new(4, "At the bookshop", "Excuse me, where's the travel section?;Listen, then ask:<n>Excuse me, where's the travel section?;travel_section", "Say it");
    /// <summary>
    /// Left unanswered throughout, so the records also contain an ordinary question with an empty
    /// answer.
    /// </summary>
    private static readonly TestQuestion Choice = new(3, "Pick one", "right;wrong;maybe", "right");

    private static GameController Q => QuizTestKit.Quiz;

    private static AudioAnalyzerController Analyzer => AudioAnalyzerController.instate;

    private static string TextAt(string path) => Q.root.Find(path)!.Get<Text>()!.text;

    /// <summary>Holds the button for <paramref name="seconds"/> over the fed take and runs until the take is scored or dropped.</summary>
    private static void Say(HeadlessGame game, string fixture, double seconds = 3.6)
    {
        // The take must be fed before the button goes down, because holding it is what records
        // from the microphone.
        game.Microphone.FeedWav(QuizTestKit.Fixture(fixture));
        QuizTestKit.HoldRecord(game, seconds);
        var handler = Q.root.Find("Scroll/Content/Quest/Speak/Recorder/Record")!.Get<SpeechButtonHandler>()!;
        // Three flags must all be clear: the overlay, the analyser and the button's hand-over. The
        // limit of 30 keeps a stuck take from blocking the run.
        Assert.True(game.RunUntil(() => !Controller.instate.isLoading && !Analyzer.isLoading && !handler.isHandingOver, 30));
        game.Step();
    }

    /// <summary>
    /// Checks the card against the analyser's own result rather than against fixed words heard, so
    /// the recogniser may miss up to 40% of the sentence before the test fails.
    /// </summary>
    [Fact]
    public void The_card_shows_each_word_heard_or_missed_and_the_count()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);

        Say(game, "take_travel_section.wav");

        var words = Analyzer.wordsHeard!;
        Assert.Equal(["Excuse", "me,", "where's", "the", "travel", "section?"], words.words);
        Assert.True(words.fraction >= 0.6, words.summary);
        Assert.True(Q.root.Find("Scroll/Content/Quest/Speak/Words")!.activeInHierarchy);
        Assert.Equal(words.summary, TextAt("Scroll/Content/Quest/Speak/Words/Count"));
        var sentence = TextAt("Scroll/Content/Quest/Speak/Words/Sentence");
        // Each word must carry its own markup: a heard word has the heard colour and bold, a
        // missed one only the missed colour.
        for (var i = 0; i < words.words.Count; i++)
            Assert.Contains((words.heard[i] ? "<color=" + SpeakView.HeardColor.ToHex() + "><b>" : "<color=" + SpeakView.MissedColor.ToHex() + ">") + words.words[i], sentence, StringComparison.Ordinal);
        // The word result is filed under the second ';' piece of the stored answer, and it must be
        // the same object the card was drawn from.
        Assert.Same(words, Q.takeWords[Q.playAns[0]!.Split(';')[1]]);
    }

    [Fact]
    public void The_finished_quiz_sends_each_spoken_answer_with_its_loudness_and_words_heard()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        Say(game, "take_travel_section.wav");
        // Words and stored answer are taken before the quiz is checked, so the records are
        // compared with what the take itself produced.
        var words = Analyzer.wordsHeard!;
        var stored = Q.playAns[0]!;

        Q.CheckAns();

        var spoken = Q.gameRecords.data[0];
        Assert.Equal(AnswerRules.SpeakClipName(stored), spoken.answer);
        Assert.Equal(AnswerRules.SpeakScore(stored)!.Value, spoken.loudness);
        Assert.Equal(string.Join(' ', words.heardWords), spoken.wordsHeard);
        Assert.Equal(words.checkedCount, spoken.wordsChecked);
        // On the wire the added fields follow the three the server always read; a word question carries none of them.
        var json = Parley.Platform.PlainJson.ToJson(Q.gameRecords);
        // Pins the field order: loudness comes directly after answer.
        Assert.True(json.Contains("\"answer\":\"" + spoken.answer + "\",\"loudness\":", StringComparison.Ordinal), json);
        Assert.EndsWith("{\"gametype\":3,\"iscorrect\":false,\"answer\":\"\"}]}", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// The recording is clear speech but of other words, so loudness alone must not carry it: the
    /// score has to stay below the pass mark, which also makes the answer count as incorrect.
    /// </summary>
    [Fact]
    public void Another_sentence_is_held_under_the_pass_mark_and_is_never_great()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);

        Say(game, "take_banana.wav", 2.0);

        var score = AnswerRules.SpeakScore(Q.playAns[0]!)!.Value;
        Assert.True(Analyzer.wordsHeard!.fraction < 0.5, Analyzer.wordsHeard.summary);
        Assert.True(score < SpeakingScore.PassScore, $"{score} (loudness {Analyzer.loudnessScore})");
        Assert.DoesNotContain("Great", TextAt("Scroll/Content/Quest/Speak/Remark/Pill/Text"), StringComparison.Ordinal);
        Assert.False(AnswerRules.IsCorrect(4, Q.playAns[0], ""));
    }

    /// <summary>
    /// Silence covers a take with no sound; the tone covers one that has plenty of sound but no
    /// words, which a check of loudness alone would let through.
    /// </summary>
    [Theory]
    [InlineData("silence")]
    [InlineData("tone")]
    public void A_take_without_speech_is_not_kept_and_the_learner_is_asked_again(string kind)
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        var rate = 44100;
        // Four seconds of samples, 176400 in all, outlast the 3.6 second hold. Left untouched they
        // are zero, which is the silent case.
        var samples = new float[rate * 4];
        if (kind == "tone")
            for (var i = 0; i < samples.Length; i++)
                samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        game.Microphone.Feed(samples, rate);
        QuizTestKit.HoldRecord(game, 3.6);
        Assert.True(game.RunUntil(() => !Controller.instate.isLoading && !Analyzer.isLoading, 30));
        game.Step();

        // A rejected take must leave no trace: no answer, no step forward, no clip in the list or
        // on the audio source, and no button for hearing it.
        Assert.True(Analyzer.notHeard);
        Assert.Null(Q.playAns[0]);
        Assert.Equal(0, Q.speakStep);
        Assert.Empty(Q.speakRecordClipsList);
        Assert.Null(Q.target_audioSource.clip);
        Assert.False(Q.speakrecordedWordBtnObj.activeSelf);
        Assert.Equal("We didn't hear you — hold the button and say the sentence.", Q.speakGuidingTxt.text);
        Assert.Equal("Remark : --", TextAt("Scroll/Content/Quest/Speak/Remark/Pill/Text"));

        // A spoken take afterwards is kept as usual.
        Say(game, "take_travel_section.wav");
        // A kept speaking answer has three pieces split at ';', and the list holds one clip, so
        // the rejected take was not added late.
        Assert.Equal(3, Q.playAns[0]!.Split(';').Length);
        Assert.Single(Q.speakRecordClipsList);
    }

    /// <summary>
    /// Uses the take with the wrong words on purpose: when words can't be checked it is not capped,
    /// and the stored score equals the loudness score.
    /// </summary>
    [Fact]
    public void Without_the_recogniser_the_take_is_scored_by_loudness_and_that_is_said_once()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        // The library path leads nowhere, so loading the recogniser fails. The check is replaced
        // after the quiz opens because the analyser belongs to the running game.
        using var missing = new WordCheck(new WordCheckSettings { library = "/nonexistent/libpocketsphinx.so.3" });
        Analyzer.wordCheck = missing;
        var toasts = new List<string>();

        Say(game, "take_banana.wav", 2.0);
        toasts.Add(Controller.instate.toast!.message);
        var first = AnswerRules.SpeakScore(Q.playAns[0]!)!.Value;
        Assert.Equal(Analyzer.loudnessScore, first);
        Assert.Null(Analyzer.wordsHeard);
        Assert.False(Q.root.Find("Scroll/Content/Quest/Speak/Words")!.activeSelf);
        Assert.True(Analyzer.saidWordCheckUnavailable);
        Assert.Equal(AudioAnalyzerController.WordCheckUnavailable, toasts[0]);

        game.Advance(5); // the toast goes
        Say(game, "take_travel_section.wav");
        Assert.Equal(3, Q.playAns[0]!.Split(';').Length);
        Assert.NotEqual(AudioAnalyzerController.WordCheckUnavailable, Controller.instate.toast!.message);
    }

    /// <summary>
    /// Measures in game time, which moves only when the game is stepped, so the speed of the
    /// machine running the analysis does not affect the limits.
    /// </summary>
    [Fact]
    public void Release_to_remark_has_one_overlay_and_no_fixed_wait()
    {
        using var game = QuizTestKit.OpenCustom([Speak, Choice]);
        game.Microphone.FeedWav(QuizTestKit.Fixture("take_travel_section.wav"));
        var button = Q.root.Find("Scroll/Content/Quest/Speak/Recorder/Record")!;
        // The button is pressed and released by hand here so the clock can be read at the exact
        // moment of release.
        var p = game.PointOf(button.path);
        game.Scene.PointerDown(p);
        game.Advance(3.0);
        game.Scene.PointerUp(p);

        var released = game.Clock.Seconds;
        double? analysed = null;
        var overlayDropped = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Q.playAns[0] is null)
        {
            // The limit uses real time, since the game clock stands still while the worker is busy
            // and a limit in game time would never be reached.
            Assert.True(watch.Elapsed.TotalSeconds < 30, "no answer");
            if (Analyzer.currentJob is { isDone: false } && game.Game.loop.backgroundWork > 0)
            {
                Thread.Sleep(1); // the worker's real time; game time stands still meanwhile
                continue;
            }
            game.Step();
            // Looked at after each step: a frame without the overlay while the answer is still
            // missing would show the learner a gap between two overlays.
            overlayDropped |= !Controller.instate.isLoading && Q.playAns[0] is null;
            if (Analyzer.currentJob is { isDone: true } && analysed is null)
                analysed = game.Clock.Seconds;
        }

        Assert.False(overlayDropped);
        Assert.NotNull(analysed);
        // Game time spent: the recorder's tail, then the frame that sees the worker's end scores the take.
        Assert.InRange(analysed!.Value - released, SpeechButtonHandler.StopDelaySeconds, SpeechButtonHandler.StopDelaySeconds + 0.1);
        // At most 2/60 s, about 0.033 s, may pass between seeing the finished job and the stored
        // answer; the tiny addition absorbs rounding.
        Assert.InRange(game.Clock.Seconds - analysed.Value, 0, 2.0 / 60 + 1e-9);
        game.Step();
        Assert.False(Controller.instate.isLoading);
    }

    /// <summary>
    /// Guards the beginning of a long take: the curve must cover the whole hold, and the word found
    /// in it must start where the voice does.
    /// </summary>
    [Fact]
    public void A_long_hold_keeps_the_start_of_what_was_said_in_the_curve()
    {
        // A teaching clip of 3 s lets a hold of up to 9 s count.
        var dir = QuizTestKit.CourseWith([new TestQuestion(4, "Long", "Excuse me, where's the travel section?;Say it;long_clip"), Choice]);
        var clip = AudioClip.FromSamples("clip", Enumerable.Range(0, 3 * 44100).Select(i => 0.3f * MathF.Sin(i * 0.03f)).ToArray(), 1, 44100);
        // The recorder serves only to write the WAV file, so it needs no microphone. The clip must
        // be in the course folder before the quiz is opened from it.
        Assert.True(new Parley.Speech.AudioRecorder.Recorder(new NoMicrophone()).Save(Path.Combine(dir, "VoiceData", "long_clip.wav"), clip));
        using var game = QuizTestKit.OpenTest(0, 0, 0, new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = dir });
        // Speech that starts after a second of room and ends well before a hold of 8 s.
        var speech = AudioDecoder.DecodeWav("take", File.ReadAllBytes(QuizTestKit.Fixture("take_travel_section.wav")));
        // Nine seconds of silence with the voice copied in from the one second mark. The buffer is
        // longer than the 8 second hold, and the voice must fit in the eight seconds left or the
        // copy throws.
        var samples = new float[speech.frequency * 9];
        var voice = speech.ToArray();
        Array.Copy(voice, 0, samples, speech.frequency, voice.Length);
        game.Microphone.Feed(samples, speech.frequency);
        QuizTestKit.HoldRecord(game, 8.0);
        Assert.True(game.RunUntil(() => Q.playAns[0] is not null && !Analyzer.isLoading, 30));

        var job = Analyzer.currentJob!;
        var curve = Analyzer.preProcessedPlotController2!.curve;
        Assert.Equal(job.analyzer.spectralFluxSamples.Count, curve.Count); // every frame of the held part
        Assert.True(curve.Count > 300);
        var word = WordAudioMatcher.ExtractWord(curve);
        // Converts one second into curve positions of 1024 samples. At 44100 Hz, for example, that
        // is about 43.1, so the word may start between 43.1 and 58.1.
        var onset = (float)speech.frequency / 1024;
        Assert.InRange(word.start, onset, onset + 15); // the voice begins about a second in, not cut away
    }
}
