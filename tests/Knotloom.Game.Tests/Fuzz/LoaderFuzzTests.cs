/*
 * Runs the level and skin loaders on broken input and checks how they refuse it. The first theory
 * puts seeded batches of generated documents through each parser by name, and fails on any error
 * the run reports. The others use fixed texts with half a surrogate pair: parsed directly they
 * must raise the loader's own exception type, while a catalogue read from a folder must fall back
 * to the built-in skins and log it.
 */
using Knotloom.Game.Levels;
using Knotloom.Game.Skins;
using Knotloom.Puzzle;
using Knotloom.LoaderFuzz;

namespace Knotloom.Game.Tests.Fuzz;

/// <summary>The loaders under random and mutated documents: each accepts or throws its own error, never anything else.</summary>
public class LoaderFuzzTests
{
    static readonly string s_skinFolder = Path.Combine(AppContext.BaseDirectory, "content", "skins");

    /// <summary>
    /// Only the names travel as theory data, so each must be unique among the parsers: the test
    /// finds its parser again with Single.
    /// </summary>
    public static TheoryData<string> ParserNames => new(DocumentFuzz.Parsers(LevelCatalog.DefaultDirectory, s_skinFolder).Select(p => p.Name));

    [Theory]
    [MemberData(nameof(ParserNames))]
    public void Thousands_of_broken_documents_only_ever_raise_the_loaders_own_error(string name)
    {
        var parser = DocumentFuzz.Parsers(LevelCatalog.DefaultDirectory, s_skinFolder).Single(p => p.Name == name);
        // The fixed seed replays the same run, so a reported document can be reproduced.
        var (accepted, document, error) = DocumentFuzz.Run(parser, seed: 20261223, count: 3000);
        Assert.True(error == null, $"{name}: {error?.GetType().Name}: {error?.Message}\n{DocumentFuzz.Show(document ?? "")}");
        // Some edits leave a document whole (a cut inside a number, say): the loader must still take those.
        Assert.InRange(accepted, 1, 2999);
    }

    /// <summary>Text holding half of a surrogate pair, raw or as a JSON escape, in a value or a field name.</summary>
    public static TheoryData<string> BrokenCharacters => new()
    {
        "{ \"version\": 1, \"holes\": \"\ud800\" }",
        "{ \"version\": 1, \"holes\": \"\\ud800\" }",
        "{ \"\\udc00\": 1 }",
        "{ \"\ud800\": 1 }",
    };

    [Theory]
    [MemberData(nameof(BrokenCharacters))]
    public void A_lone_surrogate_is_refused_with_the_documented_error(string text)
    {
        var e = Assert.Throws<LevelLoadException>(() => LevelLoader.Parse(text, "level-007.json"));
        Assert.StartsWith("level-007.json: ", e.Message);
        // The rope parser gets the text with "version" renamed to "default"; the two texts without
        // that word pass through unchanged.
        Assert.Throws<FormatException>(() => SkinDefinitions.ParseRopes(text.Replace("version", "default", StringComparison.Ordinal)));
        Assert.Throws<FormatException>(() => SkinDefinitions.ParsePins(text));
        Assert.Throws<FormatException>(() => SkinDefinitions.ParseBackgrounds(text));
    }

    [Theory]
    [InlineData("ropes.json", "{\"default\": {\"skin\": \"R1\", \"color\": \"\\ud800\"}, \"skins\": []}")]
    [InlineData("pins.json", "{\"default\": \"\ud800\", \"skins\": []}")]
    [InlineData("backgrounds.json", "{\"default\": \"B1\", \"skins\": [{\"skin\": \"B2\", \"look\": \"\\udfff\"}]}")]
    public void A_skin_catalogue_with_a_lone_surrogate_falls_back_to_the_built_in_skins(string file, string text)
    {
        string folder = Directory.CreateTempSubdirectory("knotloom-skins").FullName;
        var lines = new List<string>();
        try
        {
            // All three shipped catalogues are copied first and one is then overwritten, so only
            // the file under test is broken.
            foreach (var f in new[] { SkinDefinitions.RopeFile, SkinDefinitions.PinFile, SkinDefinitions.BackgroundFile })
                File.Copy(Path.Combine(s_skinFolder, f), Path.Combine(folder, f));
            File.WriteAllText(Path.Combine(folder, file), text);
            // The sink is shared static state: it must be set before Load to catch the message,
            // and the finally block resets it.
            Knotloom.Engine.Log.Sink = (_, line) => lines.Add(line);
            var catalogues = SkinCatalogues.Load(folder);
            // Ropes are counted whichever file is broken; the log line below ties the fallback to
            // that file.
            Assert.Equal(SkinDefinitions.BuiltInRopes.Count, catalogues.RopeItems.Count);
            Assert.Contains(lines, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("built-in", StringComparison.Ordinal));
        }
        finally
        {
            Knotloom.Engine.Log.Reset();
            Directory.Delete(folder, true);
        }
    }
}
