using Knotloom.Engine;
using Knotloom.Engine.Rendering;

namespace Knotloom.Game.Skins;

/// <summary>The background catalogue.</summary>
public sealed class AllBackgroundSkinData
{
    public Material? DefaultBackgroundMaterial;
    public BackgroundSkinData[] BackgroundSkins = Array.Empty<BackgroundSkinData>();
    /// <summary>The scene colour when no entry matches.</summary>
    public Color DefaultSceneColor = new(0.93f, 0.95f, 0.98f);

    /// <summary>The board material of the background in use (read from the store at every call):
    /// the first entry of its type; the default when none matches or that entry has no material.</summary>
    public Material? GetUsingBackgroundMaterial()
    {
        var entry = FindUsing();
        return entry?.Material ?? DefaultBackgroundMaterial;
    }

    /// <summary>The scene colour of the background in use, found the same way.</summary>
    public Color GetUsingSceneColor()
    {
        var entry = FindUsing();
        return entry != null && entry.Material != null ? entry.SceneColor : DefaultSceneColor;
    }

    BackgroundSkinData? FindUsing()
    {
        var skin = SkinNames.UsingBackgroundSkin;
        foreach (var data in BackgroundSkins)
            if (data.SkinType == skin) return data;
        return null;
    }
}
