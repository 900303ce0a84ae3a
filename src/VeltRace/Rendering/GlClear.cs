using System.Runtime.InteropServices;

namespace VeltRace.Rendering;

/// <summary>
/// A few OpenGL calls the window library does not offer, looked up in the system's OpenGL library:
/// clears of chosen buffers, the depth range and test, a flush, the renderer's name, a 16-bit depth texture. The window's depth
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
    private static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;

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
            if (NativeLibrary.TryGetExport(library, "glGenTextures", out var gen)
                && NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(library, "glTexImage2D", out var image)
                && NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameter))
            {
                GenTextures = (delegate* unmanaged<int, uint*, void>)gen;
                BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
                TexParameteri = (delegate* unmanaged<uint, uint, int, void>)parameter;
            }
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

    /// <summary>
    /// A 16-bit depth texture of <paramref name="size"/> squared texels, nearest filtered and clamped to
    /// its edge (the window library's own depth textures are 32-bit); 0 when the calls are missing.
    /// </summary>
    public static uint Depth16Texture(int size)
    {
        if (GenTextures == null) return 0;
        const uint Texture2D = 0x0DE1, Depth16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;
        const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        const int Nearest = 0x2600, ClampToEdge = 0x812F;
        uint id;
        GenTextures(1, &id);
        BindTexture(Texture2D, id);
        TexImage2D(Texture2D, 0, (int)Depth16, size, size, 0, DepthComponent, UnsignedShort, null);
        TexParameteri(Texture2D, MinFilter, Nearest);
        TexParameteri(Texture2D, MagFilter, Nearest);
        TexParameteri(Texture2D, WrapS, ClampToEdge);
        TexParameteri(Texture2D, WrapT, ClampToEdge);
        BindTexture(Texture2D, 0);
        return id;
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
