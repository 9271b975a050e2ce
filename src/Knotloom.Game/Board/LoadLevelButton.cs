using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Game.Board;

/// <summary>Test builds only: loads the level list entry typed into the field (0-based), without
/// touching the level number or anything stored.</summary>
public sealed class LoadLevelButton : Component
{
    public LevelManager LevelManager = null!;
    public InputField InputField = null!;

    public void OnClickLoadButton() => LevelManager.LoadLevelRef(ParseLevelIndex(InputField.Text));

    /// <summary>A decimal integer with optional sign and surrounding spaces; anything else is 0.</summary>
    public static int ParseLevelIndex(string? text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value) ? value : 0;
}
