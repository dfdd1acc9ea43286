namespace Parley.Content;

/// <summary>One keyword note of an exam-practice part.</summary>
public struct IELTSKeywords
{
    public string title = "";
    public string content = "";

    public IELTSKeywords()
    {
    }
}
