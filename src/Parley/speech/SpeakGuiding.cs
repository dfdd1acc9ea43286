namespace Parley.Speech;

/// <summary>The guiding messages of the speaking question, by index, and a lookup that cannot fail.</summary>
public static class SpeakGuiding
{
    /// <summary>The built-in list; index 4 follows a microphone permission request, 5 a take without speech.</summary>
    public static readonly string[] DefaultMessages =
    [
        "Please hold record button and speak target words",
        "Please hold record button and speak target words once again",
        "Complete",
        "Please try again",
        "Please allow the microphone, then hold record button and speak target words",
        "We didn't hear you — hold the button and say the sentence.",
    ];

    /// <summary>The message at <paramref name="index"/>, or null when the list has none there (nothing is shown).</summary>
    public static string? Message(IReadOnlyList<string>? messages, int index) =>
        messages is not null && index >= 0 && index < messages.Count ? messages[index] : null;
}
