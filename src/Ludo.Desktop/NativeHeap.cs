namespace Ludo.Desktop;

/// <summary>
/// glibc's heap as the window host and the renderer tune it. Start-up (font rasterising, the GL driver compiling
/// its first shaders), a change of screen and pictures going up again free many native blocks that glibc keeps
/// for later; handing their pages back at those moments keeps the resident size what the game holds.
/// </summary>
internal static partial class NativeHeap
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int MallocTrimThreshold = -1, MallocMmapThreshold = -3; // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD

    /// <summary>
    /// Fixes glibc's thresholds instead of letting them rise. By default every large block freed (a window's
    /// worth of pixels, a picture's upload) raises the size below which blocks come from the heap, up to 32 MB,
    /// and the heap keeps what such blocks leave behind; fixed, a block of a megabyte or more is mapped on its
    /// own and goes back to the system when freed. The heap's top is handed back only past 8 MB, so the GL
    /// driver's memory for each frame is not given back and taken again frame after frame.
    /// </summary>
    public static void FixThresholds()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MallocMmapThreshold, 1 << 20);
            MallOpt(MallocTrimThreshold, 8 << 20);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* not glibc */ }
    }

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* not glibc: nothing to hand back */ }
    }
}
