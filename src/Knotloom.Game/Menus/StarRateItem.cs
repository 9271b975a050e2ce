using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Menus;

/// <summary>One star of the rating popup: a lit and a dark picture on the image beside it.</summary>
public sealed class StarRateItem : Component
{
    public int StarId;
    public Sprite? StarOff, StarOn;

    /// <summary>Lights this star and the ones before it, darkens the ones after.</summary>
    public void OnClickButton() => GetComponentInParent<Rate>()?.SetStar(StarId);

    public void SetStar(bool active)
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.Sprite = active ? StarOn : StarOff;
        image.SetNativeSize();
    }
}
