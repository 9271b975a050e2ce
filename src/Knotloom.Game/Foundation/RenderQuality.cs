
namespace Knotloom.Game.Foundation;

/// <summary>How the picture is drawn: Auto follows the frame budget, Low draws at the window's own
/// pixels without smoothing, High always supersamples.</summary>
public enum QualityMode { Auto, Low, High }

/// <summary>The player's picture quality choice, kept in the preference store as "auto", "low" or
/// "high"; anything else stored there reads as Auto.</summary>
public static class RenderQuality
{
    public const string QualityKey = "QUALITY";

    public static QualityMode Chosen
    {
        get => TryParse(UtilGame.GetString(QualityKey, "auto"), out var m) ? m : QualityMode.Auto;
        set => UtilGame.SetString(QualityKey, Name(value));
    }

    /// <summary>The stored and typed word for a mode.</summary>
    public static string Name(QualityMode mode) => mode switch { QualityMode.Low => "low", QualityMode.High => "high", _ => "auto" };

    public static bool TryParse(string? text, out QualityMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": mode = QualityMode.Auto; return true;
            case "low": mode = QualityMode.Low; return true;
            case "high": mode = QualityMode.High; return true;
            default: mode = QualityMode.Auto; return false;
        }
    }

    /// <summary>The next choice of the settings panel's button: auto, low, high, auto again.</summary>
    public static QualityMode Next(QualityMode mode) => mode switch { QualityMode.Auto => QualityMode.Low, QualityMode.Low => QualityMode.High, _ => QualityMode.Auto };
}
