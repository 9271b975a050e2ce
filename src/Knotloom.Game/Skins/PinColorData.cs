using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>The pin colour table: which material a pin skin takes in each pin colour.</summary>
public sealed class PinColorData
{
    public MaterialColorPin[] PinColorMaterials = Array.Empty<MaterialColorPin>();
    /// <summary>For a skin and colour the table does not list.</summary>
    public Material? DefaultPinMaterial;
}
