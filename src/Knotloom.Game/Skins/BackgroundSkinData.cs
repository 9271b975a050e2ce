using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Skins;

/// <summary>One background skin, and one item of the background shop: the board's material and
/// the colour of the scene around the board. Material and picture can be given as recipes.</summary>
public sealed class BackgroundSkinData
{
    Func<Material>? _makeMaterial;
    Material? _material;
    Func<Sprite>? _makeSprite;
    Sprite? _sprite;

    public BackgroundSkinType SkinType;

    public Material? Material
    {
        get
        {
            if (_material == null && _makeMaterial != null) { _material = _makeMaterial(); _makeMaterial = null; }
            return _material;
        }
        set { _material = value; _makeMaterial = null; }
    }

    public int PriceBackground;

    public Sprite? SpriteBackground
    {
        get
        {
            if (_sprite == null && _makeSprite != null) { _sprite = _makeSprite(); _makeSprite = null; }
            return _sprite;
        }
        set { _sprite = value; _makeSprite = null; }
    }

    public bool IsBoughtBackground;
    public bool IsSelectStateBackground;
    public bool IsAdsBackground;
    public bool IsNativeAdsBackground;

    /// <summary>The colour the view is cleared to behind the board while this skin is in use.</summary>
    public Color SceneColor = new(0.93f, 0.95f, 0.98f);

    /// <summary>The board is pale: its holes take the light hole material.</summary>
    public bool IsLightBoard;

    public void SetMaterialRecipe(Func<Material> make) { _material = null; _makeMaterial = make; }
    public void SetSpriteRecipe(Func<Sprite> make) { _sprite = null; _makeSprite = make; }
}
