using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>A short message near the bottom of the screen that fades out by itself.</summary>
public sealed class Toast
{
    private const double ShowSeconds = 2.6;
    private readonly Node _node;
    private readonly Text _text;
    private readonly CanvasGroup _group;
    private readonly FrameLoop _loop;
    private readonly Scene _scene;

    public Toast(Node parent, Scene scene, FrameLoop loop)
    {
        _scene = scene;
        _loop = loop;
        _node = parent.Add("Toast").BottomBand(Theme.BottomBarHeight + 40, 132, 96);
        _node.AddComponent(new Image { color = new Color(31, 41, 55, 235), cornerRadius = 66, raycastTarget = false });
        _group = _node.AddComponent(new CanvasGroup { blocksRaycasts = false });
        _text = Ui.Label(_node, "Text", "", Theme.SecondarySize, Color.White, TextAlign.MiddleCenter);
        _text.node.Stretch(40, 8, 40, 8);
        _text.shrinkToFit = true;
        _node.SetActive(false);
    }

    public string message => _node.activeSelf ? _text.text : "";

    /// <summary>Gone at once: the screen it spoke about has been left.</summary>
    public void Hide()
    {
        _generation++;
        _loop.CancelInvoke(this, "hide");
        _group.alpha = 0;
        _node.SetActive(false);
    }

    public void Show(string message)
    {
        // A fade still running from an earlier message must not touch this one.
        var generation = ++_generation;
        _text.text = message;
        _node.SetActive(true);
        _group.alpha = 0;
        _scene.Animate(0.18f, k =>
        {
            if (generation == _generation)
                _group.alpha = k;
        });
        _loop.CancelInvoke(this, "hide");
        _loop.Invoke(this, "hide", ShowSeconds, () => _scene.Animate(0.25f, k =>
        {
            if (generation == _generation)
                _group.alpha = 1 - k;
        }, () =>
        {
            if (generation == _generation)
                _node.SetActive(false);
        }));
    }

    private int _generation;
}
