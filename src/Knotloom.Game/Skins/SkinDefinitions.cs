/*
 * Describes skins as plain definitions, either from tables in the code or from JSON text, for
 * SkinCatalogues to build from. Each Parse method passes its reader to Guarded, which opens the
 * document, runs the reader and turns JSON and text faults into FormatException. The readers walk
 * the entries with the small strict helpers at the end, which refuse a wrong value and fill in a
 * fallback for some absent fields. Parsing is all or nothing: the first fault ends it, and
 * SkinCatalogues then uses the built-in list of that kind.
 */
using System.Globalization;
using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Game.Skins.Art;

namespace Knotloom.Game.Skins;

/// <summary>A rope skin as the catalogue file describes it: its look, gloss, glow, shop terms and the colours it comes in.</summary>
public sealed record RopeSkinDef(RopeSkinType Skin, string Look, float Glossiness, float Glow, int Price, bool Owned, bool Ads,
    bool NativeAds, IReadOnlyList<RopeColorType> Colors);

/// <summary>A pin skin: its model, the gloss and glow of its tinted parts, shop terms.</summary>
public sealed record PinSkinDef(PinSkinType Skin, string Model, float Glossiness, float Glow, int Price, bool Owned, bool Ads,
    bool NativeAds);

/// <summary>A background skin: the board's look in two colours, the scene colour around the board, shop terms.</summary>
public sealed record BackgroundSkinDef(BackgroundSkinType Skin, string Look, Color Base, Color Accent, Color Scene,
    float Glossiness, float Tiles, int Price, bool Owned, bool Ads, bool NativeAds);

/// <summary>The skin catalogue files (content/skins/ropes.json, pins.json, backgrounds.json) and
/// the same catalogues built in, used whenever a file is missing or broken.</summary>
public static class SkinDefinitions
{
    /// <summary>
    /// Bare names, joined to the folder that SkinCatalogues.Load is given.
    /// </summary>
    public const string RopeFile = "ropes.json", PinFile = "pins.json", BackgroundFile = "backgrounds.json";

    // ---- built in ---------------------------------------------------------------------------

    static readonly RopeColorType[] s_allRopeColors = System.Enum.GetValues<RopeColorType>();

    /// <summary>
    /// R1 is also in BuiltInRopes, so Build finds its look; a default outside the list would be
    /// drawn plain.
    /// </summary>
    public static readonly (RopeSkinType Skin, RopeColorType Color) BuiltInRopeDefault = (RopeSkinType.R1, RopeColorType.Pink_FF96FF);
    public const PinSkinType BuiltInPinDefault = PinSkinType.P1;
    public const BackgroundSkinType BuiltInBackgroundDefault = BackgroundSkinType.B1;

    /// <summary>
    /// Must stay below s_allRopeColors: static fields are set in the order they are written, and
    /// Rope reads that array while this list is being made. Declared above it, each built-in rope
    /// would get null for its colours.
    /// </summary>
    public static readonly IReadOnlyList<RopeSkinDef> BuiltInRopes = new RopeSkinDef[]
    {
        Rope(1, "plain", 0.35f, 0, 0, true), Rope(2, "braided", 0.3f, 0, 250), Rope(3, "striped", 0.4f, 0, 300),
        Rope(4, "dotted", 0.35f, 0, 350, ads: true), Rope(5, "twotone", 0.4f, 0, 400), Rope(6, "glossy", 0.95f, 0, 450),
        Rope(7, "gradient", 0.45f, 0, 500, ads: true), Rope(8, "glowing", 0.5f, 0.12f, 600), Rope(9, "twisted", 0.3f, 0, 650),
        Rope(10, "woven", 0.25f, 0, 700, ads: true), Rope(11, "ringed", 0.45f, 0, 750), Rope(12, "zigzag", 0.4f, 0, 800),
        Rope(13, "checker", 0.35f, 0, 850, ads: true), Rope(14, "glitter", 0.85f, 0.1f, 900), Rope(15, "scales", 0.7f, 0, 1000),
    };

    /// <summary>
    /// Build takes element 0 when a file's default pin is not among its entries, so this list must
    /// not be empty and its first pin must be fit to serve as a default.
    /// </summary>
    public static readonly IReadOnlyList<PinSkinDef> BuiltInPins = new PinSkinDef[]
    {
        Pin(1, "classic", 0.75f, 0, 0, true), Pin(2, "mushroom", 0.45f, 0, 250), Pin(3, "gem", 0.98f, 0.12f, 300),
        Pin(4, "lantern", 0.6f, 0.5f, 350, ads: true), Pin(5, "star", 0.7f, 0.05f, 400), Pin(6, "pawn", 0.8f, 0, 450),
        Pin(7, "tack", 0.85f, 0, 500, ads: true), Pin(8, "rocket", 0.7f, 0, 600), Pin(9, "candy", 0.9f, 0, 650),
        Pin(10, "crown", 0.85f, 0.05f, 700, ads: true), Pin(11, "pine", 0.35f, 0, 750), Pin(12, "orb", 0.98f, 0.08f, 800),
        Pin(13, "block", 0.55f, 0, 850, ads: true), Pin(14, "rings", 0.8f, 0, 900), Pin(15, "flower", 0.5f, 0, 1000),
    };

    /// <summary>
    /// The colours are base, accent and scene, written without "#", because Bg hands them to
    /// HexToColor without the checks that Hex makes on file text. Element 0 is Build's fallback
    /// here too.
    /// </summary>
    public static readonly IReadOnlyList<BackgroundSkinDef> BuiltInBackgrounds = new BackgroundSkinDef[]
    {
        Bg(1, "wood", "8B5A3C", "6A3F27", "F6E6D6", 0.25f, 2, 0, true),
        Bg(2, "felt", "2D5C4F", "24493F", "E3F2EC", 0.05f, 3, 250),
        Bg(3, "slate", "3A424C", "4C5560", "E4EAF2", 0.35f, 2, 300),
        Bg(4, "pastel", "E7DFF0", "F2ECF6", "F8E1EA", 0.2f, 2, 350, ads: true),
        Bg(5, "marble", "F3F3F5", "A9ADB6", "E9EDF3", 0.7f, 1.5f, 400),
        Bg(6, "cork", "8E6A4A", "6F5038", "F5EBDD", 0.05f, 3, 450),
        Bg(7, "denim", "243A52", "30496A", "DDE7F2", 0.1f, 3, 500, ads: true),
        Bg(8, "leather", "5A3A2A", "6E4A36", "F3E3D3", 0.45f, 2, 600),
        Bg(9, "concrete", "8A8A88", "7A7B7A", "EEF0F2", 0.1f, 2, 650),
        Bg(10, "chalkboard", "2F3B33", "4B5A50", "E6EFE6", 0.1f, 1.5f, 700, ads: true),
        Bg(11, "velvet", "1F2A4D", "2A3660", "E5E3F4", 0.55f, 1.5f, 750),
        Bg(12, "terrazzo", "EDEDF0", "9A9AA2", "F6EDE4", 0.5f, 2, 800),
        Bg(13, "carbon", "2A2A2E", "3A3A40", "DCE2EC", 0.6f, 3, 850, ads: true),
        Bg(14, "quilted", "4A2F45", "5E3D58", "F3E2EE", 0.3f, 2, 900),
        Bg(15, "tiles", "0F4C5C", "C9D2D4", "E0F1F2", 0.8f, 2, 1000),
    };

    /// <summary>
    /// The number is cast straight to the enum, so 2 gives R2, but 16 would compile and give a
    /// value without a name. All built-in ropes share the one colour array, so it must not be
    /// changed in place.
    /// </summary>
    static RopeSkinDef Rope(int skin, string look, float gloss, float glow, int price, bool owned = false, bool ads = false) =>
        new((RopeSkinType)skin, look, gloss, glow, price, owned, ads, false, s_allRopeColors);

    static PinSkinDef Pin(int skin, string model, float gloss, float glow, int price, bool owned = false, bool ads = false) =>
        new((PinSkinType)skin, model, gloss, glow, price, owned, ads, false);

    /// <summary>
    /// Here b is the base and a the accent, in the record's order; swapping them would also change
    /// which boards count as light, since that is judged by the base.
    /// </summary>
    static BackgroundSkinDef Bg(int skin, string look, string b, string a, string scene, float gloss, float tiles, int price,
        bool owned = false, bool ads = false) =>
        new((BackgroundSkinType)skin, look, SkinNames.HexToColor(b), SkinNames.HexToColor(a), SkinNames.HexToColor(scene),
            gloss, tiles, price, owned, ads, false);

    // ---- reading the files --------------------------------------------------------------------

    // Each Parse method throws FormatException, naming the fault, for any text that is not a
    // catalogue of its kind, and nothing else.

    static T Guarded<T>(string json, Func<JsonDocument, T> read)
    {
        // Declared outside the try so that parsing and reading have separate handlers, each with a
        // message that fits its own fault.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("bad JSON: " + e.Message, e); }
        // Text that cannot become UTF-8: a lone half of a surrogate pair.
        catch (ArgumentException e) { throw new FormatException("the text holds a broken character (a lone surrogate)", e); }
        // The elements are views into the document and die with it, so a reader must return
        // finished records. A lazy sequence that escaped from here would fail when walked later.
        using (doc)
        {
            // A FormatException from the strict readers passes through untouched and keeps its own
            // message.
            try { return read(doc); }
            // A string whose escapes make no text (a lone "\ud800"): the reader refuses to decode it.
            catch (InvalidOperationException e) { throw new FormatException("a text value or field name holds a broken character escape", e); }
        }
    }

    /// <summary>Reads ropes.json: <c>{"default": {"skin": "R1", "color": "Pink_FF96FF"}, "skins": [{"skin": "R2",
    /// "look": "braided", "gloss": 0.3, "glow": 0, "price": 250, "owned": false, "ads": false, "nativeAds": false,
    /// "colors": ["Red_FA7A7D", ...]}]}</c>; without "colors" a skin comes in every colour.</summary>
    public static ((RopeSkinType, RopeColorType) Default, List<RopeSkinDef> Skins) ParseRopes(string json) => Guarded(json, ReadRopes);

    /// <summary>
    /// The default here is an object with a skin and a colour, whereas the pin and background files
    /// give a bare name. It is not compared with the entries; Build deals with a default that is
    /// not listed.
    /// </summary>
    static ((RopeSkinType, RopeColorType) Default, List<RopeSkinDef> Skins) ReadRopes(JsonDocument doc)
    {
        var root = Object(doc.RootElement, "the file");
        var def = Object(Member(root, "default"), "default");
        var result = (Default: (Named<RopeSkinType>(def, "skin"), Named<RopeColorType>(def, "color")), Skins: new List<RopeSkinDef>());
        foreach (var e in Array(root, "skins"))
        {
            // Read first so that the messages below can say which skin is at fault.
            var skin = Named<RopeSkinType>(e, "skin");
            var look = Text(e, "look");
            // Checked now because the look is not used until its recipe runs, long after loading,
            // when Read can no longer fall back to the built-in ropes.
            if (!RopeLooks.IsKnown(look)) throw new FormatException($"{skin}: unknown rope look \"{look}\"");
            IReadOnlyList<RopeColorType> colours = s_allRopeColors;
            // Without the field the skin shares the full colour array; an empty list stays empty.
            // ToArray makes the names parse here, while the document is open and a bad one can
            // still reject the file.
            if (e.TryGetProperty("colors", out var list))
                colours = Items(list, "colors").Select(c => ParseName<RopeColorType>(c, "colors")).ToArray();
            result.Skins.Add(new RopeSkinDef(skin, look, Number(e, "gloss", 0.35f), Number(e, "glow", 0f), Int(e, "price", 0),
                Flag(e, "owned"), Flag(e, "ads"), Flag(e, "nativeAds"), colours));
        }
        return result;
    }

    /// <summary>Reads pins.json: <c>{"default": "P1", "skins": [{"skin": "P2", "model": "mushroom", "gloss": 0.45, "glow": 0, "price": 250}]}</c>.</summary>
    public static (PinSkinType Default, List<PinSkinDef> Skins) ParsePins(string json) => Guarded(json, ReadPins);

    static (PinSkinType Default, List<PinSkinDef> Skins) ReadPins(JsonDocument doc)
    {
        var root = Object(doc.RootElement, "the file");
        // The default is a bare string, so it goes to ParseName directly; Named would look for a
        // field inside it.
        var result = (Default: ParseName<PinSkinType>(Member(root, "default"), "default"), Skins: new List<PinSkinDef>());
        foreach (var e in Array(root, "skins"))
        {
            var skin = Named<PinSkinType>(e, "skin");
            var model = Text(e, "model");
            // The model is built by a recipe much later, so an unknown name has to be caught here,
            // while the built-in pins can still take over.
            if (!PinModels.IsKnown(model)) throw new FormatException($"{skin}: unknown pin model \"{model}\"");
            // A pin without "gloss" gets 0.7, against 0.35 for a rope and 0.2 for a background.
            // Shop terms left out mean price 0, not owned and no ads.
            result.Skins.Add(new PinSkinDef(skin, model, Number(e, "gloss", 0.7f), Number(e, "glow", 0f), Int(e, "price", 0),
                Flag(e, "owned"), Flag(e, "ads"), Flag(e, "nativeAds")));
        }
        return result;
    }

    /// <summary>Reads backgrounds.json: <c>{"default": "B1", "skins": [{"skin": "B2", "look": "felt", "base": "#2D5C4F",
    /// "accent": "#24493F", "scene": "#E3F2EC", "gloss": 0.05, "tiles": 3, "price": 250}]}</c>.</summary>
    public static (BackgroundSkinType Default, List<BackgroundSkinDef> Skins) ParseBackgrounds(string json) => Guarded(json, ReadBackgrounds);

    static (BackgroundSkinType Default, List<BackgroundSkinDef> Skins) ReadBackgrounds(JsonDocument doc)
    {
        var root = Object(doc.RootElement, "the file");
        var result = (Default: ParseName<BackgroundSkinType>(Member(root, "default"), "default"), Skins: new List<BackgroundSkinDef>());
        foreach (var e in Array(root, "skins"))
        {
            var skin = Named<BackgroundSkinType>(e, "skin");
            var look = Text(e, "look");
            if (!BoardLooks.IsKnown(look)) throw new FormatException($"{skin}: unknown board look \"{look}\"");
            // Read before the record is made because it has a limit of its own: left out it is 2,
            // while 0 or -1 rejects the file.
            float tiles = Number(e, "tiles", 2f);
            if (tiles <= 0) throw new FormatException($"{skin}: \"tiles\" must be above 0");
            // The three colours have no fallback, unlike the numbers and flags: an entry without
            // "accent" rejects the file.
            result.Skins.Add(new BackgroundSkinDef(skin, look, Hex(e, "base"), Hex(e, "accent"), Hex(e, "scene"),
                Number(e, "gloss", 0.2f), tiles, Int(e, "price", 0), Flag(e, "owned"), Flag(e, "ads"), Flag(e, "nativeAds")));
        }
        return result;
    }

    // ---- strict readers: anything unexpected is a broken file -----------------------------------

    static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"{what} is not an object");

    /// <summary>
    /// The element must already have passed Object, since TryGetProperty throws
    /// InvalidOperationException on anything else, and Guarded would then report a broken escape. A
    /// field holding null counts as present and is left to the caller's type check.
    /// </summary>
    static JsonElement Member(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v : throw new FormatException($"\"{name}\" is missing");

    /// <summary>
    /// The list itself is checked at the call, but each entry only when the loop reaches it, so a
    /// fault in entry 1 is reported before a non-object in entry 3.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement e, string name) => Items(Member(e, name), name).Select(x => Object(x, name + " entry"));

    static IEnumerable<JsonElement> Items(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToArray() : throw new FormatException($"\"{name}\" is not a list");

    /// <summary>
    /// The type test comes first, so GetString cannot return null here, as it would for a JSON
    /// null. An empty string passes and is left to the caller to judge.
    /// </summary>
    static string Text(JsonElement e, string name)
    {
        var v = Member(e, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is not text");
    }

    static T Named<T>(JsonElement e, string name) where T : struct, System.Enum => ParseName<T>(Member(e, name), name);

    static T ParseName<T>(JsonElement v, string name) where T : struct, System.Enum
    {
        // GetString throws on a number or an object, so those become null here and end in the
        // message below rather than in Guarded's message about escapes.
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A skin entry names a real skin; Default is what the game falls back to, never an entry.
        bool isSkin = typeof(T) == typeof(RopeSkinType) || typeof(T) == typeof(PinSkinType) || typeof(T) == typeof(BackgroundSkinType);
        // The zero test is limited to skin types because 0 is a real colour: Pink_FF96FF is 0 and
        // must pass, while "Default" as a skin is refused. The test needs the parsed value, so it
        // comes after TryParse.
        if (!SkinNames.TryParse<T>(text, out var value) || (isSkin && Convert.ToInt32(value, CultureInfo.InvariantCulture) == 0))
            throw new FormatException($"\"{name}\": \"{text}\" is not a {typeof(T).Name}");
        return value;
    }

    /// <summary>
    /// The fallback is for an absent field only; null or a quoted "0.3" is refused. Any finite
    /// value passes, so a caller with a narrower range checks it itself, as "tiles" does.
    /// </summary>
    static float Number(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // The type is tested first because GetSingle throws on other kinds. The finite test
        // catches numbers too large for a float, such as 1e50, which come out as infinity.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new FormatException($"\"{name}\" is not a number");
        return v.GetSingle();
    }

    static int Int(JsonElement e, string name, int fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // TryGetInt32 turns down fractions such as 2.5 and values beyond the int range such as
        // 3000000000; negatives are refused separately, and 0 is allowed.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < 0) throw new FormatException($"\"{name}\" is not a whole number of coins");
        return i;
    }

    static bool Flag(JsonElement e, string name)
    {
        // Absent means false, so entries need list only the flags that are set. The text "true",
        // the number 1 and null are all refused.
        if (!e.TryGetProperty(name, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{name}\" is not true or false"),
        };
    }

    static Color Hex(JsonElement e, string name)
    {
        // Drops "#", so "#2D5C4F" and "2D5C4F" read the same.
        var text = Text(e, name).Replace("#", "", StringComparison.Ordinal);
        // The parsed number is thrown away; the call only proves that the characters are hex
        // digits. This style accepts no sign, space or 0x prefix, and the length test refuses
        // short forms such as "FFF".
        if (text.Length != 6 || !int.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"\"{name}\" is not a colour like \"#RRGGBB\"");
        return SkinNames.HexToColor(text);
    }
}
