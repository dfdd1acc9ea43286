using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// The opening: splash screen 0 for three seconds, splash screen 1 for three seconds, then the
/// main scene. The main scene is built behind it from the start, so its loading overlaps the
/// splash; the opening keeps every tap and key from it until it lifts.
/// </summary>
public sealed class Opening
{
    public const double StepSeconds = 3;

    /// <summary>The name of the scene the opening hands over to.</summary>
    public const string MainScene = "Menu";

    /// <summary>The splash screens; only the first two are ever shown.</summary>
    public Node[] canvas;

    public int nowStep;

    private readonly FrameLoop _loop;
    private readonly Node _root;

    public Opening(FrameLoop loop, Node root, Node[] canvas)
    {
        if (canvas.Length < 2)
            throw new ArgumentException("the opening needs two splash screens", nameof(canvas));
        _loop = loop;
        _root = root;
        this.canvas = canvas;
    }

    /// <summary>True from the start until the main scene is shown.</summary>
    public bool isShowing => _root.activeSelf;

    /// <summary>When the scene starts: splash 0 alone, the next step in three seconds.</summary>
    public void Start()
    {
        nowStep = 0;
        _root.SetActive(true);
        Show(nowStep);
        _loop.Invoke(this, nameof(NextStep), StepSeconds, NextStep);
    }

    public void NextStep()
    {
        if (nowStep > 0)
        {
            // The main scene, built behind the splash, now takes the screen and the input.
            _root.SetActive(false);
            Log.Info($"opening done: scene {MainScene} shown");
            return;
        }
        nowStep++;
        Show(nowStep);
        _loop.Invoke(this, nameof(NextStep), StepSeconds, NextStep);
    }

    private void Show(int step)
    {
        for (var i = 0; i < canvas.Length; i++)
            canvas[i].SetActive(i == step);
    }
}
