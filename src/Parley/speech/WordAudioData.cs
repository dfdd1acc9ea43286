namespace Parley.Speech;

/// <summary>How a peak rises or falls; stored as numbers.</summary>
public enum PeekShapeDiscript
{
    Sharp = 0,
    Slow = 1,
    NotEnd = 2,
}

/// <summary>Whether the learner spoke too fast, normally or too slowly; stored as numbers.</summary>
public enum SpeedState
{
    Fast = 0,
    Normal = 1,
    Slow = 2,
}

/// <summary>The states of the peak segmentation.</summary>
public enum PeekRecordState
{
    ToPeek = 0,
    DownPeek = 1,
    EndPeek = 2,
}

/// <summary>The reference takes of one word or phrase: one packaged text in the folder "NonData".</summary>
public sealed class WordAudioRawDatas
{
    public List<WordAudioRawData> datas = [];
}

/// <summary>One reference take: its normalised word curve and that curve's span in frames.</summary>
public sealed class WordAudioRawData
{
    public double[] rawData = [];
    public float time;
}

/// <summary>A normalised curve with its span and peaks, of a reference take or of a recording.</summary>
public sealed class WordAudioSampleData
{
    public double[] normalizedData = [];
    public float time;
    public PeekSampleData[] peekSampleDatas = [];
}

/// <summary>One loudness peak of a normalised curve.</summary>
public sealed class PeekSampleData
{
    public double high;
    public int length;
    public double[] shape = [];
    public PeekShapeDiscript goUpToPeek;
    public PeekShapeDiscript goDownToPeek;
}

/// <summary>The comparison of a recording with one reference take.</summary>
public sealed class RecongizeDataReport
{
    public float timeScore;
    public SpeedState timeState;
    public float peekScore;
    public float shapeScore;
    public float totalScore;
}

/// <summary>Diagnostic levels of a curve; only the maximum is filled.</summary>
public sealed class AudioSampleData
{
    public float highValue;
    public float midHighValue;
    public float midValue;
    public float midLowValue;
    public float lowValue;
}
