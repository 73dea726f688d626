using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Keeps the process's native heap from holding on to large freed blocks. Pixel buffers of several megabytes (rasters
/// made on workers, textures of a software renderer) come and go with every stage; the C library by default raises the
/// size it hands to the system directly after the first such buffer is freed, so later ones are carved from its heaps
/// instead and, freed on different threads in a different order, stay resident as fragments (tens of megabytes during
/// the first vehicle). A fixed threshold keeps every buffer from <see cref="LargeBlockBytes"/> up its own mapping,
/// given back the moment it is freed.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Blocks from this size up are mapped on their own (small enough for every raster and texture, large
    /// enough that ordinary allocations never pay a mapping).</summary>
    public const int LargeBlockBytes = 1 << 20;

    // The C library's option number for the mapping threshold.
    private const int MmapThresholdOption = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int option, int value);

    /// <summary>Fixes the threshold on Linux with the GNU C library; elsewhere, or when it is not there, does nothing.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Mallopt(MmapThresholdOption, LargeBlockBytes) == 0)
                Console.Error.WriteLine("Velmora: the native heap's large-block threshold could not be set; memory may grow between stages.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (its own policy for large blocks applies).
        }
    }
}
