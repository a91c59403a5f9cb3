using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Lumivark.Engine.Backends.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not wrap: the renderer's name and a framebuffer blit. Taken
/// from the loader raylib filled in when the window opened, else from the system GL library;
/// every call is optional and callers cope with its absence.
/// </summary>
internal static unsafe class GlFunctions
{
    private const uint c_glRenderer = 0x1F01;
    internal const uint c_glReadFramebuffer = 0x8CA8;
    internal const uint c_glDrawFramebuffer = 0x8CA9;
    internal const uint c_glFramebuffer = 0x8D40;
    private const uint c_glColorBufferBit = 0x4000;
    private const int c_glNearest = 0x2600;

    [KeptAcrossRuns("entry points of the GL library, the same for the whole process")]
    private static delegate* unmanaged<uint, byte*> s_getString;
    [KeptAcrossRuns("entry points of the GL library, the same for the whole process")]
    private static delegate* unmanaged<uint, uint, void> s_bindFramebuffer;
    [KeptAcrossRuns("entry points of the GL library, the same for the whole process")]
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> s_blitFramebuffer;

    /// <summary>Resolves the functions; call with the window's GL context current.</summary>
    public static void Bind()
    {
        Unbind();
        if (NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var raylib))
        {
            // raylib's GL loader keeps each function pointer in an exported variable.
            s_getString = (delegate* unmanaged<uint, byte*>)ReadPointerVariable(raylib, "glad_glGetString");
            s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)ReadPointerVariable(raylib, "glad_glBindFramebuffer");
            s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)
                ReadPointerVariable(raylib, "glad_glBlitFramebuffer");
        }
        if (s_getString != null && CanCopyFramebuffer)
        {
            return;
        }
        var systemGl = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(systemGl, out var gl))
        {
            return;
        }
        if (s_getString == null && NativeLibrary.TryGetExport(gl, "glGetString", out var gs))
        {
            s_getString = (delegate* unmanaged<uint, byte*>)gs;
        }
        if (!CanCopyFramebuffer
            && NativeLibrary.TryGetExport(gl, "glBindFramebuffer", out var bind)
            && NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out var blit))
        {
            s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
            s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
        }
    }

    public static void Unbind()
    {
        s_getString = null;
        s_bindFramebuffer = null;
        s_blitFramebuffer = null;
    }

    public static bool CanCopyFramebuffer => s_bindFramebuffer != null && s_blitFramebuffer != null;

    /// <summary>GL_RENDERER, or null when unknown.</summary>
    public static string? Renderer()
    {
        if (s_getString == null)
        {
            return null;
        }
        var p = s_getString(c_glRenderer);
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }

    public static void BindFramebuffer(uint target, uint framebuffer)
    {
        if (s_bindFramebuffer != null)
        {
            s_bindFramebuffer(target, framebuffer);
        }
    }

    /// <summary>Copies the colour of the bound read framebuffer to the bound draw framebuffer, same size.</summary>
    public static void BlitColour(int width, int height)
    {
        if (s_blitFramebuffer != null)
        {
            s_blitFramebuffer(0, 0, width, height, 0, 0, width, height, c_glColorBufferBit, c_glNearest);
        }
    }

    private static void* ReadPointerVariable(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? *(void**)address : null;
}
