using System.Globalization;
using Parley.Content;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>
/// The level choice of the challenge: one entry per loaded level that has word questions (a level
/// without any is not offered), and the how-to panel's description of the level chosen.
/// </summary>
public sealed class ChallengeChoice : Component
{
    public Controller controller = null!;

    /// <summary>Where the loaded levels are; set once the data controller exists.</summary>
    public DataController? data;
    public Node levelList = null!;
    public Text noneTxt = null!;
    public Text levelTxt = null!;
    public Text nameTxt = null!;
    public Text countTxt = null!;

    /// <summary>The list positions of the levels offered, in entry order.</summary>
    public List<int> offered = [];

    private List<Level>? _builtFor;
    private int _builtCount = -1;

    protected internal override bool Update(float deltaTime)
    {
        var levels = data?.levels;
        if (levels is not null && (!ReferenceEquals(levels, _builtFor) || levels.Count != _builtCount))
            Build(levels);
        return false;
    }

    private void Build(List<Level> levels)
    {
        _builtFor = levels;
        _builtCount = levels.Count;
        levelList.DestroyChildren();
        offered.Clear();
        for (var i = 0; i < levels.Count; i++)
        {
            var count = GameController.ChallengeQuestions(levels[i]).Count;
            if (count == 0)
                continue;
            var no = i;
            var name = levels[i].levelName.TrimEnd('\r');
            var entry = ChallengeView.LevelEntry(levelList, (i + 1).ToString(CultureInfo.InvariantCulture), out var caption, out var title, out var line);
            caption.text = LevelLabel(i);
            title.text = name;
            line.text = Questions(count) + " · 120 seconds";
            entry.Get<Button>()!.onClick += () =>
            {
                Describe(no, name, count);
                controller.OnPreChallenge(no);
            };
            offered.Add(i);
        }
        noneTxt.node.SetActive(offered.Count == 0);
    }

    private void Describe(int level, string name, int count)
    {
        levelTxt.text = LevelLabel(level) + " challenge";
        nameTxt.text = name;
        countTxt.text = Questions(count) + " in a random order.";
    }

    private static string LevelLabel(int i) => "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);

    private static string Questions(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " question" : " questions");
}
