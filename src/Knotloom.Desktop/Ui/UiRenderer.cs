/*
 * Turns the engine's flat list of interface elements into raylib calls, once per frame. Draw sets
 * the scissor for an element, then hands its graphic to DrawImage or DrawText, and images branch
 * again into plain, sliced, radial and linear paths. Geometry stays in the element's local units,
 * y up, until Place or the element's matrix takes it to screen pixels, y down. The scissor flag,
 * last clip and fan list are static and shared between these steps, so drawing belongs on one
 * thread. UiFonts.Load has to run before the first Draw, since text takes its faces from there.
 */
using System.Numerics;
using Knotloom.Engine.UI;
using Knotloom.Desktop.Render;
using Raylib_cs;
using EColor = Knotloom.Engine.Color;
using ETexture = Knotloom.Engine.Rendering.Texture2D;
using ERect = Knotloom.Engine.UI.Rect;
using Image = Knotloom.Engine.UI.Image;
using Text = Knotloom.Engine.UI.Text;

namespace Knotloom.Desktop.Ui;

/// <summary>Draws every live canvas in screen space, bottom canvas first and each in hierarchy order:
/// images (plain, sliced, filled; plain colours as rounded rectangles, buttons with a soft shadow),
/// text, input carets, masks as scissor rectangles, canvas-group opacity. Pictures made by code go
/// through the same texture cache as the scene's: uploaded the first time they are drawn, updated
/// whenever their pixels change, and freed once the picture itself is gone.</summary>
public static class UiRenderer
{
    static readonly TextureCache s_textures = new();
    static int s_frame;
    /// <summary>
    /// Scratch list for DrawRadial, reused so that a radial fill allocates no new list. Its points
    /// mean something only within one DrawRadial call.
    /// </summary>
    static readonly List<Vector2> s_fan = new();
    /// <summary>
    /// True while a raylib scissor is open. Each path that opens or closes one must update it, or
    /// Begin and End calls stop pairing up.
    /// </summary>
    static bool s_scissor;
    /// <summary>
    /// The clip of the open scissor; stale, and not to be read, while s_scissor is false.
    /// </summary>
    static ERect s_clip;

    /// <summary>Draws the interface over the frame (call after the 3-D pass, inside BeginDrawing).</summary>
    public static void Draw()
    {
        var elements = UiSystem.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            SetClip(e);
            // A failure is caught per element, so one broken graphic is logged and the rest of the
            // interface is still drawn.
            try
            {
                switch (e.Graphic)
                {
                    case Image img: DrawImage(e, img); break;
                    case Text txt: DrawText(e, txt); break;
                }
            }
            catch (Exception ex)
            {
                Knotloom.Engine.Log.Error($"Interface drawing of {e.Graphic}: {ex.Message}");
            }
        }
        // The last element may have left its scissor open; closing it here keeps the clip from
        // cutting whatever is drawn next.
        if (s_scissor) { Raylib.EndScissorMode(); s_scissor = false; }
        // Sweeping the cache is spread out to one call in every 120 draws.
        if (++s_frame % 120 == 0) s_textures.Sweep();
    }

    /// <summary>Frees every uploaded texture (call at exit, before the window closes).</summary>
    public static void Unload()
    {
        s_textures.Dispose();
        UiFonts.Unload();
    }

    // ---- clipping ---------------------------------------------------------------------

    static void SetClip(in UiElement e)
    {
        if (!e.HasClip)
        {
            if (s_scissor) { Raylib.EndScissorMode(); s_scissor = false; }
            return;
        }
        var clip = e.ScreenClip;
        // Neighbours under the same mask share one scissor, which saves raylib flushing its batch
        // for each element.
        if (s_scissor && clip == s_clip) return;
        if (s_scissor) Raylib.EndScissorMode();
        // Near edges round down and far edges round up, so a partly covered pixel stays visible: X
        // 10.4 to XMax 20.2 gives x = 10 and width 21 - 10 = 11. An inverted clip ends up with
        // size 0, not a negative one.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y));
        s_scissor = true;
        s_clip = clip;
    }

    // ---- placement --------------------------------------------------------------------

    /// <summary>A local rectangle as raylib wants it: a destination at the pivot's screen point, the
    /// pivot's offset from the rectangle's top-left, and a clockwise rotation in degrees.</summary>
    readonly struct Box(Rectangle dest, Vector2 origin, float rotation, Vector2 scale)
    {
        public readonly Rectangle Dest = dest;
        public readonly Vector2 Origin = origin;
        public readonly float Rotation = rotation;
        public readonly Vector2 Scale = scale;
        public bool Upright => MathF.Abs(Rotation) < 0.01f;
        public Rectangle UprightRect => new(Dest.X - Origin.X, Dest.Y - Origin.Y, Dest.Width, Dest.Height);
    }

    static Box Place(in UiElement e, ERect local)
    {
        var toCanvas = e.LocalToCanvas;
        float angle = MathF.Atan2(toCanvas.M12, toCanvas.M11);
        float s = e.Canvas.ScaleFactor;
        // Each scale is the length of a transformed axis times the canvas factor, so it is right
        // under rotation but never negative: a mirrored axis loses its sign here.
        var scale = new Vector2(new Vector2(toCanvas.M11, toCanvas.M12).Length() * s, new Vector2(toCanvas.M21, toCanvas.M22).Length() * s);
        var pivot = Vector2.Transform(Vector2.Zero, e.LocalToScreen);
        var dest = new Rectangle(pivot.X, pivot.Y, local.Width * scale.X, local.Height * scale.Y);
        // The offset is measured from the top-left corner, which in y-up local space is (X, YMax).
        // A 100 by 40 rectangle at (-50, -20) with scale 2 gives a 200 by 80 destination and
        // origin (100, 40), so the pivot lands in its middle.
        var origin = new Vector2(-local.X * scale.X, local.YMax * scale.Y);
        return new Box(dest, origin, -angle * 180f / MathF.PI, scale);
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cast would wrap: a channel of 1.2 gives 306
    /// and is held at 255, where the bare cast would give 50.
    /// </summary>
    static Color ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    // ---- images -------------------------------------------------------------------------

    static void DrawImage(in UiElement e, Image img)
    {
        var color = img.DrawColor(e.Alpha);
        if (color.A <= 0.002f) return;
        var rect = img.DrawRect(e.LocalRect);
        var box = Place(e, rect);
        float minSide = MathF.Min(box.Dest.Width, box.Dest.Height);

        if (img.Sprite == null)
        {
            // An explicit corner radius is scaled from local units to pixels. Without one, a
            // shadowed image gets 28% of its shorter side, so a 200 by 80 pixel button is rounded
            // by 22.4 pixels; other images stay square.
            float radius = img.CornerRadius > 0 ? img.CornerRadius * box.Scale.Y : img.DropShadow ? minSide * 0.28f : 0f;
            if (img.DropShadow) DrawShadow(box, color.A);
            DrawPlain(e, img, rect, radius, ToRaylib(color));
            return;
        }

        if (img.DropShadow) DrawShadow(box, color.A);
        var tex = TextureOf(img.Sprite.Texture);
        var tint = ToRaylib(color);
        switch (img.Type)
        {
            case ImageType.Sliced:
                DrawSliced(e, img, rect, tex, tint);
                break;
            case ImageType.Filled when img.FillMethod == FillMethod.Radial360:
                DrawRadial(e, img, rect, tex, tint);
                break;
            default:
                // LinearFill returns the visible part of the rectangle together with the matching
                // part of the sprite, so a partial fill crops the picture instead of squeezing it.
                var (part, uv) = img.LinearFill(rect);
                if (part.Width <= 0 || part.Height <= 0) return;
                var b = Place(e, part);
                Raylib.DrawTexturePro(tex, Source(img.Sprite, uv), b.Dest, b.Origin, b.Rotation, tint);
                break;
        }
    }

    /// <summary>The sprite's pixels for a normalised part (0,0 = bottom-left of the sprite).</summary>
    static Rectangle Source(Sprite sprite, ERect uv)
    {
        var px = sprite.PixelRect;
        // The v axis is flipped because uv counts from the bottom and pixel rows from the top. For
        // a sprite 64 pixels high, uv from 0.75 to 1 starts at row px.Y and is 16 rows high.
        return new Rectangle(px.X + uv.X * px.Width, px.Y + (1f - uv.YMax) * px.Height, uv.Width * px.Width, uv.Height * px.Height);
    }

    static void DrawPlain(in UiElement e, Image img, ERect rect, float radiusPx, Color tint)
    {
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(e, img, rect, null, tint);
            return;
        }
        var (part, _) = img.LinearFill(rect);
        if (part.Width <= 0 || part.Height <= 0) return;
        var box = Place(e, part);
        // DrawRectangleRounded takes no rotation, so a turned rectangle goes to DrawRectanglePro
        // and has square corners.
        if (radiusPx > 0.5f && box.Upright)
        {
            // raylib wants roundness as a share of half the shorter side: a radius of 10 on a 200
            // by 80 box is 20 / 80 = 0.25. The radius came from the whole rectangle, so a thin
            // linear fill can exceed 1 and is clamped.
            float roundness = Math.Clamp(2f * radiusPx / MathF.Max(1f, MathF.Min(box.Dest.Width, box.Dest.Height)), 0f, 1f);
            Raylib.DrawRectangleRounded(box.UprightRect, roundness, 12, tint);
        }
        else Raylib.DrawRectanglePro(box.Dest, box.Origin, box.Rotation, tint);
    }

    static void DrawShadow(in Box box, float alpha)
    {
        var shadow = UiSprites.SoftShadow(24, 24);
        var tex = TextureOf(shadow.Texture);
        // The shadow sprite's border covers the corner and the blur; grow the box by the blur around it.
        float blur = MathF.Max(4f, MathF.Min(box.Dest.Width, box.Dest.Height) * 0.12f);
        var r = box.UprightRect;
        // The box grows by the blur on all sides and drops by 0.45 of it, so the shadow shows more
        // below. A 200 by 80 box has a blur of 9.6 and a drop of 4.32 pixels.
        var dest = new Rectangle(r.X - blur, r.Y - blur + blur * 0.45f, r.Width + 2 * blur, r.Height + 2 * blur);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, tex.Width, tex.Height),
            Left = (int)shadow.Border.X, Top = (int)shadow.Border.W, Right = (int)shadow.Border.Z, Bottom = (int)shadow.Border.Y,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0f, new Color((byte)20, (byte)30, (byte)50, (byte)(Math.Clamp(alpha, 0f, 1f) * 70)));
    }

    static void DrawSliced(in UiElement e, Image img, ERect rect, Texture2D tex, Color tint)
    {
        var sprite = img.Sprite!;
        var px = sprite.PixelRect;
        var b = sprite.Border; // left, bottom, right, top
        float k = MathF.Max(0.0001f, img.SliceScale);
        // Borders in local units, shrunk together when the rectangle is smaller than both borders.
        float l = b.X * k, r = b.Z * k, bot = b.Y * k, top = b.W * k;
        // With left and right borders of 30 in a width of 40, fx is 40 / 60, each border becomes
        // 20 and the middle column has no width. The sum is tested above 0 to avoid dividing by
        // zero.
        float fx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float fy = bot + top > rect.Height && bot + top > 0 ? rect.Height / (bot + top) : 1f;
        l *= fx; r *= fx; bot *= fy; top *= fy;
        float[] xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        float[] ys = [rect.Y, rect.Y + bot, rect.YMax - top, rect.YMax];
        // Texture cuts use the unscaled pixel borders, so shrunken borders still show their whole
        // corner art.
        float[] us = [0, b.X / px.Width, 1 - b.Z / px.Width, 1];
        float[] vs = [0, b.Y / px.Height, 1 - b.W / px.Height, 1];
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                var part = new ERect(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]);
                var uv = new ERect(us[ix], vs[iy], us[ix + 1] - us[ix], vs[iy + 1] - vs[iy]);
                if (part.Width <= 0.001f || part.Height <= 0.001f || uv.Width <= 0 || uv.Height <= 0) continue;
                // Every piece is placed around the same pivot, which keeps the nine parts joined
                // when the element is rotated.
                var box = Place(e, part);
                Raylib.DrawTexturePro(tex, Source(sprite, uv), box.Dest, box.Origin, box.Rotation, tint);
            }
    }

    static void DrawRadial(in UiElement e, Image img, ERect rect, Texture2D? tex, Color tint)
    {
        // The polygon is in normalised coordinates, with the fan's shared centre as its first
        // point; n points give n - 2 triangles.
        img.RadialFillPolygon(s_fan);
        if (s_fan.Count < 3) return;
        var m = e.LocalToScreen;
        var sprite = img.Sprite;
        // Without a sprite the default texture is bound, so flat colour runs through the same
        // vertex code.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var c = s_fan[0];
        for (int i = 1; i + 1 < s_fan.Count; i++)
        {
            var a = s_fan[i];
            var b = s_fan[i + 1];
            var pc = Vector2.Transform(rect.PointAt(c), m);
            var pa = Vector2.Transform(rect.PointAt(a), m);
            var pb = Vector2.Transform(rect.PointAt(b), m);
            // raylib culls clockwise triangles: emit every one counter-clockwise on screen (y down).
            if ((pa.X - pc.X) * (pb.Y - pc.Y) - (pa.Y - pc.Y) * (pb.X - pc.X) > 0) { (a, b) = (b, a); (pa, pb) = (pb, pa); }
            Vertex(c, pc, sprite);
            Vertex(a, pa, sprite);
            Vertex(b, pb, sprite);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 n, Vector2 screen, Sprite? sprite)
    {
        // The texture coordinate must be set before the vertex, because rlgl stores the current
        // one with each vertex it receives.
        if (sprite != null)
        {
            var px = sprite.PixelRect;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            Rlgl.TexCoord2f((px.X + n.X * px.Width) / w, (px.Y + (1f - n.Y) * px.Height) / h);
        }
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    static Texture2D TextureOf(ETexture t) => s_textures.Get(t);

    // ---- text -----------------------------------------------------------------------------

    static void DrawText(in UiElement e, Text txt)
    {
        var field = txt.GetComponentInParent<InputField>();
        // Only the field's own text component shows the caret, not other labels under the same
        // field. An empty text still goes on below when the caret is due.
        bool caret = field != null && field.TextComponent == txt && field.CaretVisible;
        if (string.IsNullOrEmpty(txt.Value) && !caret) return;
        var color = txt.DrawColor(e.Alpha);
        if (color.A <= 0.002f) return;

        var rect = e.LocalRect;
        // Lines are broken in local units, so the canvas scale changes the drawn size but not the
        // wrapping.
        var layout = TextLayout.Of(txt, rect.Size);
        var lines = layout.Lines;
        float size = layout.Size;
        float lineHeight = layout.LineHeight;
        float blockHeight = lineHeight * lines.Count;
        int align = (int)txt.Alignment;
        // Alignment counts in rows of three: 5 gives hAlign 2 and vAlign 1, which is right-aligned
        // and vertically centred.
        int hAlign = align % 3, vAlign = align / 3;
        // Lines run downward from the top of the block (local y up).
        float top = vAlign switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.Y + blockHeight,
        };

        var m = e.LocalToScreen;
        float angle = -MathF.Atan2(e.LocalToCanvas.M12, e.LocalToCanvas.M11) * 180f / MathF.PI;
        float scale = new Vector2(e.LocalToCanvas.M21, e.LocalToCanvas.M22).Length() * e.Canvas.ScaleFactor;
        float screenSize = size * scale;
        if (screenSize < 1f) return;
        var font = UiFonts.For(txt.Bold);
        float spacing = UiFonts.Spacing(screenSize);
        var tint = ToRaylib(color);
        bool fakeBold = txt.Bold && !UiFonts.HasBold;

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float width = layout.Widths[i];
            float x = hAlign switch { 0 => rect.X, 1 => rect.Center.X - width * 0.5f, _ => rect.XMax - width };
            // Only the line's start goes through the matrix; DrawTextPro then turns the glyphs
            // about that point by the same angle.
            var topLeft = Vector2.Transform(new Vector2(x, top - i * lineHeight), m);
            if (txt.Outline)
            {
                var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.45f));
                float o = MathF.Max(1f, screenSize * 0.05f);
                // Eight faint copies, 45 degrees apart, form a ring; they are drawn first so the
                // text covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    Raylib.DrawTextPro(font, line, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, Vector2.Zero, angle, screenSize, spacing, shade);
                }
            }
            Raylib.DrawTextPro(font, line, topLeft, Vector2.Zero, angle, screenSize, spacing, tint);
            // Bold is imitated by a second copy shifted right, 1.2 pixels at size 40 and never
            // under 1.
            if (fakeBold)
                Raylib.DrawTextPro(font, line, topLeft + new Vector2(MathF.Max(1f, screenSize * 0.03f), 0), Vector2.Zero, angle, screenSize, spacing, tint);

            if (caret && i == lines.Count - 1)
            {
                // The field is one line; the caret sits after its first caretPosition characters.
                string before = line[..Math.Min(field!.CaretPosition, line.Length)];
                // The offset is measured at the layout size, not the screen size, because the
                // matrix applies the scale afterwards.
                float cx = x + Text.Measurer.Measure(before, size, txt.Bold).X + size * 0.03f;
                // A tenth of the line height is trimmed at both ends, so a line of 20 units has a
                // caret of 16.
                var p0 = Vector2.Transform(new Vector2(cx, top - i * lineHeight - lineHeight * 0.1f), m);
                var p1 = Vector2.Transform(new Vector2(cx, top - (i + 1) * lineHeight + lineHeight * 0.1f), m);
                Raylib.DrawLineEx(p0, p1, MathF.Max(2f, screenSize * 0.06f), tint);
            }
        }
    }
}
