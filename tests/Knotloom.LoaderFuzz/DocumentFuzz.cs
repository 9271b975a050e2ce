using System.Globalization;
using System.Text;
using CsCheck;
using Knotloom.Game.Levels;
using Knotloom.Game.Skins;
using Knotloom.Puzzle;

namespace Knotloom.LoaderFuzz;

/// <summary>
/// Documents for the loaders to refuse: shipped files with random edits (spans cut, doubled or
/// replaced by JSON tokens, lone surrogates, numbers out of range), random JSON built from the
/// formats' own field names and values, and random text. Each parser may accept a document or
/// refuse it with its own error; anything else it throws is a fault. Shared by the tests (a fixed
/// seed, a few thousand documents) and the soak bench's long run.
/// </summary>
public static class DocumentFuzz
{
    /// <summary>A parser under trial: its name, the documents it is fed, and the call that must only
    /// accept or throw its own error (answering whether it accepted).</summary>
    public sealed record Parser(string Name, Gen<string> Documents, Func<string, bool> Parse);

    public static IReadOnlyList<Parser> Parsers(string levelFolder, string skinFolder) =>
    [
        new("level file", Documents(Files(levelFolder, LevelCatalog.FilePattern)), ParseLevel),
        new("rope skins", Documents(Files(skinFolder, SkinDefinitions.RopeFile)), ParseWith(SkinDefinitions.ParseRopes)),
        new("pin skins", Documents(Files(skinFolder, SkinDefinitions.PinFile)), ParseWith(SkinDefinitions.ParsePins)),
        new("background skins", Documents(Files(skinFolder, SkinDefinitions.BackgroundFile)), ParseWith(SkinDefinitions.ParseBackgrounds)),
    ];

    static bool ParseLevel(string text)
    {
        try
        {
            LevelLoader.Parse(text, "level-fuzz.json");
            return true;
        }
        catch (LevelLoadException e)
        {
            // The message names the file: the player's notice and the log rely on it.
            if (!e.Message.StartsWith("level-fuzz.json: ", StringComparison.Ordinal)) throw new InvalidOperationException("the refusal does not name the file: " + e.Message);
            return false;
        }
    }

    static Func<string, bool> ParseWith<T>(Func<string, T> parse) => text =>
    {
        try
        {
            parse(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    };

    /// <summary>Feeds <paramref name="count"/> documents from a fixed seed; returns the documents
    /// accepted, and the first document that threw anything else with what it threw.</summary>
    public static (int Accepted, string? Document, Exception? Error) Run(Parser parser, ulong seed, int count)
    {
        var pcg = new PCG(1, seed);
        int accepted = 0;
        for (int i = 0; i < count; i++)
        {
            var text = parser.Documents.Generate(pcg, null, out _);
            try
            {
                if (parser.Parse(text)) accepted++;
            }
            catch (Exception e)
            {
                return (accepted, text, e);
            }
        }
        return (accepted, null, null);
    }

    /// <summary>A document shown for a failure: short, with what cannot be printed escaped.</summary>
    public static string Show(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Length > 600 ? text[..600] + "..." : text)
            sb.Append(c < ' ' && c != '\n' || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    static string[] Files(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern).OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    // ---- the documents --------------------------------------------------------------------------

    /// <summary>Most documents are edited real files, which get past the first checks and reach the
    /// deep ones; the rest are built JSON and plain random text.</summary>
    public static Gen<string> Documents(string[] seeds) => Gen.Frequency(
        (6, Mutated(seeds)),
        (3, s_jsonValue.Select(v => v)),
        (1, Gen.Char.Array[0, 80].Select(cs => new string(cs))));

    static readonly string[] s_tokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "false", "-1", "0", "1", "2", "7", "0.5", "-0.0", "1e39", "-1e39",
        "2147483648", "1e-50", "NaN", "\"\\ud800\"", "\"\\udfff x\"", "\ud800", "\udc00", "\"\ud83d\"", "\"A\"", "\"B\"", "\"C\"",
        "{}", "[]", "\"x\"", "//", "/*", "\\", "\"\\u0000\"", "\uFFFF", "\u00e9",
    ];

    static readonly string[] s_keys =
    [
        "version", "holes", "ropes", "columns", "staticPins", "obstacles", "tutorial", "solution", "x", "z", "color", "a", "b",
        "length", "rope", "end", "hole", "pin", "endPins", "shape", "width", "height", "depth", "radius", "rotation",
        "default", "skins", "skin", "look", "model", "gloss", "glow", "price", "owned", "ads", "nativeAds", "colors",
        "base", "accent", "scene", "tiles", "\ud800", "\\ud800",
    ];

    static readonly string[] s_words =
    [
        "A", "B", "C", "box", "cylinder", "Red_E5373F", "Blue_2887E5", "Pink_FF96FF", "Purple_123456", "R1", "R2", "R15", "R16",
        "P1", "P3", "B1", "B2", "Default", "plain", "braided", "classic", "gem", "wood", "felt", "#FF00AA", "#12345", "zz",
        "\\ud800", "\\udc00x", "\ud800", "",
    ];

    static Gen<string> Quoted(string[] words) => Gen.OneOf(words).Select(w => "\"" + w + "\"");

    static readonly Gen<string> s_number = Gen.OneOf(
        Gen.Int[-3, 30].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double[-6, 6].Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.OneOf("1e39", "-1e39", "2147483648", "1e-45", "0.0", "-0"));

    static readonly Gen<string> s_leaf = Gen.Frequency(
        (4, s_number),
        (3, Quoted(s_words)),
        (1, Gen.OneOf("true", "false", "null")));

    /// <summary>Random JSON shaped like the formats: objects keyed by their field names, lists, their values.</summary>
    static readonly Gen<string> s_jsonValue = Gen.Recursive<string>((depth, self) => depth >= 4
        ? s_leaf
        : Gen.Frequency(
            (3, s_leaf),
            (2, Gen.Select(Quoted(s_keys), self).Array[0, 6].Select(ps => "{" + string.Join(",", ps.Select(p => p.Item1 + ":" + p.Item2)) + "}")),
            (2, self.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]"))));

    enum Edit { Cut, Insert, Replace, Double, Truncate }

    static readonly Gen<(Edit Kind, double At, int Length, string Token)> s_edit =
        Gen.Select(Gen.Enum<Edit>(), Gen.Double[0, 1], Gen.Int[1, 40], Gen.OneOf(s_tokens));

    static Gen<string> Mutated(string[] seeds) =>
        Gen.Select(Gen.Int[0, seeds.Length - 1], s_edit.Array[1, 6], (s, edits) => Apply(seeds[s], edits));

    static string Apply(string text, (Edit Kind, double At, int Length, string Token)[] edits)
    {
        foreach (var (kind, at, length, token) in edits)
        {
            int p = (int)(at * text.Length);
            int n = Math.Min(length, text.Length - p);
            text = kind switch
            {
                Edit.Cut => text.Remove(p, n),
                Edit.Insert => text.Insert(p, token),
                Edit.Replace => text.Remove(p, n).Insert(p, token),
                Edit.Double => text.Insert(p, text.Substring(p, n)),
                _ => text[..p],
            };
        }
        return text;
    }
}
