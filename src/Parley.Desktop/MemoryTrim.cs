using System.Runtime.InteropServices;

namespace Parley.Desktop;

/// <summary>
/// Hands memory that start-up or a screen change left behind back to the system: the managed
/// heap compacted and released, Skia's resource cache emptied, and the free pages of the C heap
/// (Skia, SDL, fonts) returned.
/// </summary>
internal static partial class MemoryTrim
{
    public static void Now()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Skia's caches of blurred masks and decoded pictures; what is still drawn is made again.
        SkiaSharp.SKGraphics.PurgeResourceCache();
        try
        {
            _ = malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its allocator returns memory by itself.
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
