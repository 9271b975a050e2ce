using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knotloom.Desktop.Render;

/// <summary>A multisampled framebuffer the view is drawn into and then resolved into a plain render
/// texture. raylib makes only single-sampled render textures (its MSAA hint covers the window's own
/// framebuffer, which we only copy the view into), so the few framebuffer calls come straight from
/// the GL driver. Null from <see cref="TryCreate"/> where the driver does not offer them.</summary>
sealed unsafe class MultisampleTarget
{
    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
    }

    static Gl? s_gl;
    static bool s_probed;

    readonly Gl _gl;
    uint _fbo, _color, _depth;

    public int Width { get; }
    public int Height { get; }
    public int Samples { get; }

    MultisampleTarget(Gl gl, int width, int height, int samples)
    {
        _gl = gl;
        Width = width;
        Height = height;
        Samples = samples;
    }

    /// <summary>The largest sample count up to <paramref name="wanted"/> the driver offers, 0 for none.</summary>
    public static int SamplesOffered(int wanted)
    {
        var gl = Load();
        if (gl == null) return 0;
        int max = 0;
        gl.GetIntegerv(MaxSamples, &max);
        return Math.Min(wanted, max) >= 2 ? Math.Min(wanted, max) : 0;
    }

    public static MultisampleTarget? TryCreate(int width, int height, int samples)
    {
        var gl = Load();
        if (gl == null || samples < 2) return null;
        var t = new MultisampleTarget(gl, width, height, samples);
        uint id;
        gl.GenFramebuffers(1, &id); t._fbo = id;
        gl.GenRenderbuffers(1, &id); t._color = id;
        gl.GenRenderbuffers(1, &id); t._depth = id;
        gl.BindRenderbuffer(Renderbuffer, t._color);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        gl.BindRenderbuffer(Renderbuffer, t._depth);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, Depth24, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(Framebuffer, t._fbo);
        gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, t._color);
        gl.FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, t._depth);
        bool complete = gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        gl.BindFramebuffer(Framebuffer, 0);
        if (complete) return t;
        t.Unload();
        return null;
    }

    /// <summary>What raylib's texture mode binds: our framebuffer, with the size it sets the viewport to.</summary>
    public RenderTexture2D AsRenderTarget() => new()
    {
        Id = _fbo,
        Texture = new Texture2D { Id = 0, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    /// <summary>Averages the samples into <paramref name="view"/> (of the same size).</summary>
    public void ResolveInto(RenderTexture2D view)
    {
        _gl.BindFramebuffer(ReadFramebuffer, _fbo);
        _gl.BindFramebuffer(DrawFramebuffer, view.Id);
        _gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        _gl.BindFramebuffer(Framebuffer, 0);
    }

    public void Unload()
    {
        uint id;
        if (_fbo != 0) { id = _fbo; _gl.DeleteFramebuffers(1, &id); _fbo = 0; }
        if (_color != 0) { id = _color; _gl.DeleteRenderbuffers(1, &id); _color = 0; }
        if (_depth != 0) { id = _depth; _gl.DeleteRenderbuffers(1, &id); _depth = 0; }
    }

    /// <summary>The entry points, asked of GLX once a context is current (raylib draws through GLX on
    /// Linux); elsewhere, or when one is missing, there is no multisampling.</summary>
    static Gl? Load()
    {
        if (s_probed) return s_gl;
        s_probed = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib) ||
            !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gpa))
            return null;
        var getProc = (delegate* unmanaged<byte*, nint>)gpa;
        nint Get(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return getProc(p);
        }
        var names = new[]
        {
            "glGenFramebuffers", "glDeleteFramebuffers", "glGenRenderbuffers", "glDeleteRenderbuffers", "glBindFramebuffer",
            "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glFramebufferRenderbuffer", "glCheckFramebufferStatus",
            "glBlitFramebuffer", "glGetIntegerv",
        };
        var f = new nint[names.Length];
        for (int i = 0; i < names.Length; i++)
            if ((f[i] = Get(names[i])) == 0) return null;
        s_gl = new Gl
        {
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)f[0],
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)f[1],
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)f[2],
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)f[3],
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)f[4],
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)f[5],
            RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)f[6],
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)f[7],
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)f[8],
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)f[9],
            GetIntegerv = (delegate* unmanaged<uint, int*, void>)f[10],
        };
        return s_gl;
    }
}
