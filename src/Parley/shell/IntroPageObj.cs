namespace Parley.Shell;

/// <summary>A set of tutorial pages, in page order.</summary>
public sealed class IntroPageObj
{
    public IntroPage[] introPages = [];
}
