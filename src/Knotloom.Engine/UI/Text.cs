using System.Numerics;

namespace Knotloom.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures one line of text in canvas units. The desktop sets one that uses its real font;
/// without it a rough estimate from average glyph widths serves (headless runs).</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>An estimate for headless runs: average glyph width about 0.55 of the size, line 1.2.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch == ' ' ? 0.3f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.62f : 0.52f;
        return new Vector2(w * fontSize * (bold ? 1.06f : 1f), fontSize * 1.2f);
    }
}

/// <summary>A label: lines broken at '\n' and, when <see cref="Wrap"/> is on, at spaces to fit the width.</summary>
public sealed class Text : Graphic
{
    /// <summary>The current world's text measurer (the window's fonts, or a headless estimate).</summary>
    public static ITextMeasurer Measurer { get => World.Current.TextMeasurer; set => World.Current.TextMeasurer = value; }

    public Text() => RaycastTarget = false; // labels let presses through to what they sit on

    public string Value = "";
    public int FontSize = 48;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;
    public bool Wrap = true;
    public float LineSpacing = 1f;
    /// <summary>Shrink the size (down to <see cref="ResizeTextMinSize"/>) until the text fits the rectangle.</summary>
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 120;
    /// <summary>A soft dark outline drawn behind the glyphs, for text over busy pictures.</summary>
    public bool Outline;

    /// <summary>Breaks the text into lines for a rectangle of <paramref name="size"/> and returns the font
    /// size to draw them at (the best fit, when asked for).</summary>
    public float BuildLines(Vector2 size, List<string> lines)
    {
        if (!ResizeTextForBestFit) { Break(size.X, FontSize, lines); return FontSize; }
        int hi = Math.Max(ResizeTextMinSize, ResizeTextMaxSize), lo = Math.Max(1, ResizeTextMinSize);
        for (int s = hi; s > lo; s -= s > 40 ? 2 : 1)
        {
            Break(size.X, s, lines);
            if (Fits(size, s, lines)) return s;
        }
        Break(size.X, lo, lines);
        return lo;
    }

    /// <summary>The size the text needs at its font size, unwrapped lines unless <see cref="Wrap"/>.</summary>
    public Vector2 PreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var lines = new List<string>();
        Break(maxWidth, FontSize, lines);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Measurer.Measure(l, FontSize, Bold).X);
        return new Vector2(w, LineHeight(FontSize) * lines.Count);
    }

    public float LineHeight(float size) => Measurer.Measure("Ag", size, Bold).Y * LineSpacing;

    bool Fits(Vector2 size, float s, List<string> lines)
    {
        if (LineHeight(s) * lines.Count > size.Y + 0.5f) return false;
        foreach (var l in lines)
            if (Measurer.Measure(l, s, Bold).X > size.X + 0.5f) return false;
        return true;
    }

    void Break(float width, float size, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in (Value ?? "").Replace("\r", "").Split('\n'))
        {
            if (!Wrap || Measurer.Measure(paragraph, size, Bold).X <= width) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measurer.Measure(candidate, size, Bold).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
    }
}
