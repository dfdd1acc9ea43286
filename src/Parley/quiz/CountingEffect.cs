using System.Globalization;
using Parley.Platform;
using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>
/// The result panel: a bar that fills from 0 while the percentage counts up to the share of
/// correct answers, and a verdict on a coloured banner. Counting runs on the fixed step.
/// </summary>
public sealed class CountingEffect : Component
{
    /// <summary>The verdict passes from 60 % of correct answers on.</summary>
    public const float PassShare = 0.59f;

    /// <summary>Share of the bar filled per second.</summary>
    public const float FillPerSecond = 0.5f;

    /// <summary>The share to count up to, 0–1.</summary>
    public float process = 1;

    public Text scoreTxt = null!;
    public Image processBar = null!;
    public Text resultTxt = null!;
    public Image ResultBar = null!;

    /// <summary>Bar colours: 0 high, 1 middle, 2 low.</summary>
    public Color[] processColor = [];

    /// <summary>Banner colours: 0 pass, 1 try again.</summary>
    public Color[] resultColor = [];

    public void Attach(FrameLoop loop) => loop.AddFixedUpdate(() => FixedStep((float)FrameLoop.FixedDelta));

    public bool isShown => node.activeInHierarchy;

    /// <summary>Shows the panel and starts counting from 0.</summary>
    public void Show()
    {
        node.SetActive(true);
        processBar.fillAmount = 0;
        var pass = process > PassShare;
        ResultBar.color = pass ? resultColor[0] : resultColor[1];
        resultTxt.text = pass ? "Pass!" : "Try again!";
        scoreTxt.text = "0%";
        processBar.color = BarColor(0);
    }

    public void Hide() => node.SetActive(false);

    /// <summary>One fixed step of counting, while shown and short of <see cref="process"/>.</summary>
    public void FixedStep(float step)
    {
        if (!isShown || process <= processBar.fillAmount)
            return;
        // The last step stops at the share, so the count ends on the saved score, not a step above it.
        processBar.fillAmount = Math.Min(processBar.fillAmount + (step * FillPerSecond), process);
        scoreTxt.text = ((int)(processBar.fillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        processBar.color = BarColor(processBar.fillAmount);
    }

    private Color BarColor(float fill) =>
        processColor.Length < 3 ? processBar.color : fill > 0.6f ? processColor[0] : fill > 0.4f ? processColor[1] : processColor[2];
}
