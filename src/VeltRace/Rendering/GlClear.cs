using System.Runtime.InteropServices;

namespace VeltRace.Rendering;

/// <summary>
/// glClear itself, for a clear the window library does not offer: depth and stencil together. The
/// window's depth buffer shares its words with the stencil bits, so a depth-only clear makes the
/// software renderer keep the stencil bits word by word; clearing both is a plain fill. Looked up
/// in the system's OpenGL library; where it cannot be found, <see cref="DepthAndStencil"/> says so
/// and the caller clears as before.
/// </summary>
internal static unsafe class GlClear
{
    private const uint DepthBit = 0x100;
    private const uint StencilBit = 0x400;

    private static readonly delegate* unmanaged<uint, void> Clear = Find();

    /// <summary>Clears depth and stencil of the bound framebuffer; false when glClear could not be found.</summary>
    public static bool DepthAndStencil()
    {
        if (Clear == null) return false;
        Clear(DepthBit | StencilBit);
        return true;
    }

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glClear", out var clear))
                return (delegate* unmanaged<uint, void>)clear;
        }
        return null;
    }
}
