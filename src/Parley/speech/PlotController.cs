namespace Parley.Speech;

/// <summary>One point of the word curve: a frame offset and its flux.</summary>
public readonly record struct CurvePoint(float time, float value);

/// <summary>Copies a window of flux values into the word curve.</summary>
public sealed class PlotController
{
    public int displayWindowSize = 300;

    public List<CurvePoint> curve = [];

    public void RecreateCurve() => curve = [];

    public void ClearCurve() => curve.Clear();

    /// <summary>
    /// Fills the curve with up to <see cref="displayWindowSize"/> flux values at frame offsets 0, 1, 2 …:
    /// around <paramref name="curIndex"/> when the player is at a frame, else the last values but one.
    /// </summary>
    public void updatePlot(List<SpectralFluxInfo> samples, int curIndex)
    {
        var n = samples.Count;
        var w = displayWindowSize;
        int start, end;
        if (curIndex <= 0)
        {
            start = Math.Max(0, n - w - 1);
            end = Math.Min(start + w, n);
        }
        else
        {
            start = Math.Max(0, curIndex - w / 2);
            end = Math.Min(curIndex + w / 2, n - 1);
        }
        ClearCurve();
        for (var i = start; i < end; i++)
            curve.Add(new CurvePoint(i - start, samples[i].spectralFlux));
    }
}
