using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// glibc's malloc raises its mmap threshold each time a large block is freed, after which every texture copy
/// the software GL keeps (and our upload scratch) lands in the main heap instead of its own mapping. Freed
/// there, it leaves holes between live blocks that no trim can hand back: about 10 MB in the menu. A fixed
/// threshold keeps large blocks in mappings of their own, returned whole when they are freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    /// <summary>glibc's own starting value: a glyph atlas or a picture is well above it, a mesh node well below.</summary>
    public const int LargeBlock = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Fixes the thresholds; true when the C library took them (false off glibc, or when it refused).</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(M_MMAP_THRESHOLD, LargeBlock) == 1 && MallOpt(M_TRIM_THRESHOLD, LargeBlock) == 1; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }
}
