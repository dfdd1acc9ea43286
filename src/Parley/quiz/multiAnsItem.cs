using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>One option of a multiple-choice question: its label and the option's index in the answer text.</summary>
public sealed class multiAnsItem : Component
{
    /// <summary>Letter, ". " and the option's text.</summary>
    public Text AnsTxt = null!;

    /// <summary>Index of the option in the answer text; 0 is the correct one.</summary>
    public int no;

    /// <summary>Member of the option container's exclusive group.</summary>
    public Toggle toggle = null!;

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        AnsTxt = Remap(AnsTxt.node, map)?.Get<Text>() ?? AnsTxt;
        toggle = Remap(toggle.node, map)?.Get<Toggle>() ?? toggle;
    }
}
