/*
 * Draws the app icon at three sizes, samples single pixels to check its outline, then searches the
 * whole picture for the colours it must hold.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

namespace Knotloom.Game.Tests.Menus;

/// <summary>The icon drawn by code: a rounded square with both ropes and their pins in it.</summary>
public class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_square_holding_both_ropes_and_white_pins(int size)
    {
        var icon = AppIcon.Draw(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Clear in the corners, opaque inside.
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Equal(0f, icon.GetPixel(size - 1, size - 1).A);
        // Middle column, an eighth of the way down: (8, 2) at size 16, (128, 32) at 256.
        Assert.Equal(1f, icon.GetPixel(size / 2, size / 8).A, 2);
        var colours = Enumerable.Range(0, size * size).Select(i => icon.GetPixel(i % size, i / size)).ToList();
        Assert.Contains(colours, c => Near(c, MenuArt.Coral));
        Assert.Contains(colours, c => Near(c, MenuArt.Sky));
        if (size >= 64) Assert.Contains(colours, c => Near(c, Color.White));
    }

    /// <summary>
    /// Allows about five steps of 255 per channel; the alpha bound drops half-clear edge pixels.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f && a.A > 0.98f;
}
