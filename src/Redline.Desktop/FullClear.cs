using System.Runtime.InteropServices;
using Raylib_cs;

namespace Redline.Desktop;

/// <summary>
/// Clears colour, depth and stencil together. raylib clears colour and depth only; on a window whose depth
/// shares its 32 bits with stencil, the software rasteriser then clears depth pixel by pixel under a mask
/// (a tenth of a 1080p frame's processor time), while a clear of all three fills whole tiles at once.
/// Falls back to raylib's clear where the system's GL library cannot be found.
/// </summary>
internal static unsafe class FullClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;
    private static readonly delegate* unmanaged<uint, void> GlClear = Find();

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        return null;
    }

    /// <summary>The whole window (or the bound render target) to <paramref name="c"/>, depth to far, stencil to 0.</summary>
    public static void Screen(Color c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (GlClear != null) GlClear(ColorBit | DepthBit | StencilBit);
        else Rlgl.ClearScreenBuffers();
    }
}
