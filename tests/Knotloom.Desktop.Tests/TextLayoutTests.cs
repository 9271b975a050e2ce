/*
 * Checks when TextLayout.Of measures a label again and when it reuses the layout it has. A fake
 * measurer with simple widths replaces the shared Text.Measurer, counts its calls and makes the
 * line breaks predictable. The single test changes one property after another on the same label,
 * so each step builds on the state left by the one before.
 */
using System.Numerics;
using Knotloom.Desktop.Ui;
using Knotloom.Engine.UI;

namespace Knotloom.Desktop.Tests;

/// <summary>The interface keeps each label's layout between frames; it must still follow every change.</summary>
public class TextLayoutTests
{
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            // Each character is half the font size wide: 10 at size 20, and 5 at size 10.
            Calls++;
            return new Vector2(text.Length * fontSize * 0.5f, fontSize * 1.2f);
        }
    }

    [Fact]
    public void A_label_is_measured_once_and_laid_out_again_only_when_something_that_shapes_it_changes()
    {
        var saved = Text.Measurer;
        var measurer = new CountingMeasurer();
        Text.Measurer = measurer;
        try
        {
            var label = new Text { Value = "one two three", FontSize = 20, Wrap = true };
            var rect = new Vector2(80, 200);
            var first = TextLayout.Of(label, rect);
            // "one two" is 7 characters, 70 wide, and fits in 80; adding "three" would make 130,
            // so it wraps.
            Assert.Equal(new[] { "one two", "three" }, first.Lines);
            Assert.Equal(new[] { 70f, 50f }, first.Widths);

            int calls = measurer.Calls;
            for (int frame = 0; frame < 10; frame++) TextLayout.Of(label, rect);
            // An equal text set anew (a counter written every frame) is no change either.
            label.Value = string.Concat("one two ", "three");
            TextLayout.Of(label, rect);
            Assert.Equal(calls, measurer.Calls);

            label.Value = "one two three four";
            Assert.Equal(new[] { "one two", "three", "four" }, TextLayout.Of(label, rect).Lines);

            Assert.Equal(new[] { "one two three four" }, TextLayout.Of(label, new Vector2(400, 200)).Lines);

            // At 5 a character "one two three" takes 65 and fits, while all 18 characters would
            // take 90, so only "four" wraps.
            label.FontSize = 10;
            var smaller = TextLayout.Of(label, rect);
            Assert.Equal(10f, smaller.Size);
            Assert.Equal(new[] { "one two three", "four" }, smaller.Lines);

            label.Wrap = false;
            Assert.Equal(new[] { "one two three four" }, TextLayout.Of(label, rect).Lines);

            // With wrapping off the one line is 9 times the font size wide, so it fits in 80 only
            // below about size 8.9, well inside the range of 4 to 30.
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 4;
            label.ResizeTextMaxSize = 30;
            var fitted = TextLayout.Of(label, rect);
            Assert.True(fitted.Widths[0] <= rect.X, $"best fit left a line {fitted.Widths[0]} wide in {rect.X}");

            // Fonts loading or unloading bring another measurer: the widths are taken again with it.
            var other = new CountingMeasurer();
            Text.Measurer = other;
            TextLayout.Of(label, rect);
            Assert.True(other.Calls > 0);
        }
        finally
        {
            // The measurer is static state shared with other tests, so it is put back even when an
            // assertion fails.
            Text.Measurer = saved;
        }
    }
}
