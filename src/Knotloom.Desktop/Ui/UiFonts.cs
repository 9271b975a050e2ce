using System.Numerics;
using Knotloom.Engine.UI;
using Raylib_cs;

namespace Knotloom.Desktop.Ui;

/// <summary>The interface's fonts: the first clean sans TrueType font found among the system's font
/// folders (a bold face beside it when there is one), loaded large with mipmaps so scaled text stays
/// smooth; raylib's built-in font when none is found. Loading also hands the engine a measurer that
/// uses the real glyphs, so labels fit and wrap as they will be drawn.</summary>
public static class UiFonts
{
    /// <summary>Glyphs are rasterised at this size and scaled down when drawn.</summary>
    public const int LoadSize = 96;

    static readonly string[] s_regular =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "OpenSans-Regular.ttf",
        "Roboto-Regular.ttf", "Ubuntu-R.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf", "Helvetica.ttf",
    ];

    static readonly string[] s_bold =
    [
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "OpenSans-Bold.ttf",
        "Roboto-Bold.ttf", "Ubuntu-B.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf",
    ];

    static bool s_loaded, s_ownsRegular, s_ownsBold;

    public static Font Regular { get; private set; }
    public static Font Bold { get; private set; }
    /// <summary>True when a separate bold face was found (otherwise bold text is drawn twice, offset).</summary>
    public static bool HasBold { get; private set; }
    /// <summary>The file the regular face came from, or null for the built-in font.</summary>
    public static string? RegularPath { get; private set; }

    static Task<Rasterised>? s_rasterising;

    /// <summary>Starts finding, reading and rasterising the fonts on a worker thread, so that work
    /// overlaps the window's opening (call before it; <see cref="Load"/> then only uploads).</summary>
    public static void Prepare() => s_rasterising ??= Task.Factory.StartNew(Rasterise, TaskCreationOptions.LongRunning);

    /// <summary>Loads the fonts (call once, after the window has opened).</summary>
    public static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        var ready = (s_rasterising ?? Task.Run(Rasterise)).GetAwaiter().GetResult();
        s_rasterising = null;
        RegularPath = ready.RegularPath;

        Regular = Raylib.GetFontDefault();
        if (ready.Regular is { } regular) { Regular = regular.Upload(); s_ownsRegular = true; }
        else
        {
            RegularPath = null;
            ready.Bold?.Discard();
            Knotloom.Engine.Log.Warn("No TrueType font found in the system font folders; using the built-in font.");
        }
        Bold = Regular;
        if (ready.Bold is { } bold && s_ownsRegular) { Bold = bold.Upload(); s_ownsBold = true; HasBold = true; }
        Text.Measurer = new FontMeasurer();
    }

    sealed record Rasterised(string? RegularPath, GlyphSheet? Regular, GlyphSheet? Bold);

    static Rasterised Rasterise()
    {
        var files = FontFiles();
        var regularPath = Pick(files, s_regular) ?? files.FirstOrDefault(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
        var boldPath = Pick(files, s_bold);
        // The two faces take as long each: the bold one on a thread of its own (not the pool, which
        // the other start-up work fills).
        var bold = boldPath != null ? Task.Factory.StartNew(() => GlyphSheet.Rasterise(boldPath), TaskCreationOptions.LongRunning) : Task.FromResult<GlyphSheet?>(null);
        var regular = regularPath != null ? GlyphSheet.Rasterise(regularPath) : null;
        return new Rasterised(regularPath, regular, bold.GetAwaiter().GetResult());
    }

    /// <summary>A font's glyphs and atlas in memory, made without the GPU (raylib's own loading,
    /// split at the upload): any thread may make one, the window's thread uploads it.</summary>
    sealed unsafe class GlyphSheet
    {
        // raylib's padding around each glyph of a TrueType atlas.
        const int Padding = 4;
        GlyphInfo* _glyphs;
        Rectangle* _recs;
        Raylib_cs.Image _atlas;
        int _count;

        public static GlyphSheet? Rasterise(string path)
        {
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            var codepoints = Codepoints();
            var sheet = new GlyphSheet { _count = codepoints.Length };
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                sheet._glyphs = Raylib.LoadFontData(data, file.Length, LoadSize, points, codepoints.Length, FontType.Default);
            if (sheet._glyphs == null) return null;
            Rectangle* recs = null;
            sheet._atlas = Raylib.GenImageFontAtlas(sheet._glyphs, &recs, sheet._count, LoadSize, Padding, 0);
            sheet._recs = recs;
            // Each glyph keeps its own picture cut from the atlas, as raylib's loader leaves it.
            for (int i = 0; i < sheet._count; i++)
            {
                Raylib.UnloadImage(sheet._glyphs[i].Image);
                sheet._glyphs[i].Image = Raylib.ImageFromImage(sheet._atlas, recs[i]);
            }
            // The mipmaps too are made here, not by the driver on the window's thread: with a
            // software driver that took longer than the rest of the font's loading.
            Raylib.ImageMipmaps(ref sheet._atlas);
            return sheet;
        }

        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = LoadSize,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }

        public void Discard()
        {
            Raylib.UnloadImage(_atlas);
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
        }
    }

    static int[] Codepoints()
    {
        // Latin-1 plus the few typographic marks the game's texts use.
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2013, 0x2014]);
        return codepoints.ToArray();
    }

    public static Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Letter spacing for a size: a touch of air for the built-in font.</summary>
    public static float Spacing(float size) => s_ownsRegular ? 0f : size / 10f;

    public static void Unload()
    {
        if (s_ownsBold) Raylib.UnloadFont(Bold);
        if (s_ownsRegular) Raylib.UnloadFont(Regular);
        s_ownsBold = s_ownsRegular = HasBold = s_loaded = false;
        Text.Measurer = new HeadlessTextMeasurer();
    }

    static string? Pick(List<string> files, string[] names)
    {
        foreach (var name in names)
            foreach (var f in files)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>Every .ttf file under the usual font folders of Linux, macOS and Windows.</summary>
    static List<string> FontFiles()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts" };
        if (!string.IsNullOrEmpty(home))
        {
            dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
            dirs.Add(Path.Combine(home, ".fonts"));
            dirs.Add(Path.Combine(home, "Library", "Fonts"));
        }
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) dirs.Add(windows);
        dirs.Add(@"C:\Windows\Fonts");

        var files = new List<string>();
        foreach (var d in dirs.Distinct())
        {
            try
            {
                if (!Directory.Exists(d)) continue;
                files.AddRange(Directory.EnumerateFiles(d, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive }));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    sealed class FontMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
            var m = Raylib.MeasureTextEx(For(bold), text, fontSize, Spacing(fontSize));
            if (bold && !HasBold) m.X += fontSize * 0.04f;
            return m;
        }
    }
}
