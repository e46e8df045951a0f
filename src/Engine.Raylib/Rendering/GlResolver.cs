using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Finds GL entry points. First in raylib's own loader table (the exported "glad_glX" pointer
/// variables, filled when the window opened), so both draw through the same driver functions;
/// then through the platform's loader (GLX, WGL or the macOS framework).
/// </summary>
internal sealed unsafe class GlResolver
{
    private readonly nint _raylib;
    private readonly Func<string, nint> _platform;

    public GlResolver(nint raylib)
    {
        _raylib = raylib;
        _platform = PlatformLoader();
    }

    /// <exception cref="NotSupportedException">No loader knows the entry point.</exception>
    public nint Resolve(string name)
    {
        if (NativeLibrary.TryGetExport(_raylib, "glad_" + name, out var slot) && *(nint*)slot != 0) return *(nint*)slot;
        var address = _platform(name);
        if (address == 0) throw new NotSupportedException($"The OpenGL driver has no '{name}', which world drawing needs (OpenGL 3.3 core).");
        return address;
    }

    private static Func<string, nint> PlatformLoader()
    {
        if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("opengl32.dll", out var wgl))
        {
            var get = NativeLibrary.TryGetExport(wgl, "wglGetProcAddress", out var p) ? (delegate* unmanaged<byte*, nint>)p : null;
            return name =>
            {
                if (NativeLibrary.TryGetExport(wgl, name, out var direct)) return direct; // GL 1.1 functions
                return get == null ? 0 : Call(get, name);
            };
        }
        if (OperatingSystem.IsMacOS() && NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var mac))
            return name => NativeLibrary.TryGetExport(mac, name, out var a) ? a : 0;
        if (NativeLibrary.TryLoad("libGL.so.1", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var gp))
        {
            var get = (delegate* unmanaged<byte*, nint>)gp;
            return name => Call(get, name);
        }
        return static _ => 0;
    }

    private static nint Call(delegate* unmanaged<byte*, nint> get, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return get(p);
    }
}
