/*
 * Checks a course's tutorial page sets as one step of the validator, adding its findings to the
 * shared list through Add. A missing, unreadable or malformed page file ends the check at once,
 * since no pages are left to look at. Otherwise the pages of each set are tested for a title, a
 * text and a picture.
 */
using System.Globalization;
using Parley.Platform;
using Parley.Shell;

namespace Parley.Authoring;

public sealed partial class CourseValidator
{
    /// <summary>Page set 0 is the main tutorial, set t + 1 that of question type t.</summary>
    private static readonly int TutorialSets = 1 + Parley.Content.CourseText.QuestionTypeNames.Count;

    /// <summary>The tutorial page sets, read as the game reads them, and the pictures their pages name.</summary>
    private void CheckTutorials(Resources resources)
    {
        var file = IntroductionController.PagesResource + ".json";
        if (FindFile(IntroductionController.PagesResource, TextExtensions) is not { } found)
        {
            Add(Severity.Warning, file, 0, "", "no tutorial pages: first-time tutorials and the quiz's help buttons stay hidden");
            return;
        }
        file = found;
        if (ReadText(file) is not { } json)
            return;
        if (!PlainJson.TryFromJson<IntroPageObj?[]>(json, out var sets))
        {
            Add(Severity.Error, file, 0, "", "not a JSON list of page sets; the game shows no tutorial");
            return;
        }
        var images = resources.LoadAllImages(IntroductionController.ImageFolder).Select(s => s.name).ToList();
        // Running to the larger of the two counts covers extra sets in the file as well as sets it
        // leaves out. A file with only set 0 still gets one warning per question type.
        for (var set = 0; set < Math.Max(sets.Length, TutorialSets); set++)
        {
            var what = set == 0 ? "the main tutorial" : $"the tutorial of question type {set - 1}";
            // A set past the end of the list, a null set and a set without introPages all count as
            // having no pages.
            var pages = set < sets.Length ? sets[set]?.introPages ?? [] : [];
            if (pages.Length == 0)
            {
                Add(Severity.Warning, file, 0, Field(set), $"no pages for {what}: it is never shown");
                continue;
            }
            for (var p = 0; p < pages.Length; p++)
            {
                var field = Field(set) + $".introPages[{p.ToString(CultureInfo.InvariantCulture)}]";
                if (pages[p] is not { } page)
                {
                    Add(Severity.Warning, file, 0, field, "an empty page");
                    continue;
                }
                if (string.IsNullOrWhiteSpace(page.title_Str))
                    Add(Severity.Warning, file, 0, field + ".title_Str", "no title");
                if (string.IsNullOrWhiteSpace(page.Content_text_Str))
                    Add(Severity.Warning, file, 0, field + ".Content_text_Str", "no text");
                // Pictures are matched by part of the name, with case. A missing name becomes "",
                // which every string contains, so it is reported only when the folder holds no
                // pictures.
                var name = page.content_Img_Name ?? "";
                if (!images.Exists(i => i.Contains(name, StringComparison.Ordinal)))
                    Add(Severity.Warning, file, 0, field + ".content_Img_Name", $"no picture in {IntroductionController.ImageFolder}/ holds \"{name}\" in its name; the page shows none");
            }
        }

        static string Field(int set) => $"[{set.ToString(CultureInfo.InvariantCulture)}]";
    }
}
