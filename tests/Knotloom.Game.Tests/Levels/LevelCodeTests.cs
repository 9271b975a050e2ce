using Knotloom.Game.Levels;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>Levels as codes to share: a code stands for its level exactly, survives the ways a
/// person copies it, and a code that was mangled or holds no playable level is refused.</summary>
public class LevelCodeTests
{
    static readonly string[] s_shipped = LevelLoader.LevelFiles(LevelCatalog.DefaultDirectory);

    /// <summary>The level as a code holds it: no tutorial, no solution.</summary>
    static string Board(LevelData level) => LevelWriter.Write(level with { Tutorial = null, Solution = [] });

    [Fact]
    public void Every_shipped_level_reads_back_from_its_code_exactly()
    {
        foreach (var file in s_shipped)
        {
            var level = LevelLoader.Load(file);
            string? code = LevelCode.Encode(level);
            Assert.NotNull(code);
            Assert.Matches("^[0-9A-Z]{1,5}(-[0-9A-Z]{1,5})*$", code);
            Assert.True(LevelCode.TryDecode(code, out var read, out var error), $"{Path.GetFileName(file)}: {error}");
            Assert.Equal(Board(level), Board(read!));
        }
    }

    [Theory]
    [InlineData("level-004.json")]
    [InlineData("level-080.json")]
    [InlineData("level-150.json")]
    public void A_pasted_code_plays_the_level_of_its_file_with_its_fewest_moves(string name)
    {
        var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, name));
        // Pasted as a person might: lower case, dashes gone, a line break and spaces around it.
        string pasted = "  " + LevelCode.Encode(level)!.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant().Insert(20, "\n") + " ";
        Assert.True(LevelCode.TryImport(pasted, out var played, out var error), error);
        Assert.Equal(Board(level), Board(played!));
        Assert.Equal(level.Solution.Count, played!.Solution.Count);
        Assert.True(PuzzleSolver.Verify(played, played.Solution).Won);
    }

    public static TheoryData<string, string> Mangled()
    {
        string code = LevelCode.Encode(LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, "level-150.json")))!;
        int middle = code.Length / 2;
        if (code[middle] == '-') middle++;
        char other = code[middle] == 'Q' ? 'R' : 'Q';
        return new()
        {
            { code[..middle] + other + code[(middle + 1)..], "mistake" },          // one letter mistyped
            { code[..middle] + code[(middle + 1)..], "mistake" },                  // one letter lost
            { code[..middle] + code[middle + 1] + code[middle] + code[(middle + 2)..], "mistake" }, // two swapped
            { code[..20], "mistake" },                                             // cut short
            { code + "7", "mistake" },                                             // one letter too many
            { code.Replace('A', '!'), "only letters and digits" },
            { "   ", "no code" },
        };
    }

    [Theory]
    [MemberData(nameof(Mangled))]
    public void A_mangled_code_is_refused_with_a_reason(string code, string reason)
    {
        Assert.False(LevelCode.TryImport(code, out var level, out var error));
        Assert.Null(level);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_well_formed_code_of_a_level_that_cannot_be_won_is_refused()
    {
        // Two ropes crossing on a board with no hole to spare: no move at all.
        var level = new LevelData(LevelData.CurrentVersion,
            [new HoleData(-1, 0), new HoleData(1, 0), new HoleData(0, -1), new HoleData(0, 1)],
            [new RopeData("Red_E5373F", 0, 1), new RopeData("Blue_2887E5", 2, 3)], [], [], [], null, []);
        Assert.False(LevelCode.TryImport(LevelCode.Encode(level)!, out _, out var error));
        Assert.Equal("the level in the code cannot be solved", error);
    }
}
