/*
 * Hands out a card texture for an engine texture through Get, uploading only when the stored
 * version differs from the texture's own. Lookups use a weak table, while a separate list holds
 * the entries strongly, so a card texture can still be unloaded after its key is collected. Sweep
 * does that for dead keys, and Dispose unloads what is left along with the shared white texture.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Knotloom.Engine.Rendering;
using ETexture = Knotloom.Engine.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Knotloom.Desktop.Render;

/// <summary>Engine textures on the card, re-uploaded when their version changes. Entries die with
/// their engine texture (weak keys), and are unloaded on the main thread at the next sweep.</summary>
sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry
    {
        public RTexture Texture;
        /// <summary>
        /// Starting at -1 makes a new entry differ from a texture whose version counts from 0, so
        /// its first Get uploads.
        /// </summary>
        public int Version = -1;
    }

    readonly ConditionalWeakTable<ETexture, Entry> _entries = new();
    readonly List<(WeakReference<ETexture> Key, Entry Entry)> _all = new();
    RTexture _white;

    public RTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return _white;
        }
    }

    public RTexture Get(ETexture? t)
    {
        if (t == null) return White;
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry();
            _entries.Add(t, e);
            _all.Add((new WeakReference<ETexture>(t), e));
        }
        if (e.Version != t.Version)
        {
            // Overwriting in place needs the same size and a single level: UpdateTexture writes
            // the base level only and would leave smaller mipmaps stale.
            if (e.Texture.Id != 0 && e.Texture.Width == t.Width && e.Texture.Height == t.Height && e.Texture.Mipmaps == 1)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Texture, p);
            }
            else
            {
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                fixed (byte* p = t.Pixels)
                {
                    // The image borrows the pinned pixels, so it must not be passed to
                    // UnloadImage, which would free managed memory.
                    var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Texture = Raylib.LoadTextureFromImage(img);
                }
                if (t.Filter == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref e.Texture);
            }
            // Trilinear falls back to bilinear when there is only one level to sample.
            Raylib.SetTextureFilter(e.Texture, t.Filter switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Bilinear => TextureFilter.Bilinear,
                _ => e.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear,
            });
            Raylib.SetTextureWrap(e.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Version = t.Version;
        }
        return e.Texture;
    }

    /// <summary>Unloads the textures whose engine texture has been collected.</summary>
    public void Sweep()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Key.TryGetTarget(out _)) continue;
            if (_all[i].Entry.Texture.Id != 0) Raylib.UnloadTexture(_all[i].Entry.Texture);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _all.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
