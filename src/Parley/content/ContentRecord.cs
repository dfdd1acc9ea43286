namespace Parley.Content;

/// <summary>The score of one content of a chapter: 0 pre-test, 1 and 2 videos, 3 script, 4 post-test.</summary>
public struct ContentRecord
{
    public int contentno;
    public int score;
}
