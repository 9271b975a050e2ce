using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Skins;

/// <summary>One pin skin, and one item of the pin shop. The model and the picture can be given as
/// recipes; each is made the first time it is read.</summary>
public sealed class PinSkinData
{
    Func<SceneObject>? _makeModel;
    SceneObject? _model;
    Func<Sprite>? _makeSprite;
    Sprite? _sprite;

    public PinSkinType SkinType;

    /// <summary>Template of the model that takes the place of the default pin mesh.</summary>
    public SceneObject? PinModelTemplate
    {
        get
        {
            if (_model == null && _makeModel != null) { _model = _makeModel(); _makeModel = null; }
            return _model;
        }
        set { _model = value; _makeModel = null; }
    }

    public Vector3 LocalPosition;
    public Vector3 LocalRotation;
    public Vector3 LocalScale = Vector3.One;
    public int PricePin;

    public Sprite? SpritePin
    {
        get
        {
            if (_sprite == null && _makeSprite != null) { _sprite = _makeSprite(); _makeSprite = null; }
            return _sprite;
        }
        set { _sprite = value; _makeSprite = null; }
    }

    public bool IsBoughtPin;
    public bool IsSelectStatePin;
    public bool IsAdsPin;
    public bool IsNativeAdsPin;

    public void SetModelRecipe(Func<SceneObject> make) { _model = null; _makeModel = make; }
    public void SetSpriteRecipe(Func<Sprite> make) { _sprite = null; _makeSprite = make; }
}
