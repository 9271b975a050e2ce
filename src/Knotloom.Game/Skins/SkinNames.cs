using System.Globalization;
using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Skins;

/// <summary>Reading skin and colour names. A stored skin is its value's name, matched exactly
/// (no other letter case, no numbers, no spaces): anything else is value 0, <c>Default</c>.</summary>
public static class SkinNames
{
    /// <summary>The value named exactly <paramref name="name"/>, else 0.</summary>
    public static T Parse<T>(string? name) where T : struct, Enum
    {
        if (name != null)
            foreach (var value in Enum.GetValues<T>())
                if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
        return default;
    }

    /// <summary>Like <see cref="Parse{T}"/>, telling whether the name was one of the values.</summary>
    public static bool TryParse<T>(string? name, out T value) where T : struct, Enum
    {
        value = Parse<T>(name);
        return name != null && string.Equals(value.ToString(), name, StringComparison.Ordinal);
    }

    public static RopeSkinType UsingRopeSkin => Parse<RopeSkinType>(UtilGame.GetString(UtilGame.UsingRopeKey, "R1"));
    public static PinSkinType UsingPinSkin => Parse<PinSkinType>(UtilGame.GetString(UtilGame.UsingPinKey, "P1"));
    public static BackgroundSkinType UsingBackgroundSkin => Parse<BackgroundSkinType>(UtilGame.GetString(UtilGame.UsingBackgroundKey, "B1"));

    /// <summary>Six hexadecimal digits RRGGBB, with or without '#' anywhere, as an opaque colour.
    /// Digits that are not hexadecimal read as 0, and missing ones too, so a typo never throws.</summary>
    public static Color HexToColor(string? hex)
    {
        var digits = (hex ?? "").Replace("#", "", StringComparison.Ordinal);
        return new Color(Byte(digits, 0) / 255f, Byte(digits, 2) / 255f, Byte(digits, 4) / 255f, 255 / 255f);
    }

    static int Byte(string digits, int at)
    {
        if (digits.Length < at + 2) return 0;
        return int.TryParse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b) ? b : 0;
    }

    /// <summary>The colour a colour name stands for: the digits after its last '_'.</summary>
    public static Color ColorOf(RopeColorType c) => HexToColor(LastPart(c.ToString()));
    public static Color ColorOf(PinColorType c) => HexToColor(LastPart(c.ToString()));

    static string LastPart(string name)
    {
        int i = name.LastIndexOf('_');
        return i < 0 ? name : name[(i + 1)..];
    }

    /// <summary>Colour as six upper-case digits RRGGBB (alpha dropped).</summary>
    public static string ToHex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{ToByte(c.R):X2}{ToByte(c.G):X2}{ToByte(c.B):X2}");

    static int ToByte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
