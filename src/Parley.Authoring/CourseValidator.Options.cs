using System.Globalization;
using Parley.Content;

namespace Parley.Authoring;

public sealed partial class CourseValidator
{
    /// <summary>Above this share of multiple-choice questions, the longest option is a reliable guess.</summary>
    public const double MostOnlyLongestRight = 0.30;

    private int _choiceQuestions;
    private int _onlyLongestRight;

    /// <summary>
    /// A right option that is the only longest one gives itself away: a learner who picks the longest
    /// option without reading scores well. One such question is a note; too many in the course are
    /// a warning.
    /// </summary>
    private void CheckOptionLengths(string file, int lineNo, Chapter chapter, int q)
    {
        var options = chapter.ans[q].Split(';');
        if (options.Length < 2)
            return; // reported with the mark-up
        _choiceQuestions++;
        var longest = options.Max(o => o.Length);
        if (options[0].Length < longest || options.Count(o => o.Length == longest) > 1)
            return;
        _onlyLongestRight++;
        Add(Severity.Note, file, lineNo, $"chapter {chapter.chapterId} question {q + 1}",
            $"the right option \"{options[0]}\" is the only longest; a learner can pick it without reading");
    }

    private void ReportOptionLengths()
    {
        if (_choiceQuestions == 0)
            return;
        var share = (double)_onlyLongestRight / _choiceQuestions;
        if (share > MostOnlyLongestRight)
            Add(Severity.Warning, "", 0, "multiple choice",
                string.Create(CultureInfo.InvariantCulture,
                    $"the right option is the only longest in {_onlyLongestRight} of {_choiceQuestions} questions ({share:0%}); keep it to {MostOnlyLongestRight:0%} or fewer by giving wrong options of the same length"));
    }
}
