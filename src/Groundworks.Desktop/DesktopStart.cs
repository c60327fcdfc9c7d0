using System.Runtime.InteropServices;
using Groundworks.Engine;

namespace Groundworks.Desktop;

/// <summary>What the desktop program sets up before the first scene: the C heap's tuning and a new store's desktop choices.</summary>
public static class DesktopStart
{
    /// <summary>The stored frame-rate choice: truncated to a whole number, 0 means 30 frames per second and any other number 60.</summary>
    public const string FrameRateKey = "Settings: Frame Rate";

    /// <summary>
    /// A store that holds nothing yet (a first start, or a damaged file moved aside) starts with the 60 frames per
    /// second choice, which a desktop player expects. A store that holds anything keeps what it holds, so a
    /// player's own choice, or a store from before, is never overwritten. Returns true when it wrote the choice.
    /// </summary>
    public static bool ApplyNewStoreDefaults(KeyValueStore store)
    {
        if (store.Keys.Count > 0)
            return false;
        store.SetFloat(FrameRateKey, 1f);
        return true;
    }

    // glibc's mallopt parameters.
    private const int MTrimThreshold = -1;
    private const int MMmapThreshold = -3;

    /// <summary>Free memory at the top of the heap that is kept rather than given back to the system.</summary>
    internal const int TrimThreshold = 256 << 20;

    /// <summary>Blocks at least this large come from their own mappings; below it, from the heap.</summary>
    internal const int MmapThreshold = 32 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);

    /// <summary>
    /// On Linux with glibc, keeps freed C memory in the heap instead of trimming it back to the system after every
    /// large free, and serves the graphics driver's per-draw buffers from the heap instead of fresh mappings:
    /// with the defaults, a software GL driver's buffers come and go as mappings and each frame pays page faults
    /// for them. Elsewhere, or without glibc, nothing happens. Returns true when both settings took.
    /// </summary>
    public static bool TuneHeap()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            // Setting the mmap threshold by hand also stops glibc from moving it on its own.
            return Mallopt(MMmapThreshold, MmapThreshold) == 1 && Mallopt(MTrimThreshold, TrimThreshold) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
