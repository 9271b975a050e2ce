using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>The material of one pin skin in one pin colour.</summary>
public record struct MaterialColorPin(PinSkinType PinSkinType, PinColorType PinColorType, Material? PinMaterial);
