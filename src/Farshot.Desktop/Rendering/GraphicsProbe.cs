using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// Tells from the open window's GL renderer name whether GL is drawn by the processor, where multisampling
/// costs far more than it is worth.
/// </summary>
internal static unsafe class GraphicsProbe
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Renderer names of GL drawn in software (Mesa's, and the fallbacks some desktops ship).</summary>
    private static readonly string[] s_software = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "basic render"];

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in s_software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>GL_RENDERER of the current context; raylib has no accessor, so glGetString comes from the GL library itself.</summary>
    public static string? CurrentRenderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)GlFunction("glGetString");
        if (getString == null) return null;
        var text = getString(GlRenderer);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Set once the window is open: GL is drawn by the processor.</summary>
    public static bool DrawnBySoftware { get; set; }

    private static delegate* unmanaged<void> s_flush;
    private static bool s_flushLooked;

    /// <summary>
    /// Hands what was drawn so far to the GL's rasterizer now. A software GL bins a whole frame's triangles on
    /// the drawing thread before its worker threads shade any of them; handing over the frame in parts lets the
    /// workers shade one part while the next is binned.
    /// </summary>
    public static void Flush()
    {
        if (!s_flushLooked)
        {
            s_flushLooked = true;
            s_flush = (delegate* unmanaged<void>)GlFunction("glFlush");
        }
        if (s_flush != null) s_flush();
    }

    private static nint GlFunction(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var lib in libraries)
        {
            if (NativeLibrary.TryLoad(lib, Assembly.GetExecutingAssembly(), null, out var handle)
                && NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
        }
        return 0;
    }
}
