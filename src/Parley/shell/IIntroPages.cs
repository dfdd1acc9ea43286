namespace Parley.Shell;

/// <summary>
/// The tutorial overlay as the menus and the quiz reach it. Page set 0 is the main tutorial;
/// set t + 1 explains question type t.
/// </summary>
public interface IIntroPages
{
    /// <summary>Whether a page set of that number has at least one page.</summary>
    bool HasPageSet(int set);

    /// <summary>Opens the set at its first page; false, and nothing shown, when there is no such set.</summary>
    bool OnItro(int set);
}
