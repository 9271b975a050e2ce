using System.Numerics;
using System.Runtime.CompilerServices;
using Knotloom.Engine.UI;

namespace Knotloom.Desktop.Ui;

/// <summary>A label's lines as laid out for its rectangle: the lines, the size they are drawn at,
/// each line's width and the line height. Breaking lines (and the best-fit search) measures the
/// text many times over, so the layout is kept per label and made again only when the text, the
/// rectangle, a setting that shapes the lines, or the measurer changes.</summary>
public sealed class TextLayout
{
    static readonly ConditionalWeakTable<Text, TextLayout> s_layouts = new();

    readonly List<string> _lines = new();
    readonly List<float> _widths = new();

    string? _text;
    Vector2 _rect;
    int _fontSize, _minSize, _maxSize;
    bool _bold, _wrap, _bestFit, _made;
    float _lineSpacing;
    ITextMeasurer? _measurer;

    public IReadOnlyList<string> Lines => _lines;
    /// <summary>Width of each line at <see cref="Size"/>, in the label's units.</summary>
    public IReadOnlyList<float> Widths => _widths;
    /// <summary>The font size the lines are drawn at (the best fit, when the label asks for it).</summary>
    public float Size { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>The layout of <paramref name="text"/> in a rectangle of <paramref name="rect"/>, brought up to date.</summary>
    public static TextLayout Of(Text text, Vector2 rect)
    {
        var layout = s_layouts.GetValue(text, static _ => new TextLayout());
        layout.Update(text, rect);
        return layout;
    }

    void Update(Text t, Vector2 rect)
    {
        var measurer = Text.Measurer;
        if (_made && string.Equals(_text, t.Value, StringComparison.Ordinal) && _rect == rect && _fontSize == t.FontSize &&
            _bold == t.Bold && _wrap == t.Wrap && _bestFit == t.ResizeTextForBestFit && _minSize == t.ResizeTextMinSize &&
            _maxSize == t.ResizeTextMaxSize && _lineSpacing == t.LineSpacing && ReferenceEquals(_measurer, measurer))
            return;

        _text = t.Value; _rect = rect; _fontSize = t.FontSize; _bold = t.Bold; _wrap = t.Wrap;
        _bestFit = t.ResizeTextForBestFit; _minSize = t.ResizeTextMinSize; _maxSize = t.ResizeTextMaxSize;
        _lineSpacing = t.LineSpacing; _measurer = measurer; _made = true;

        Size = t.BuildLines(rect, _lines);
        LineHeight = t.LineHeight(Size);
        _widths.Clear();
        foreach (var line in _lines) _widths.Add(measurer.Measure(line, Size, t.Bold).X);
    }
}
