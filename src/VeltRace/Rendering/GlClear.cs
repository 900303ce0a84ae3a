using System.Runtime.InteropServices;

namespace VeltRace.Rendering;

/// <summary>
/// A few OpenGL calls the window library does not offer, looked up in the system's OpenGL library:
/// clears of chosen buffers, the depth range and test, a flush, the renderer's name. The window's depth
/// buffer shares its words with the stencil bits, so a depth-only clear makes the software renderer
/// keep the stencil bits word by word; clearing both is a plain fill. Where a call cannot be found
/// the callers draw as before.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColorBit = 0x4000;
    private const uint DepthBit = 0x100;
    private const uint StencilBit = 0x400;
    private const uint RendererName = 0x1F01;

    /// <summary>GL_LEQUAL, the window library's own depth test, and GL_GEQUAL.</summary>
    public const uint LessOrEqual = 0x0203, GreaterOrEqual = 0x0206;

    private static readonly delegate* unmanaged<uint, void> Clear;
    private static readonly delegate* unmanaged<double, void> ClearDepthValue;
    private static readonly delegate* unmanaged<double, double, void> DepthRangeCall;
    private static readonly delegate* unmanaged<uint, void> DepthFuncCall;
    private static readonly delegate* unmanaged<uint, byte*> GetString;
    private static readonly delegate* unmanaged<void> FlushCall;

    static GlClear()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var library) || !NativeLibrary.TryGetExport(library, "glClear", out var clear)) continue;
            Clear = (delegate* unmanaged<uint, void>)clear;
            if (NativeLibrary.TryGetExport(library, "glFlush", out var flush)) FlushCall = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(library, "glClearDepth", out var clearDepth)
                && NativeLibrary.TryGetExport(library, "glDepthRange", out var range)
                && NativeLibrary.TryGetExport(library, "glDepthFunc", out var func)
                && NativeLibrary.TryGetExport(library, "glGetString", out var getString))
            {
                ClearDepthValue = (delegate* unmanaged<double, void>)clearDepth;
                DepthRangeCall = (delegate* unmanaged<double, double, void>)range;
                DepthFuncCall = (delegate* unmanaged<uint, void>)func;
                GetString = (delegate* unmanaged<uint, byte*>)getString;
            }
            return;
        }
    }

    /// <summary>Clears depth and stencil of the bound framebuffer; false when glClear could not be found.</summary>
    public static bool DepthAndStencil()
    {
        if (Clear == null) return false;
        Clear(DepthBit | StencilBit);
        return true;
    }

    /// <summary>Whether depth can be cleared to a chosen value and tested in a chosen range and direction.</summary>
    /// <summary>Hands what was drawn so far to the rasteriser now rather than at the swap; nothing where glFlush was not found.</summary>
    public static void Flush()
    {
        if (FlushCall != null) FlushCall();
    }

    public static bool HasDepthControl => Clear != null && DepthRangeCall != null;

    /// <summary>Clears colour, depth and stencil together, depth to <paramref name="depth"/> (the clear value is put back to 1).</summary>
    public static void Everything(double depth) => ClearTo(ColorBit | DepthBit | StencilBit, depth);

    /// <summary>Clears depth (to <paramref name="depth"/>) and stencil.</summary>
    public static void DepthAndStencil(double depth) => ClearTo(DepthBit | StencilBit, depth);

    private static void ClearTo(uint bits, double depth)
    {
        ClearDepthValue(depth);
        Clear(bits);
        ClearDepthValue(1.0);
    }

    public static void DepthRange(double near, double far) => DepthRangeCall(near, far);

    public static void DepthFunc(uint func) => DepthFuncCall(func);

    /// <summary>The current context's renderer name ("" when it cannot be read).</summary>
    public static string Renderer()
    {
        if (GetString == null) return "";
        var name = GetString(RendererName);
        return name == null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }
}
