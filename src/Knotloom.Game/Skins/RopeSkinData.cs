using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>One material of one rope skin in one colour. The catalogue can hand over a recipe
/// instead of a finished material; it is made the first time the material is read.</summary>
public sealed class RopeSkinData
{
    Func<Material>? _make;
    Material? _material;

    public RopeSkinData() { }

    public RopeSkinData(RopeSkinType skinType, RopeColorType colorType, Material? material)
    {
        SkinType = skinType;
        ColorType = colorType;
        _material = material;
    }

    public RopeSkinData(RopeSkinType skinType, RopeColorType colorType, Func<Material> make)
    {
        SkinType = skinType;
        ColorType = colorType;
        _make = make;
    }

    public RopeSkinType SkinType;
    public RopeColorType ColorType;

    public Material? Material
    {
        get
        {
            if (_material == null && _make != null)
            {
                _material = _make();
                _make = null;
            }
            return _material;
        }
        set
        {
            _material = value;
            _make = null;
        }
    }
}
