using System.Runtime.InteropServices;

namespace Updraft.Engine.Raylib;

/// <summary>The OpenGL driver's own name for the renderer, asked of the GL library the window uses.</summary>
public static class GlInfo
{
    const int GL_RENDERER = 0x1F01;

    delegate IntPtr GetString(int name);

    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swiftshader", "software", "swrast", "lavapipe"];

    /// <summary>The renderer string of the current GL context, or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        foreach (var lib in OperatingSystem.IsWindows() ? ["opengl32.dll"]
                 : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : new[] { "libGL.so.1", "libGL.so" })
        {
            try
            {
                if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
                var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GL_RENDERER);
                return text == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(text);
            }
            catch (Exception) { }
        }
        return null;
    }

    /// <summary>True for the CPU rasterisers (Mesa's llvmpipe and friends), where multisampling costs most.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));
}
