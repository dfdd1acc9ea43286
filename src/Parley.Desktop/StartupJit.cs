using System.Runtime;
using System.Runtime.CompilerServices;

namespace Parley.Desktop;

/// <summary>
/// Run on the JIT (built, not published), the framework's precompiled code leaves generic code
/// over the game's and the framework's own types to the JIT, hundreds of methods at every start.
/// What the start compiled is noted in the data directory, and the next start compiles it ahead
/// on idle cores while the window opens. The published game is compiled ahead of time whole.
/// </summary>
internal static class StartupJit
{
    public const string Profile = "startup.jit";

    /// <summary>Plays the last start's note and notes this one, in <paramref name="dataDir"/>/cache.</summary>
    public static void Begin(string dataDir)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return;
        try
        {
            var dir = Path.Combine(dataDir, "cache");
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(Profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without it a start compiles as the first one did.
        }
    }

    /// <summary>The start is over: the note is written, and what later screens compile is left out of it.</summary>
    public static void End() => ProfileOptimization.StartProfile(null);
}
