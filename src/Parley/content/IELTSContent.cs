namespace Parley.Content;

/// <summary>One text of an exam-practice part; "&lt;n&gt;" marks a line break, "&lt;link&gt;" a web address.</summary>
public struct IELTSContent
{
    public string title = "";
    public string content = "";

    public IELTSContent()
    {
    }
}
