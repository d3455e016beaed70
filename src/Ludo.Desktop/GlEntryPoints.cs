using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// GL entry points Raylib does not wrap, taken from the system's GL library (the one Raylib's context runs on).
/// Each is null where that library or the entry point is missing; callers keep a way without it.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const int Texture2D = 0x0DE1, Red = 0x1903, Rgba = 0x1908, UnsignedByte = 0x1401, TextureSwizzleA = 0x8E45;

    private static readonly nint Library = Open();

    /// <summary>glGetTexImage(target, level, format, type, pixels).</summary>
    public static readonly delegate* unmanaged<int, int, int, int, void*, void> GetTexImage =
        (delegate* unmanaged<int, int, int, int, void*, void>)Find("glGetTexImage");

    /// <summary>glTexParameteri(target, name, value) on the bound texture.</summary>
    public static readonly delegate* unmanaged<int, int, int, void> TexParameteri =
        (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");

    private static nint Open()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    private static nint Find(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;
}
