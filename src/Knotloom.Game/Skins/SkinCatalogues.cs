/*
 * Turns rope, pin and background definitions into the records that GameDataManager and the shop
 * items hold. Load takes the three files in turn through Read, which parses each with
 * SkinDefinitions or falls back to that kind's built-in list, and then hands every default and
 * list to Build. Build copies the shop terms into records and hangs recipes on them, so most art
 * waits for its first read; the pin colour materials are the exception and are made during Build.
 * Shipped keeps the one result that GameDataManager draws on for catalogues its scene left empty.
 */
using System.Text.Json;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Files;
using Knotloom.Game.Skins.Art;

namespace Knotloom.Game.Skins;

/// <summary>The skin catalogues built from the catalogue files: every rope skin in every colour,
/// the pin skins and their colour table, the backgrounds, and the rope shop's items. Materials,
/// models and pictures are made when first used and kept. A file that is missing or broken is
/// replaced by the built-in catalogue of its kind, with one log line; nothing here throws.</summary>
public sealed class SkinCatalogues
{
    /// <summary>
    /// The folder hangs on the program's own directory, not the current one, so the place the
    /// program is started from makes no difference. Lazy also keeps an exception: if Load threw,
    /// each later read would throw it again without a retry.
    /// </summary>
    static readonly Lazy<SkinCatalogues> s_shipped = new(() => Load(Path.Combine(AppContext.BaseDirectory, "content", "skins")));

    /// <summary>Made once per run from content/skins beside the program (the desktop reads it on a
    /// worker while its window opens; a first use meanwhile waits for that one).</summary>
    public static SkinCatalogues Shipped => s_shipped.Value;

    /// <summary>
    /// One record per skin and colour pair, while RopeItems has one per skin: the fifteen built-in
    /// ropes in twenty colours give 300 records here and 15 items there.
    /// </summary>
    public required AllRopeSkinData Ropes { get; init; }
    public required List<RopeItemScrollData> RopeItems { get; init; }
    public required AllPinSkinData Pins { get; init; }
    public required PinColorData PinColors { get; init; }
    public required AllBackgroundSkinData Backgrounds { get; init; }

    /// <summary>The colours a rope skin's shop picture shows it in.</summary>
    public static readonly RopeColorType[] ShowcaseRopeColors = { RopeColorType.Red_E5373F, RopeColorType.Yellow_F8EB89, RopeColorType.Blue_2887E5 };

    /// <summary>The colour a pin skin's shop picture shows it in.</summary>
    public const PinColorType ShowcasePinColor = PinColorType.Blue_2190FA;

    /// <summary>
    /// The files stand or fall separately: a broken pins.json brings in the built-in pins and
    /// leaves ropes and backgrounds as read. The default travels in the same tuple as its list, so
    /// a fallback replaces both together.
    /// </summary>
    public static SkinCatalogues Load(string folder)
    {
        var ropes = Read(folder, SkinDefinitions.RopeFile, SkinDefinitions.ParseRopes,
            (SkinDefinitions.BuiltInRopeDefault, SkinDefinitions.BuiltInRopes.ToList()));
        var pins = Read(folder, SkinDefinitions.PinFile, SkinDefinitions.ParsePins,
            (SkinDefinitions.BuiltInPinDefault, SkinDefinitions.BuiltInPins.ToList()));
        var backgrounds = Read(folder, SkinDefinitions.BackgroundFile, SkinDefinitions.ParseBackgrounds,
            (SkinDefinitions.BuiltInBackgroundDefault, SkinDefinitions.BuiltInBackgrounds.ToList()));
        return Build(ropes.Item1, ropes.Item2, pins.Item1, pins.Item2, backgrounds.Item1, backgrounds.Item2);
    }

    /// <summary>
    /// The parse runs inside the same try as the read, so one bad entry rejects the whole file, and
    /// no half-read list reaches Build. Exceptions outside the filter's list pass through to the
    /// caller.
    /// </summary>
    static T Read<T>(string folder, string file, Func<string, T> parse, T builtIn)
    {
        var path = Path.Combine(folder, file);
        try
        {
            return parse(GuardedFile.ReadAllText(path, FileBounds.Content));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            // Both "missing" types derive from IOException, so the filter above has let them in;
            // here they are told apart to keep the log line short.
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : "unreadable (" + e.Message + ")";
            Log.Warn($"Skin catalogue {file} is {why}; using the built-in skins.");
            return builtIn;
        }
    }

    /// <summary>
    /// Needs no files, so it can be called with definitions from elsewhere. A default that its list
    /// does not contain is allowed, and each kind below has its own answer to that.
    /// </summary>
    public static SkinCatalogues Build(
        (RopeSkinType Skin, RopeColorType Color) ropeDefault, IReadOnlyList<RopeSkinDef> ropes,
        PinSkinType pinDefault, IReadOnlyList<PinSkinDef> pins,
        BackgroundSkinType backgroundDefault, IReadOnlyList<BackgroundSkinDef> backgrounds)
    {
        // ---- ropes
        var ropeData = new List<RopeSkinData>();
        var items = new List<RopeItemScrollData>();
        foreach (var def in ropes)
        {
            foreach (var colour in def.Colors)
            {
                var d = def;
                var c = colour;
                // Look, gloss and glow come from the skin and the colour from the inner loop. The
                // lambda runs when this record's Material is first read, so colours that are never
                // used cost no material.
                ropeData.Add(new RopeSkinData(def.Skin, colour, () => RopeLooks.Make(d.Look, c, d.Glossiness, d.Glow, $"Rope {d.Skin} {c}")));
            }
            var item = new RopeItemScrollData
            {
                PriceRope = def.Price,
                IsBoughtRope = def.Owned,
                IsAdsRope = def.Ads,
                IsNativeAds = def.NativeAds,
                RopeSkinType = def.Skin,
            };
            var icon = def;
            // The picture shows the three showcase colours whatever colours the skin itself lists,
            // which keeps the shop pictures comparable.
            item.SetSpriteRecipe(() => ShopIcons.Rope(icon.Look, icon.Glossiness, icon.Glow, ShowcaseRopeColors, $"Rope {icon.Skin}"));
            items.Add(item);
        }
        // Null when the default skin has no entry. The recipe below then uses a plain look with
        // gloss 0.35 and no glow, still in the default colour.
        var ropeDefaultDef = ropes.FirstOrDefault(r => r.Skin == ropeDefault.Skin);
        var allRopes = new AllRopeSkinData
        {
            DefaultRopeSkinData = new RopeSkinData(ropeDefault.Skin, ropeDefault.Color,
                () => RopeLooks.Make(ropeDefaultDef?.Look ?? "plain", ropeDefault.Color, ropeDefaultDef?.Glossiness ?? 0.35f,
                    ropeDefaultDef?.Glow ?? 0f, $"Rope default {ropeDefault.Color}")),
            RopeSkins = ropeData.ToArray(),
        };

        // ---- pins
        var pinData = new List<PinSkinData>();
        var pinColours = new List<MaterialColorPin>();
        foreach (var def in pins)
        {
            pinData.Add(MakePin(def));
            // These materials are made now, because MaterialColorPin holds a finished Material and
            // has no recipe. The cost is pins times colours: 15 built-in pins by 20 colours make
            // 300 materials.
            foreach (var colour in Enum.GetValues<PinColorType>())
                pinColours.Add(new MaterialColorPin(def.Skin, colour, PinModels.MakeMaterial(colour, def.Glossiness, def.Glow, $"Pin {def.Skin} {colour}")));
        }
        // An unlisted default becomes the first built-in pin, so a pin definition is there even
        // for an empty list. MakePin then builds a second record, separate from the list's own: a
        // flag changed on one does not show on the other.
        var pinDefaultDef = pins.FirstOrDefault(p => p.Skin == pinDefault) ?? SkinDefinitions.BuiltInPins[0];
        var allPins = new AllPinSkinData { DefaultPinSkinData = MakePin(pinDefaultDef), PinSkins = pinData.ToArray() };
        var pinTable = new PinColorData
        {
            PinColorMaterials = pinColours.ToArray(),
            DefaultPinMaterial = new Material("Pin default") { Color = new Color(0.92f, 0.92f, 0.94f), Glossiness = pinDefaultDef.Glossiness },
        };

        // ---- backgrounds
        var bgData = new List<BackgroundSkinData>();
        foreach (var def in backgrounds)
        {
            var d = def;
            var entry = new BackgroundSkinData
            {
                SkinType = def.Skin,
                PriceBackground = def.Price,
                IsBoughtBackground = def.Owned,
                IsAdsBackground = def.Ads,
                IsNativeAdsBackground = def.NativeAds,
                SceneColor = def.Scene,
                IsLightBoard = IsLight(def.Base),
            };
            entry.SetMaterialRecipe(() => BoardLooks.MakeMaterial(d.Look, d.Base, d.Accent, d.Glossiness, d.Tiles, $"Board {d.Skin} {d.Look}"));
            // Reading entry.Material runs the recipe set above if nothing has yet, so the picture
            // and the board share one material, whichever is asked for first.
            entry.SetSpriteRecipe(() => ShopIcons.Background(entry.Material!, d.Scene, $"Background {d.Skin}"));
            bgData.Add(entry);
        }
        // Only the base colour, gloss and scene colour of this definition are used, so the
        // fallback board shows neither look nor accent.
        var bgDefaultDef = backgrounds.FirstOrDefault(b => b.Skin == backgroundDefault) ?? SkinDefinitions.BuiltInBackgrounds[0];
        var allBackgrounds = new AllBackgroundSkinData
        {
            // Plain, in the default board's own colour: no texture to make for a fallback.
            DefaultBackgroundMaterial = new Material("Board default") { Color = bgDefaultDef.Base, Glossiness = bgDefaultDef.Glossiness },
            BackgroundSkins = bgData.ToArray(),
            DefaultSceneColor = bgDefaultDef.Scene,
        };

        return new SkinCatalogues { Ropes = allRopes, RopeItems = items, Pins = allPins, PinColors = pinTable, Backgrounds = allBackgrounds };
    }

    /// <summary>Above this relative luminance a board reads as pale and a dark hole looks punched through it.</summary>
    const float LightBoardLuminance = 0.55f;

    /// <summary>
    /// The weights add up to 1, so a grey's luminance is its own value: grey 0.54 counts as dark
    /// and 0.56 as light. Green weighs most, blue least. The accent colour plays no part, as Build
    /// passes the base.
    /// </summary>
    static bool IsLight(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > LightBoardLuminance;

    /// <summary>
    /// Each call gives a new record with recipes of its own, so the default pin and its list entry
    /// make separate models and pictures.
    /// </summary>
    static PinSkinData MakePin(PinSkinDef def)
    {
        var data = new PinSkinData
        {
            SkinType = def.Skin,
            PricePin = def.Price,
            IsBoughtPin = def.Owned,
            IsAdsPin = def.Ads,
            IsNativeAdsPin = def.NativeAds,
        };
        data.SetModelRecipe(() => PinModels.MakeTemplate(def.Model, $"Pin {def.Skin} {def.Model}"));
        // The showcase material is made for this picture alone and is not taken from the pin
        // colour table, so changing the table leaves shop pictures as they are.
        data.SetSpriteRecipe(() => ShopIcons.Pin(def.Model,
            PinModels.MakeMaterial(ShowcasePinColor, def.Glossiness, def.Glow, "Pin showcase"), $"Pin {def.Skin}"));
        return data;
    }
}
