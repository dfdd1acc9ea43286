namespace Parley.Shell;

/// <summary>One tutorial page: its title, the name (or part of the name) of its picture, and its text.</summary>
public sealed class IntroPage
{
    public string title_Str = "";

    /// <summary>Matched against the names of the tutorial images; the first that contains it is shown.</summary>
    public string content_Img_Name = "";

    public string Content_text_Str = "";
}
