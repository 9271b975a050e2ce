using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>One star of the rating popup: a lit and a dark picture on the image beside it.</summary>
public sealed class StarRateItem : Component
{
    public int starId;
    public Sprite? starOff, starOn;

    /// <summary>Lights this star and the ones before it, darkens the ones after.</summary>
    public void OnClickButton() => GetComponentInParent<Rate>()?.SetStar(starId);

    public void SetStar(bool active)
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.sprite = active ? starOn : starOff;
        image.SetNativeSize();
    }
}
