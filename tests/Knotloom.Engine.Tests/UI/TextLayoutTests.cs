/*
 * Checks when a text component lays out its lines again, by counting calls to the measurer it
 * uses. CountingMeasurer takes the place of the shared Text.Measurer and passes each call on to
 * the headless one, so the sizes stay usable while Calls grows. The label is then asked for lines
 * with an unchanged box, and after changes to text, fit setting, font size and width.
 */
using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Tests.UI;

public class TextLayoutTests
{
    sealed class CountingMeasurer : ITextMeasurer
    {
        readonly HeadlessTextMeasurer _inner = new();
        public int Calls;
        public Vector2 Measure(string text, float fontSize, bool bold) { Calls++; return _inner.Measure(text, fontSize, bold); }
    }

    [Fact]
    public void Lines_are_measured_once_per_layout_and_again_when_anything_they_depend_on_changes()
    {
        using var host = new HeadlessHost();
        var measurer = new CountingMeasurer();
        var saved = Text.Measurer;
        // Text.Measurer is static, so the finally block puts the saved one back even when an
        // assertion fails; later tests would otherwise measure through this counter.
        Text.Measurer = measurer;
        try
        {
            var label = new SceneObject("Label").AddComponent<Text>();
            label.text = "one two three four five six";
            label.resizeTextForBestFit = true;
            var lines = new List<string>();
            var box = new Vector2(300, 120);

            float size = label.BuildLines(box, lines);
            var first = lines.ToArray();
            int calls = measurer.Calls;
            Assert.True(calls > 0);
            Assert.Equal(size, label.BuildLines(box, lines));
            Assert.Equal(first, lines);
            Assert.Equal(calls, measurer.Calls);       // the same layout again measures nothing

            label.text = "one";
            label.BuildLines(box, lines);
            Assert.Equal(new[] { "one" }, lines);

            label.text = "one two three four five six";
            label.resizeTextForBestFit = false;
            label.fontSize = 40;
            Assert.Equal(40f, label.BuildLines(new Vector2(200, 120), lines));
            Assert.True(lines.Count > 1);
            // Only the width differs from the call before, 2000 instead of 200, so a result kept
            // without regard to the box would still show several lines.
            label.BuildLines(new Vector2(2000, 120), lines);
            Assert.Single(lines);
        }
        finally { Text.Measurer = saved; }
    }
}
