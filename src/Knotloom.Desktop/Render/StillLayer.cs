using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knotloom.Desktop.Render;

/// <summary>The part of the scene that has stood still, drawn once with its depth and copied into
/// the view at the start of each frame: a software renderer copies a framebuffer far faster than it
/// shades the board, the holes and the resting pins again. Colour and depth come back together, so
/// what moves is drawn in front of or behind the still things exactly as before. The layer copied
/// from is the same kind of target as the view (multisampled or not, same size), as a copy needs.</summary>
sealed partial class StillLayer
{
    const int ColorBit = 0x4000, DepthBit = 0x100;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    RenderTexture2D _plain;
    MultisampleTarget? _msaa;
    // For a plain view: the layer is drawn multisampled and resolved into the plain one, so what
    // rests on the board gets smooth edges at no cost per frame.
    MultisampleTarget? _smooth;
    readonly int _smoothSamples = MultisampleTarget.SamplesOffered(4);

    /// <summary>Whether the layer holds a picture for the target it was last made for.</summary>
    public bool Valid { get; private set; }

    /// <summary>The layer to draw into for a view target of this size and sample count (0 for none);
    /// a change of size or kind drops what it held.</summary>
    public RenderTexture2D Target(int width, int height, int samples)
    {
        if (samples > 0)
        {
            if (_plain.Id != 0) { Raylib.UnloadRenderTexture(_plain); _plain = default; Valid = false; }
            if (_msaa == null || _msaa.Width != width || _msaa.Height != height || _msaa.Samples != samples)
            {
                _msaa?.Unload();
                _msaa = MultisampleTarget.TryCreate(width, height, samples);
                Valid = false;
            }
            return _msaa?.AsRenderTarget() ?? default;
        }
        if (_msaa != null) { _msaa.Unload(); _msaa = null; Valid = false; }
        if (_plain.Id == 0 || _plain.Texture.Width != width || _plain.Texture.Height != height)
        {
            if (_plain.Id != 0) Raylib.UnloadRenderTexture(_plain);
            _plain = Raylib.LoadRenderTexture(width, height);
            Valid = false;
        }
        if (_smoothSamples > 0 && (_smooth == null || _smooth.Width != width || _smooth.Height != height))
        {
            _smooth?.Unload();
            _smooth = MultisampleTarget.TryCreate(width, height, _smoothSamples);
        }
        return _smooth?.AsRenderTarget() ?? _plain;
    }

    /// <summary>Called once the layer has been drawn (and outside any texture mode).</summary>
    public void MarkDrawn()
    {
        if (_msaa == null && _smooth != null)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _smooth.AsRenderTarget().Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, _plain.Id);
            BlitFramebuffer(0, 0, _smooth.Width, _smooth.Height, 0, 0, _smooth.Width, _smooth.Height, ColorBit | DepthBit);
            Rlgl.DisableFramebuffer();
        }
        Valid = true;
    }

    public void Invalidate() => Valid = false;

    /// <summary>Copies colour and depth into <paramref name="target"/> (bound as the current target)
    /// and binds it again for drawing.</summary>
    public void CopyInto(RenderTexture2D target, int width, int height)
    {
        uint source = _msaa != null ? _msaa.AsRenderTarget().Id : _plain.Id;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBit | DepthBit);
        Rlgl.EnableFramebuffer(target.Id);
    }

    public void Unload()
    {
        _smooth?.Unload();
        _smooth = null;
        _msaa?.Unload();
        _msaa = null;
        if (_plain.Id != 0) Raylib.UnloadRenderTexture(_plain);
        _plain = default;
        Valid = false;
    }

    // raylib has the call; the C# binding does not list it.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight,
        int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
