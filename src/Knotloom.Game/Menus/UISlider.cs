using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Menus;

/// <summary>The first loading screen's bar: a filled picture and its percentage text.</summary>
public sealed class UISlider : Component
{
    public Text? LoadText;
    public Image? ImageSlider;

    public void SetSliderStart()
    {
        if (ImageSlider != null) ImageSlider.FillAmount = 0f;
        if (LoadText != null) LoadText.Value = "Loading...";
    }

    /// <summary>Shows <paramref name="value"/> (0 to 1); the percentage drops its fraction, so a
    /// value just below 1 still reads 99 %.</summary>
    public void SetSliderPercent(float value)
    {
        if (ImageSlider != null) ImageSlider.FillAmount = value;
        // The product in single precision can round up (0.99999994 × 100 is 100 in float), so work in double.
        int percent = (int)Math.Floor(value * 100.0);
        if (LoadText != null) LoadText.Value = "Loading..." + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void SetSliderEnd()
    {
        if (ImageSlider != null) ImageSlider.FillAmount = 1f;
        if (LoadText != null) LoadText.Value = "Loading...100%";
    }
}
