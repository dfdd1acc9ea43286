/*
 * Builds the page about one learner: finished tests with their answers, then challenge results.
 * Show writes the frame and calls Test for a stored result, which parses the answers with Answers
 * and passes spoken ones to Spoken; Challenges writes the closing table. A spoken answer's text is
 * the name of its recording, which RecordingAddress turns into a link and HasRecording looks up in
 * the learner's own results.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.Online;
using Parley.Platform;
using Parley.Quiz;

namespace Parley.CourseServer.Teacher;

/// <summary>One learner: every finished test with each answer, the challenge results, the recorded spoken answers.</summary>
internal static class LearnerPage
{
    /// <summary>
    /// Indexed by an answer's gametype, so the order matters; a number outside the list is shown as
    /// "Question".
    /// </summary>
    private static readonly string[] TypeNames = ["Sentence Reorder", "Fill in the blanks with correct spelling", "Fill in the blanks", "Multiple choice", "Speak the target words"];

    /// <summary>The answers of a stored quiz; null when its text cannot be read as the game writes it.</summary>
    public static GameRecords? Answers(string data)
    {
        try
        {
            return PlainJson.FromJson<GameRecords>(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // One unreadable row thus costs only itself: Test prints a message in its place and
            // the other tests still show, while HasRecording finds no match in it.
            return null;
        }
    }

    /// <summary>Whether the learner's stored quizzes hold a spoken answer of that name.</summary>
    public static bool HasRecording(IEnumerable<GameResultRow> results, string name) =>
        results.Any(r => Answers(r.data)?.data.Any(a => a.gametype == CourseText.SpeakTargetWords && a.answer == name) == true);

    public static IResult Show(SignedInTeacher teacher, UserRow learner, CourseOutline outline, IReadOnlyList<GameResultRow> results, IReadOnlyList<ChallengeScoreRow> challenges) =>
        PageLayout.Page(learner.name, teacher, h =>
        {
            h.Open("p", "class", "crumbs noprint").Element("a", "Class " + learner.class_id, "href", PageLayout.ClassAddress(learner.class_id)).Close("p");
            h.Element("h1", learner.name);
            h.Element("h2", "Finished tests");
            if (results.Count == 0)
                h.Element("p", "No finished test yet.", "class", "muted");
            // Highest id first, whatever order the caller's list has.
            foreach (var r in results.OrderByDescending(r => r.id))
                Test(h, learner, outline, r);
            h.Element("h2", "Challenge results");
            Challenges(h, challenges);
        });

    private static void Test(Html h, UserRow learner, CourseOutline outline, GameResultRow r)
    {
        // A bare cast to int would wrap a number that is too large: 4294967297 would become 1 and
        // show another chapter's title. Clamped, it becomes 2147483647, and if the outline has no
        // such chapter the title falls back to the stored number.
        var chapter = outline.ById((int)Math.Clamp(r.gameid, int.MinValue, int.MaxValue));
        var title = chapter is null ? $"Chapter {r.gameid}" : $"{chapter.Short} {chapter.chapterName}";
        // Only a pop of 1 is a post-test; any other value is labelled a pre-test.
        var kind = r.pop == 1 ? "Post-test" : "Pre-test";
        // A score equal to PassScore passes, in line with ClassGrid, which counts only lower ones
        // as failed. Pre-tests have no pass mark, so the verdict is written for post-tests alone.
        var passed = r.pop != 1 || r.score >= GameController.PassScore;
        h.Open("section", "class", "card test", "data-result", r.id.ToString(CultureInfo.InvariantCulture))
            .Open("h3").Text($"{kind}, {title}").Close("h3")
            .Open("p", "class", "meta").Element("span", PageLayout.Date(r.created_at), "class", "date").Text(" · score ")
            .Element("strong", r.score.ToString(CultureInfo.InvariantCulture), "class", "score")
            .Text(r.pop == 1 ? passed ? " · passed" : " · below the pass mark" : "").Close("p");
        // Parsed after the heading is written, so title, date and score appear even when the
        // answers can't be read. That path has to close the section itself before it returns.
        var answers = Answers(r.data);
        if (answers is null)
        {
            h.Element("p", "The answers of this test cannot be read.", "class", "message").Close("section");
            return;
        }
        h.Open("ol", "class", "answers");
        foreach (var a in answers.data)
        {
            h.Open("li", "class", a.iscorrect ? "right" : "wrong")
                .Element("span", a.iscorrect ? "✓ right" : "✗ wrong", "class", "verdict")
                .Element("span", TypeNames.ElementAtOrDefault(a.gametype) ?? "Question", "class", "type");
            // For this type the answer holds a recording's name, not words the learner wrote, so
            // it gets a player and is not printed.
            if (a.gametype == CourseText.SpeakTargetWords)
                Spoken(h, learner, a);
            else
                h.Element("span", a.answer.Length > 0 ? a.answer : "(no answer)", "class", "answer");
            h.Close("li");
        }
        h.Close("ol").Close("section");
    }

    private static void Spoken(Html h, UserRow learner, GameRecord a)
    {
        // Without a name there is no recording to address, so the player, loudness and words heard
        // are all skipped.
        if (a.answer.Length == 0)
        {
            h.Element("span", "(nothing recorded)", "class", "answer");
            return;
        }
        // The link sits inside the audio element, where browsers show it only if they can't play
        // audio. Preloading metadata asks the browser not to fetch whole recordings for a page
        // that may list many.
        h.Open("span", "class", "answer spoken")
            .Open("audio", "controls", "", "preload", "metadata", "src", RecordingAddress(learner.id, a.answer))
            .Element("a", "Download the recording", "href", RecordingAddress(learner.id, a.answer)).Close("audio");
        // Zero counts as not sent, so a loudness of 0 is never printed as a score.
        h.Element("span", a.loudness > 0 ? "Loudness score " + a.loudness.ToString("0.00", CultureInfo.InvariantCulture) : "Loudness score not sent", "class", "loudness");
        // The number of words checked decides whether there is anything to report. "red blue" with
        // 3 checked reads "Words heard: red blue (2 of 3)"; nothing heard reads "none (0 of 3)".
        h.Element("span", a.wordsChecked > 0
            ? $"Words heard: {(a.wordsHeard is { Length: > 0 } heard ? heard : "none")} ({WordCount(a.wordsHeard ?? "")} of {a.wordsChecked})"
            : "Words heard not sent", "class", "heard");
        h.Close("span");
    }

    /// <summary>
    /// Dropping empty entries makes doubled spaces harmless and gives 0 for an empty text, where a
    /// plain Split would give 1.
    /// </summary>
    private static int WordCount(string words) => words.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;

    /// <summary>
    /// Escaping keeps the name within one path segment: "a b" becomes "a%20b.wav", and a slash
    /// becomes %2F.
    /// </summary>
    public static string RecordingAddress(long learnerId, string name) =>
        PageLayout.Root + "recordings/" + learnerId.ToString(CultureInfo.InvariantCulture) + "/" + Uri.EscapeDataString(name) + ".wav";

    private static void Challenges(Html h, IReadOnlyList<ChallengeScoreRow> challenges)
    {
        if (challenges.Count == 0)
        {
            h.Element("p", "No challenge played yet.", "class", "muted");
            return;
        }
        h.Open("table", "class", "plain").Open("thead").Open("tr").Element("th", "Date", "scope", "col").Element("th", "Level", "scope", "col")
            .Element("th", "Score", "scope", "col").Element("th", "Time (s)", "scope", "col").Close("tr").Close("thead").Open("tbody");
        // Levels are stored counting from 0 and shown from 1, so a stored 0 reads as level 1,
        // matching the numbering in ChapterColumn.Short.
        foreach (var s in challenges.OrderByDescending(s => s.id))
            h.Open("tr").Element("td", PageLayout.Date(s.created_at)).Element("td", (s.level + 1).ToString(CultureInfo.InvariantCulture))
                .Element("td", s.score.ToString(CultureInfo.InvariantCulture)).Element("td", s.seconds.ToString("0.0", CultureInfo.InvariantCulture)).Close("tr");
        h.Close("tbody").Close("table");
    }
}
