using Knotloom.Engine.UI;

namespace Knotloom.Game.Skins;

/// <summary>One item of the rope shop and of the gift rotation. The picture can be a recipe, made
/// the first time it is read.</summary>
public sealed class RopeItemScrollData
{
    Func<Sprite>? _makeSprite;
    Sprite? _sprite;

    public int PriceRope;

    public Sprite? SpriteRope
    {
        get
        {
            if (_sprite == null && _makeSprite != null) { _sprite = _makeSprite(); _makeSprite = null; }
            return _sprite;
        }
        set { _sprite = value; _makeSprite = null; }
    }

    public bool IsBoughtRope;
    public bool IsSelectStateRope;
    public bool IsAdsRope;
    public RopeSkinType RopeSkinType;
    public bool IsNativeAds;

    public void SetSpriteRecipe(Func<Sprite> make) { _sprite = null; _makeSprite = make; }
}
