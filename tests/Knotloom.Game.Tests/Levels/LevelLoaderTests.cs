/*
 * Checks how level JSON becomes a LevelData and how a folder of such files is served. Tests of
 * good input parse a literal and compare the fields; tests of bad input start from the small Good
 * level, spoil one thing in it and look for a piece of the refusal message. LevelLoader.Parse
 * takes the text and a file name, so those tests touch no disk and the name serves to check the
 * error report. Only the catalog test writes real files, and it also swaps the process-wide log
 * sink, which it must put back.
 */
using Knotloom.Game.Levels;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

public class LevelLoaderTests
{
    // Two holes, one rope between them, one recorded move: the smallest level the loader takes.
    const string Good = """
        { "version": 1,
          "holes": [ { "x": 0, "z": 0 }, { "x": 1, "z": 0 }, { "x": 0, "z": 1 } ],
          "ropes": [ { "color": "Red_E5373F", "a": 0, "b": 1 } ],
          "solution": [ { "rope": 0, "end": "B", "hole": 2 } ] }
        """;

    /// <summary>
    /// Each optional section appears once, and rope 1 leaves out its length, so one parse covers
    /// both given and defaulted values.
    /// </summary>
    [Fact]
    public void ReadsEveryPartOfTheFormat()
    {
        var level = LevelLoader.Parse("""
            { "version": 1,
              "holes": [ { "x": -1, "z": 0 }, { "x": 0, "z": 0 }, { "x": 1, "z": 0 }, { "x": 0, "z": 1 } ],
              "ropes": [ { "color": "Blue_2887E5", "a": 0, "b": 2, "length": 0.8 }, { "color": "Green_34A13D", "a": 1, "b": 3 } ],
              "columns": [],
              "staticPins": [ { "rope": 1, "end": "A" } ],
              "obstacles": [ { "shape": "box", "x": 0, "z": -2, "width": 1, "height": 0.4, "depth": 0.2, "rotation": 45 },
                             { "shape": "cylinder", "x": 2, "z": 2, "radius": 0.2, "height": 0.5 } ],
              "tutorial": { "pin": { "rope": 0, "end": "B" }, "hole": 3 },
              "solution": [ { "rope": 0, "end": "B", "hole": 3 } ] }
            """, "level-900.json");

        Assert.Equal(4, level.Holes.Count);
        Assert.Equal(0.8f, level.Ropes[0].LengthFactor);
        // Rope 1 has no "length" in the JSON, so the loader must fill in the default factor.
        Assert.Equal(LevelData.DefaultLengthFactor, level.Ropes[1].LengthFactor);
        Assert.True(level.IsStatic(new PinRef(1, PinEnd.A)));
        Assert.Equal([ObstacleShape.Box, ObstacleShape.Cylinder], level.Obstacles.Select(o => o.Shape));
        // The file gives a cylinder's radius, but SizeX holds the full width: 0.2 becomes 0.4. The
        // comparison is to 5 decimals because the value is computed in floating point.
        Assert.Equal(0.4f, level.Obstacles[1].SizeX, 5);
        Assert.Equal(new MoveData(new PinRef(0, PinEnd.B), 3), level.Solution[0]);
        // The tutorial names no end pins, so the list is filled with both pins of both ropes: 2 x
        // 2 = 4.
        Assert.Equal(4, level.Tutorial!.EndPins.Count); // every pin ends the hint when none are named
    }

    [Fact]
    public void Reads_locks_on_pins_and_on_holes()
    {
        var level = LevelLoader.Parse("""
            { "version": 1,
              "holes": [ { "x": -1, "z": 0 }, { "x": 0, "z": 0 }, { "x": 1, "z": 0 }, { "x": 0, "z": 1 }, { "x": 1, "z": 1 } ],
              "ropes": [ { "color": "Blue_2887E5", "a": 0, "b": 2 }, { "color": "Green_34A13D", "a": 1, "b": 3 } ],
              "locks": [ { "pin": { "rope": 1, "end": "B" }, "key": 0 }, { "hole": 4, "key": 1 } ],
              "solution": [ { "rope": 0, "end": "B", "hole": 4 } ] }
            """, "lock-90.json");
        // The two locks come back in file order, and each is either on a pin or on a hole.
        Assert.Equal([LockData.OnPin(new PinRef(1, PinEnd.B), 0), LockData.OnHole(4, 1)], level.Locks);
        // A level without a "locks" field gives an empty list, not null, so callers can loop over
        // it unchecked.
        Assert.Empty(LevelLoader.Parse(Good, "level-901.json").Locks);
    }

    /// <summary>
    /// Each row holds a label, the JSON and a fragment the message must contain. Most rows spoil
    /// Good with string.Replace, which returns the text unchanged when the search string is absent;
    /// after an edit to Good's wording or spacing a row may therefore parse cleanly and fail for
    /// want of an exception. Worked distances: the long rope runs from (0, 0) to (2.5, 3.5), the
    /// root of 18.5, or 4.30; the crowded holes lie about 0.22 apart.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "bad JSON", "{ \"version\": 1, \"holes\": [", "bad JSON" },
        { "not an object", "[1, 2]", "not a JSON object" },
        { "wrong version", Good.Replace("\"version\": 1", "\"version\": 7"), "version 7 is not supported" },
        { "pin off every hole", Good.Replace("\"b\": 1", "\"b\": 9"), "rope 0 pin B is off every hole" },
        { "two pins in one hole", Good.Replace("\"b\": 1", "\"b\": 0"), "two pins in hole 0" },
        { "unknown colour", Good.Replace("Red_E5373F", "Purple_123456"), "unknown colour \"Purple_123456\"" },
        // A huge name is quoted short: the message goes to the log.
        { "huge colour name", Good.Replace("Red_E5373F", new string('x', 100_000)), "unknown colour \"" + new string('x', 40) + "...\"" },
        { "rope longer than a drop allows", Good.Replace("{ \"x\": 1, \"z\": 0 }", "{ \"x\": 2.5, \"z\": 3.5 }"), "spans 4.30, longer than the 4.0" },
        { "solution to a missing hole", Good.Replace("\"hole\": 2", "\"hole\": 5"), "solution move 1 goes to hole 5, which does not exist" },
        { "solution names a missing rope", Good.Replace("\"rope\": 0, \"end\": \"B\"", "\"rope\": 3, \"end\": \"B\""), "names rope 3, which does not exist" },
        { "bad pin end", Good.Replace("\"end\": \"B\"", "\"end\": \"C\""), "a pin end is \"A\" or \"B\"" },
        { "hole off the board", Good.Replace("{ \"x\": 0, \"z\": 1 }", "{ \"x\": 3, \"z\": 1 }"), "hole 2 at (3, 1) lies off the board" },
        { "holes on top of each other", Good.Replace("{ \"x\": 0, \"z\": 1 }", "{ \"x\": 0.2, \"z\": 0.1 }"), "holes 0 and 2 are closer than 0.9" },
        { "pin in a column", Good.Replace("\"ropes\"", "\"columns\": [1], \"ropes\""), "where a column stands" },
        { "missing field", Good.Replace("\"a\": 0, ", ""), "ropes[0].a is missing" },
        { "misspelt field", Good.Replace("\"color\"", "\"colour\""), "unknown field \"colour\"" },
        { "empty solution", Good.Replace("[ { \"rope\": 0, \"end\": \"B\", \"hole\": 2 } ]", "[]"), "recorded solution is empty" },
        { "obstacle over a hole", Good.Replace("\"solution\"", "\"obstacles\": [ { \"shape\": \"cylinder\", \"x\": 0, \"z\": 1, \"radius\": 0.3, \"height\": 0.5 } ], \"solution\""), "obstacle 0 covers hole 2" },
        { "lock keyed to its own rope", Good.Replace("\"solution\"", "\"locks\": [ { \"pin\": { \"rope\": 0, \"end\": \"A\" }, \"key\": 0 } ], \"solution\""), "opens with that same rope" },
        { "lock with a missing key rope", Good.Replace("\"solution\"", "\"locks\": [ { \"hole\": 2, \"key\": 4 } ], \"solution\""), "opens with rope 4, which does not exist" },
        { "lock on nothing", Good.Replace("\"solution\"", "\"locks\": [ { \"key\": 0 } ], \"solution\""), "needs either a pin or a hole" },
        { "lock on a pin and a hole", Good.Replace("\"solution\"", "\"locks\": [ { \"hole\": 2, \"pin\": { \"rope\": 0, \"end\": \"A\" }, \"key\": 0 } ], \"solution\""), "needs either a pin or a hole" },
        { "lock on a hole a pin starts in", Good.Replace("\"solution\"", "\"locks\": [ { \"hole\": 1, \"key\": 0 } ], \"solution\""), "where a pin of rope 0 starts" },
        { "two locks on one hole", Good.Replace("\"solution\"", "\"locks\": [ { \"hole\": 2, \"key\": 0 }, { \"hole\": 2, \"key\": 0 } ], \"solution\""), "two locks clamp hole 2" },
        { "both pins static", Good.Replace("\"solution\"", "\"staticPins\": [ { \"rope\": 0, \"end\": \"A\" }, { \"rope\": 0, \"end\": \"B\" } ], \"solution\""), "both pins of rope 0 are static" },
    };

    /// <summary>A level of <paramref name="ropes"/> ropes in a row of holes, each rope on two
    /// neighbours, and <paramref name="holes"/> holes in all.</summary>
    static string Board(int ropes, int holes)
    {
        // Holes fill rows of six: hole 0 is at (-2.5, -3.5), hole 6 starts the next row at z -2.5,
        // and hole 39 ends up at (0.5, 2.5). The division i / 6 is on integers, which gives the
        // row number.
        string holeList = string.Join(", ", Enumerable.Range(0, holes).Select(i => $"{{ \"x\": {(i % 6 - 2.5).ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"z\": {i / 6 - 3.5} }}"));
        // Rope r takes holes 2r and 2r + 1. Six is even, so a pair never straddles two rows and
        // each rope spans exactly 1.
        string ropeList = string.Join(", ", Enumerable.Range(0, ropes).Select(r => $"{{ \"color\": \"Red_E5373F\", \"a\": {2 * r}, \"b\": {2 * r + 1} }}"));
        // The one move goes to the last hole, so holes must exceed twice the ropes for that hole
        // to be empty: 13 ropes use holes 0 to 25 of 30.
        return $$"""{ "version": 1, "holes": [ {{holeList}} ], "ropes": [ {{ropeList}} ], "solution": [ { "rope": 0, "end": "B", "hole": {{holes - 1}} } ] }""";
    }

    /// <summary>
    /// A null fault means the board must load. The pairs sit around the limits: 31 holes pass with
    /// 12 ropes while 32 fail with 11, and 10 ropes may still have 40. The 13-rope case stays under
    /// 31 holes so that the rope limit is what gets reported.
    /// </summary>
    [Theory]
    [InlineData(12, 31, null)]
    [InlineData(10, 40, null)]
    [InlineData(11, 32, "a level of 11 ropes holds at most 31 holes, not 32")]
    [InlineData(13, 30, "a level holds at most 12 ropes")]
    public void Boards_of_eleven_or_twelve_ropes_keep_within_the_holes_the_solver_packs(int ropes, int holes, string? fault)
    {
        if (fault == null) Assert.Equal(ropes, LevelLoader.Parse(Board(ropes, holes), "level-043.json").Ropes.Count);
        else Assert.Contains(fault, Assert.Throws<LevelLoadException>(() => LevelLoader.Parse(Board(ropes, holes), "level-043.json")).Message);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void RefusesABrokenFileNamingFileAndFault(string what, string json, string fault)
    {
        var e = Assert.Throws<LevelLoadException>(() => LevelLoader.Parse(json, "level-042.json"));
        Assert.Equal("level-042.json", e.File);
        Assert.StartsWith("level-042.json: ", e.Message);
        // Assert.True with its own text is used so that a failure shows the row's label and the
        // whole message.
        Assert.True(e.Message.Contains(fault), $"{what}: \"{e.Message}\" does not say \"{fault}\"");
    }

    [Fact]
    public void CatalogSkipsABrokenFileWithOneLineAndKeepsTheOthers()
    {
        string dir = Directory.CreateTempSubdirectory("knotloom-levels").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "level-001.json"), Good);
            File.WriteAllText(Path.Combine(dir, "level-002.json"), "{ not json");
            File.WriteAllText(Path.Combine(dir, "level-003.json"), Good);
            // A file that does not match the level pattern must not be counted or shift the
            // indexes.
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");
            var lines = new List<string>();
            // The sink is static, so lines logged anywhere in the process land in this list until
            // Reset runs.
            Knotloom.Engine.Log.Sink = (_, line) => lines.Add(line);

            var catalog = new LevelCatalog(dir);
            // The broken file still counts, because the catalog has not opened it yet; it keeps
            // index 1 and level-003 stays at index 2.
            Assert.Equal(3, catalog.Count);
            Assert.Empty(lines); // nothing is read before it is asked for
            Assert.NotNull(catalog.Get(0));
            Assert.Null(catalog.Get(1));
            // Asked for a second time on purpose: the answer is null again, and the single log
            // line checked below shows that the fault is reported once, not per call.
            Assert.Null(catalog.Get(1));
            Assert.NotNull(catalog.Get(2));
            Assert.StartsWith("LevelCatalog: skipped level-002.json: bad JSON", Assert.Single(lines));
            // An index past the end is a caller's error and throws, unlike a broken file, which
            // gives null.
            Assert.Throws<ArgumentOutOfRangeException>(() => catalog.Get(3));
        }
        finally
        {
            // The log is restored before the delete, so a delete that throws cannot leave this
            // test's sink in place for later tests.
            Knotloom.Engine.Log.Reset();
            Directory.Delete(dir, true);
        }
    }
}
