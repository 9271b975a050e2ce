using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Hand;
using Knotloom.Puzzle;
using Knotloom.Sdk.Ads;

namespace Knotloom.Game.Tests.Core;

/// <summary>What lives in a static field is shared by every world of the process: tests side by
/// side, a level replay beside the game. Only state that can be shared may live there.</summary>
public class SharedStateTests
{
    static readonly Assembly[] s_assemblies =
    [
        typeof(PuzzleRules).Assembly, typeof(Knotloom.Ropes.RopeSolver).Assembly, typeof(World).Assembly,
        typeof(SimulatedAdNetwork).Assembly, typeof(LevelManager).Assembly, typeof(LevelReplay).Assembly,
        typeof(Knotloom.Files.GuardedFile).Assembly,
    ];

    // Filled once by their initialisers and only read afterwards, or a level tool's option that
    // the game never sets.
    static readonly HashSet<string> s_shareable = new(StringComparer.Ordinal)
    {
        "Knotloom.Puzzle.SparseClimb.<Forbidden>k__BackingField",
        "Knotloom.Puzzle.SparseClimb.s_lattice",
        "Knotloom.Game.Skins.Art.BoardLooks.s_looks",
        "Knotloom.Game.Skins.Art.PinModels.s_models",
        "Knotloom.Game.Skins.Art.RopeLooks.s_shades",
        "Knotloom.Game.Skins.Art.RopePatterns.s_looks",
    };

    static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>A collection others can change: read-only views, thread-safe collections and
    /// per-object tables are shareable.</summary>
    static bool IsChangeableCollection(Type t) =>
        !t.IsArray && typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string) &&
        !(t.IsInterface && t.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) &&
        t.Namespace != "System.Collections.Concurrent" && t.Namespace != "System.Collections.Frozen" &&
        !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>));

    [Fact]
    public void No_static_field_of_the_game_or_its_engine_holds_state_that_one_world_could_change_under_another()
    {
        var found = new List<string>();
        foreach (var type in s_assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerMade(t)))
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                bool changeable = !field.IsInitOnly || IsChangeableCollection(field.FieldType);
                string name = type.FullName + "." + field.Name;
                if (changeable && !s_shareable.Contains(name)) found.Add(name + " : " + field.FieldType.Name);
            }
        Assert.True(found.Count == 0, "static state shared by every world:\n" + string.Join("\n", found));
    }
}
