using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>The first loading screen's bar: a filled picture and its percentage text.</summary>
public sealed class UISlider : Component
{
    public Text? txt_Load;
    public Image? imageSlider;

    public void SetSliderStart()
    {
        if (imageSlider != null) imageSlider.fillAmount = 0f;
        if (txt_Load != null) txt_Load.text = "Loading...";
    }

    /// <summary>Shows <paramref name="value"/> (0 to 1); the percentage drops its fraction, so a
    /// value just below 1 still reads 99 %.</summary>
    public void SetSliderPencent(float value)
    {
        if (imageSlider != null) imageSlider.fillAmount = value;
        // The product in single precision can round up (0.99999994 × 100 is 100 in float), so work in double.
        int percent = (int)Math.Floor(value * 100.0);
        if (txt_Load != null) txt_Load.text = "Loading..." + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void SetSliderEnd()
    {
        if (imageSlider != null) imageSlider.fillAmount = 1f;
        if (txt_Load != null) txt_Load.text = "Loading...100%";
    }
}
