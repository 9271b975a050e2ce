/*
 * Checks the order of the game's layers from two sides, both judged by the ranks in one table. The
 * source tests read each file as text, compare its folder with its namespace, and look for names
 * of higher layers, which covers method bodies too. The reflection test walks the compiled types
 * and compares what their signatures mention. A last test applies a similar rule to project files,
 * keeping benches out of everything under the tests folder. Each test gathers its faults in a list
 * and asserts once at the end, so one run shows them all.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests;

/// <summary>The game's folders are its layers: each folder is a namespace, and a layer uses only
/// its own layer and the ones below it. The source is read for what it imports (usings and
/// qualified names) and the compiled types for what their signatures name.</summary>
public partial class LayerTests
{
    /// <summary>The layers from the bottom up; folders of one rank may use each other.</summary>
    static readonly Dictionary<string, int> s_rank = new(StringComparer.Ordinal)
    {
        ["Levels"] = 0,
        ["Foundation"] = 1,
        ["Skins"] = 2,
        ["Services"] = 3,
        ["Board"] = 4,
        ["Menus"] = 5,
        ["Screens"] = 5,
        ["Shop"] = 5,
        ["Scenes"] = 6,
    };

    const string Root = "Knotloom.Game";

    static string RepositoryRoot
    {
        get
        {
            // Climbs from the test's output folder until a folder holds the solution file; above
            // the drive root Parent is null, which ends the loop and leads to the throw.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Knotloom.slnx")))
                    return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (Knotloom.slnx) is not above the test assembly");
        }
    }

    static string GameFolder => Path.Combine(RepositoryRoot, "src", "Knotloom.Game");

    /// <summary>
    /// Build output is left out by matching the folder name with a separator on both sides, so a
    /// folder merely containing "bin" in its name still counts. The ordinal sort keeps failure
    /// lists in a stable order.
    /// </summary>
    static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(GameFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Captures just the first name after the root, so Knotloom.Game.Skins.Art.RopeLooks gives
    /// Skins. The dot after Game keeps Knotloom.Gameplay from matching.
    /// </summary>
    [GeneratedRegex(@"\bKnotloom\.Game\.([A-Z]\w*)")]
    private static partial Regex GameName();

    [GeneratedRegex(@"^\s*global\s+using\b", RegexOptions.Multiline)]
    private static partial Regex GlobalUsing();

    /// <summary>The layers a piece of source names: through usings (plain, static or aliased) or
    /// through qualified names in code and documentation.</summary>
    public static IReadOnlySet<string> LayersNamed(string source) =>
        GameName().Matches(source).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

    /// <summary>The layer of a namespace of the game, or null for a namespace outside it.</summary>
    static string? LayerOf(string? ns) =>
        ns != null && ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns[(Root.Length + 1)..].Split('.')[0] : null;

    [Theory]
    [InlineData("using Knotloom.Game.Board;", "Board")]
    [InlineData("using static Knotloom.Game.Foundation.MenuArt;", "Foundation")]
    [InlineData("using Panels = Knotloom.Game.Menus.MenuPanels;", "Menus")]
    [InlineData("var s = Knotloom.Game.Scenes.GameBoot.Start(args);", "Scenes")]
    [InlineData("/// <see cref=\"Knotloom.Game.Skins.Art.RopeLooks\"/>", "Skins")]
    [InlineData("using Knotloom.Engine;\nusing Knotloom.Game.Levels;\nusing Knotloom.Game.Shop;", "Levels,Shop")]
    [InlineData("using Knotloom.Engine.UI;\nusing Knotloom.Gameplay;", "")]
    public void The_scan_finds_every_layer_a_source_names(string source, string layers)
    {
        // Splitting an empty string would give one empty name rather than none, so the case
        // without layers is handled apart.
        var expected = layers.Length == 0 ? [] : layers.Split(',');
        Assert.Equal(expected.Order(StringComparer.Ordinal), LayersNamed(source).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_file_sits_in_a_layer_folder_and_its_namespace_is_that_folder()
    {
        var wrong = new List<string>();
        foreach (string file in SourceFiles())
        {
            string rel = Path.GetRelativePath(GameFolder, file);
            string folder = Path.GetDirectoryName(rel)!;
            string source = File.ReadAllText(file);
            string? ns = NamespaceLine().Match(source) is { Success: true } m ? m.Groups[1].Value : null;
            // Subfolders count in full: a file in Skins/Art must declare Knotloom.Game.Skins.Art.
            string expected = Root + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
            // A file directly in the game folder has an empty folder name and is reported here.
            // Only the first folder needs a rank; deeper ones are held by the namespace
            // comparison.
            if (folder.Length == 0 || !s_rank.ContainsKey(folder.Split(Path.DirectorySeparatorChar)[0]))
                wrong.Add($"{rel}: not in a layer folder ({string.Join(", ", s_rank.Keys)})");
            else if (ns != expected)
                wrong.Add($"{rel}: namespace {ns ?? "(none)"}, expected {expected}");
            // Checked apart from the chain above, since a global using would let other files use a
            // layer without naming it in their own text, where the scan looks.
            if (GlobalUsing().IsMatch(source))
                wrong.Add($"{rel}: a global using reaches every layer");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void No_file_names_a_layer_above_its_own()
    {
        var upward = new List<string>();
        foreach (string file in SourceFiles())
        {
            string rel = Path.GetRelativePath(GameFolder, file);
            string own = rel.Split(Path.DirectorySeparatorChar)[0];
            if (!s_rank.TryGetValue(own, out int rank)) continue; // the folder test names it
            // Equal ranks pass, so Menus (5) may name Shop (5), but Board (4) naming Menus (5) is
            // reported. A name missing from the table is reported as well.
            foreach (string layer in LayersNamed(File.ReadAllText(file)))
                if (!s_rank.TryGetValue(layer, out int other) || other > rank)
                    upward.Add($"{rel} ({own}) names {Root}.{layer}");
        }
        Assert.True(upward.Count == 0, string.Join("\n", upward));
    }

    [Fact]
    public void No_type_of_the_game_names_a_type_of_a_layer_above_its_own_in_its_signatures()
    {
        // DeclaredOnly leaves inherited members to the type that declares them; private members
        // are included, since they tie layers together just as much.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                               | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // A set, because one type may mention the same higher type in several members and should
        // be reported once.
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(GameSession).Assembly.GetTypes())
        {
            string? own = LayerOf(type.Namespace);
            // Types without a namespace or outside the root are skipped. One directly in
            // Knotloom.Game gets past this line with no layer and is reported below.
            if (type.Namespace == null || !type.Namespace.StartsWith(Root, StringComparison.Ordinal)) continue;
            if (own == null || !s_rank.TryGetValue(own, out int rank))
            {
                upward.Add($"{type.FullName} is in no layer");
                continue;
            }
            var named = new List<Type?> { type.BaseType };
            named.AddRange(type.GetInterfaces());
            named.AddRange(type.GetFields(all).Select(f => f.FieldType));
            named.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
            named.AddRange(type.GetEvents(all).Select(e => e.EventHandlerType));
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                // Constructors share the parameter check but have no return type.
                if (method is MethodInfo info) named.Add(info.ReturnType);
                named.AddRange(method.GetParameters().Select(p => p.ParameterType));
            }
            foreach (var used in named.SelectMany(Unwrap))
                if (LayerOf(used.Namespace) is { } layer && s_rank.TryGetValue(layer, out int other) && other > rank)
                    upward.Add($"{type.FullName} ({own}) names {used.FullName}");
        }
        Assert.True(upward.Count == 0, string.Join("\n", upward));
    }

    /// <summary>A type and the types it is made of: element types, generic arguments.</summary>
    static IEnumerable<Type> Unwrap(Type? type)
    {
        if (type == null || type.IsGenericParameter) yield break;
        // Arrays, by-ref and pointer types are replaced by their element type, so a List of Foo[]
        // yields the list and then Foo.
        if (type.HasElementType)
        {
            foreach (var inner in Unwrap(type.GetElementType())) yield return inner;
            yield break;
        }
        yield return type;
        if (type.IsGenericType)
            foreach (var argument in type.GetGenericArguments())
                foreach (var inner in Unwrap(argument)) yield return inner;
    }

    [GeneratedRegex(@"<ProjectReference\s+Include=""([^""]+)""")]
    private static partial Regex ProjectReference();

    /// <summary>Benches measure; what a test shares with a bench lives in a harness beside the tests.</summary>
    [Fact]
    public void No_test_project_and_no_harness_references_a_bench()
    {
        string tests = Path.Combine(RepositoryRoot, "tests");
        var wrong = new List<string>();
        foreach (string project in Directory.EnumerateFiles(tests, "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            foreach (Match reference in ProjectReference().Matches(File.ReadAllText(project)))
            {
                // References are relative to the project's own folder and may use backslashes,
                // which are not separators on every platform. From tests/A, ..\..\bench\B\B.csproj
                // resolves to bench/B/B.csproj under the root, whose first part is then compared.
                string target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, reference.Groups[1].Value.Replace('\\', '/')));
                if (Path.GetRelativePath(RepositoryRoot, target).Split('/', '\\')[0] == "bench")
                    wrong.Add($"{Path.GetRelativePath(tests, project)} references {reference.Groups[1].Value}");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
