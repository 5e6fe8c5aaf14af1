using System.Runtime.InteropServices;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The few OpenGL entry points Raylib's rlgl does not wrap: depth-compare sampling for shadow maps, multisampled
/// render buffers and the driver's renderer string. Loaded from the system's GL library once a context is
/// current; each one may be missing (then <see cref="Loaded"/> names what the renderer falls back from).
/// </summary>
internal static unsafe class GlExtra
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int Linear = 0x2601;
    public const int Nearest = 0x2600;
    public const int LinearMipmapNearest = 0x2701;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Renderer = 0x1F01;
    public const int Vendor = 0x1F00;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int RenderbufferTarget = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    public const int FramebufferComplete = 0x8CD5;
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int PolygonOffsetFill = 0x8037;

    static delegate* unmanaged<int, int, int, void> _texParameteri;
    static delegate* unmanaged<int, byte*> _getString;
    static delegate* unmanaged<int, int*, void> _getIntegerv;
    static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    static delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    static delegate* unmanaged<int, int> _checkFramebufferStatus;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    static delegate* unmanaged<float, float, void> _polygonOffset;
    static delegate* unmanaged<int, void> _enable;
    static delegate* unmanaged<int, void> _disable;

    static bool _tried;

    /// <summary>Whether depth-compare sampling can be switched on (otherwise shadows compare in the shader).</summary>
    public static bool HasDepthCompare => _texParameteri != null;
    /// <summary>Whether multisampled off-screen targets can be made (otherwise 4× MSAA falls back to FXAA).</summary>
    public static bool HasMultisample => _genRenderbuffers != null && _renderbufferStorageMultisample != null && _framebufferRenderbuffer != null
        && _bindRenderbuffer != null && _blitFramebuffer != null && _bindFramebuffer != null && _checkFramebufferStatus != null;
    public static bool HasPolygonOffset => _polygonOffset != null && _enable != null && _disable != null;

    /// <summary>Looks the entry points up (once; the window's context must be current).</summary>
    public static void Load()
    {
        if (_tried) return;
        _tried = true;
        try
        {
            var resolve = Resolver();
            if (resolve == null) return;
            _texParameteri = (delegate* unmanaged<int, int, int, void>)resolve("glTexParameteri");
            _getString = (delegate* unmanaged<int, byte*>)resolve("glGetString");
            _getIntegerv = (delegate* unmanaged<int, int*, void>)resolve("glGetIntegerv");
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)resolve("glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)resolve("glDeleteRenderbuffers");
            _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)resolve("glBindRenderbuffer");
            _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)resolve("glRenderbufferStorageMultisample");
            _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)resolve("glFramebufferRenderbuffer");
            _bindFramebuffer = (delegate* unmanaged<int, uint, void>)resolve("glBindFramebuffer");
            _checkFramebufferStatus = (delegate* unmanaged<int, int>)resolve("glCheckFramebufferStatus");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)resolve("glBlitFramebuffer");
            _polygonOffset = (delegate* unmanaged<float, float, void>)resolve("glPolygonOffset");
            _enable = (delegate* unmanaged<int, void>)resolve("glEnable");
            _disable = (delegate* unmanaged<int, void>)resolve("glDisable");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Engine.Log.Warning("Graphics: the OpenGL library could not be opened for its extra functions (" + e.Message + ")");
        }
    }

    /// <summary>Name to function pointer through the platform's GL loader; core 1.x functions also straight from the library.</summary>
    static Func<string, IntPtr>? Resolver()
    {
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var lib)) return null;
            var wgl = NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var p) ? (delegate* unmanaged<byte*, IntPtr>)p : null;
            return name =>
            {
                if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
                if (wgl == null) return IntPtr.Zero;
                IntPtr r = CallLoader(wgl, name);
                // wglGetProcAddress answers 1, 2, 3 or -1 for functions it does not have
                return r == 1 || r == 2 || r == 3 || r == -1 ? IntPtr.Zero : r;
            };
        }
        if (OperatingSystem.IsMacOS())
        {
            if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var lib)) return null;
            return name => NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;
        }
        IntPtr gl = IntPtr.Zero;
        foreach (var n in new[] { "libGL.so.1", "libGL.so", "libGLX.so.0" })
            if (NativeLibrary.TryLoad(n, out gl)) break;
        delegate* unmanaged<byte*, IntPtr> glx = null;
        if (gl != IntPtr.Zero && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gp)) glx = (delegate* unmanaged<byte*, IntPtr>)gp;
        delegate* unmanaged<byte*, IntPtr> egl = null;
        if (glx == null && NativeLibrary.TryLoad("libEGL.so.1", out var el) && NativeLibrary.TryGetExport(el, "eglGetProcAddress", out var ep))
            egl = (delegate* unmanaged<byte*, IntPtr>)ep;
        if (glx == null && egl == null && gl == IntPtr.Zero) return null;
        return name =>
        {
            if (glx != null) return CallLoader(glx, name);
            if (egl != null) return CallLoader(egl, name);
            return NativeLibrary.TryGetExport(gl, name, out var f) ? f : IntPtr.Zero;
        };
    }

    static IntPtr CallLoader(delegate* unmanaged<byte*, IntPtr> loader, string name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) z[i] = (byte)name[i];
        z[name.Length] = 0;
        fixed (byte* p = z) return loader(p);
    }

    /// <summary>The driver's name for the GPU ("llvmpipe (LLVM 15.0.6, 256 bits)", "NVIDIA GeForce …"), or "".</summary>
    public static string RendererString()
    {
        if (_getString == null) return "";
        byte* s = _getString(Renderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    public static int GetInteger(int name)
    {
        if (_getIntegerv == null) return 0;
        int v = 0;
        _getIntegerv(name, &v);
        return v;
    }

    /// <summary>Makes a depth texture sample as lit fraction (0..1) with bilinear filtering of the four nearest compares.</summary>
    public static bool SetDepthCompare(uint texture)
    {
        if (_texParameteri == null) return false;
        Raylib_cs.Rlgl.TextureParameters(texture, TextureMinFilter, Linear);
        Raylib_cs.Rlgl.TextureParameters(texture, TextureMagFilter, Linear);
        // rlgl leaves the texture unbound after setting parameters: bind it here for the compare mode
        Raylib_cs.Rlgl.ActiveTextureSlot(0);
        Raylib_cs.Rlgl.EnableTexture(texture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, Lequal);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    /// <summary>A multisampled render buffer of <paramref name="format"/>; 0 when it cannot be made.</summary>
    public static uint CreateMultisampleBuffer(int samples, int format, int width, int height)
    {
        if (!HasMultisample) return 0;
        uint id = 0;
        _genRenderbuffers(1, &id);
        if (id == 0) return 0;
        _bindRenderbuffer(RenderbufferTarget, id);
        _renderbufferStorageMultisample(RenderbufferTarget, samples, format, width, height);
        _bindRenderbuffer(RenderbufferTarget, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id == 0 || _deleteRenderbuffers == null) return;
        _deleteRenderbuffers(1, &id);
    }

    /// <summary>Attaches a render buffer to <paramref name="framebuffer"/>; true when the target is then complete.</summary>
    public static void AttachRenderbuffer(uint framebuffer, int attachment, uint renderbuffer)
    {
        _bindFramebuffer(Framebuffer, framebuffer);
        _framebufferRenderbuffer(Framebuffer, attachment, RenderbufferTarget, renderbuffer);
        _bindFramebuffer(Framebuffer, 0);
    }

    public static bool IsComplete(uint framebuffer)
    {
        _bindFramebuffer(Framebuffer, framebuffer);
        bool ok = _checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        _bindFramebuffer(Framebuffer, 0);
        return ok;
    }

    /// <summary>Copies (and resolves, from a multisampled source) colour and/or depth between two framebuffers.</summary>
    public static void Blit(uint from, uint to, int width, int height, int mask)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Pushes depth written from here on away from the light by a slope-scaled amount (shadow acne).</summary>
    public static void PolygonOffset(bool on, float factor = 0f, float units = 0f)
    {
        if (!HasPolygonOffset) return;
        if (on)
        {
            _polygonOffset(factor, units);
            _enable(PolygonOffsetFill);
        }
        else _disable(PolygonOffsetFill);
    }
}
