/*
 * Turns level JSON into a checked LevelData, or throws LevelLoadException on a fault. Load reads
 * the text and hands it to Parse, which opens the JSON document and lets Read go through it
 * section by section. The sections are read in a fixed order (holes, columns, ropes, static pins,
 * obstacles, locks, tutorial, solution) because later ones are checked against the lists built
 * before them. The small readers at the end throw a private FaultException without a file name,
 * and Parse adds the name. No state is kept between calls. LevelCode.TryImport runs pasted levels
 * through Parse too, so they meet the same checks.
 */
using System.Numerics;
using System.Text.Json;
using Knotloom.Files;

namespace Knotloom.Puzzle;

/// <summary>A level file that cannot be played. The message names the file and the fault.</summary>
public sealed class LevelLoadException(string file, string fault) : Exception($"{file}: {fault}")
{
    /// <summary>
    /// Load puts only the file's name here, without its folder; a caller of Parse may give any
    /// label, as LevelCode does with "code".
    /// </summary>
    public string File { get; } = file;
    /// <summary>
    /// The fault without the file prefix that Message carries, for callers such as
    /// LevelCode.TryImport whose text came from no file.
    /// </summary>
    public string Fault { get; } = fault;
}

/// <summary>
/// Reads a level file and refuses it, naming the fault, unless it is a board the game can set
/// up: holes on the board and apart, every pin in its own hole, known colours, ropes the drop
/// rule would accept, columns, static pins, obstacles, tutorial and solution that refer to real
/// pins and holes. Whether the solution actually wins is the level checker's business.
/// </summary>
public static class LevelLoader
{
    /// <summary>The file names a folder of levels holds, in play order when sorted.</summary>
    public const string FilePattern = "level-*.json";

    /// <summary>Levels with locks, kept apart until they take their places in the list.</summary>
    public const string LockFilePattern = "lock-*.json";

    /// <summary>The level files of a folder in play order: the level-*.json files, then the lock-*.json ones.</summary>
    public static string[] LevelFiles(string directory) =>
        Directory.GetFiles(directory, FilePattern).Concat(Directory.GetFiles(directory, LockFilePattern))
            .OrderBy(Path.GetFileName, StringComparer.Ordinal).ToArray();

    /// <summary>Holes closer than this would put two pins on top of each other.</summary>
    public const float MinHoleSpacing = 0.9f;

    /// <summary>
    /// Comments are skipped where the default would refuse them; trailing commas stay an error.
    /// </summary>
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Passes no rules to Parse, so a level loaded from a path is checked against
    /// PuzzleRules.Default.
    /// </summary>
    public static LevelData Load(string path)
    {
        string json;
        // A file that cannot be read ends in the same exception type as a bad level, so TryLoad
        // needs a single catch for both.
        try { json = GuardedFile.ReadAllText(path, FileBounds.Level); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelLoadException(Path.GetFileName(path), $"cannot be read: {e.Message}");
        }
        return Parse(json, Path.GetFileName(path));
    }

    /// <summary>Loads without throwing: the level, or the message naming file and fault.</summary>
    public static bool TryLoad(string path, out LevelData? level, out string? error)
    {
        try
        {
            level = Load(path);
            error = null;
            return true;
        }
        catch (LevelLoadException e)
        {
            level = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a level from its text. Any text that is not a playable level throws
    /// <see cref="LevelLoadException"/>, and nothing else.</summary>
    public static LevelData Parse(string json, string file, PuzzleRules? rules = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_options); }
        catch (JsonException e)
        {
            throw new LevelLoadException(file, $"bad JSON at line {e.LineNumber + 1}: {FirstSentence(e.Message)}");
        }
        catch (ArgumentException)
        {
            // The text cannot even be turned into UTF-8: a lone half of a surrogate pair.
            throw new LevelLoadException(file, "the text holds a broken character (a lone surrogate)");
        }
        // JsonElement values are views into the document and fail once it is disposed, so Read
        // must copy out strings and numbers before it returns. A LevelData must not hold on to a
        // JsonElement.
        using (doc)
        {
            try { return Read(doc.RootElement, rules ?? PuzzleRules.Default); }
            catch (FaultException f) { throw new LevelLoadException(file, f.Message); }
            catch (InvalidOperationException)
            {
                // A string whose escapes make no text ("\ud800" alone): the reader refuses to decode it.
                throw new LevelLoadException(file, "a text value or field name holds a broken character escape");
            }
        }
    }

    /// <summary>
    /// Carries a fault from the readers up to Parse, so that none of them needs the file name as a
    /// parameter.
    /// </summary>
    sealed class FaultException(string message) : Exception(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fault(...)", which
    /// also works inside ?: and switch expressions.
    /// </summary>
    static Exception Fault(string message) => new FaultException(message);

    /// <summary>
    /// Stops at the first fault found. The order of the sections matters: moving one ahead of a
    /// list it is checked against would refuse good levels or let bad ones by.
    /// </summary>
    static LevelData Read(JsonElement root, PuzzleRules rules)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fault("the level is not a JSON object");
        // Refusing unknown fields turns a misspelt optional one into a fault; otherwise "colums"
        // would read as a level with no columns. A new field must be added to this list as well as
        // read below.
        Known(root, "level", "version", "holes", "ropes", "columns", "staticPins", "obstacles", "tutorial", "solution", "locks");

        int version = Int(Required(root, "version", "level"), "version");
        if (version != LevelData.CurrentVersion)
            throw Fault($"version {version} is not supported (this game reads version {LevelData.CurrentVersion})");

        var holes = new List<HoleData>();
        foreach (var (h, i) in Array(root, "holes", required: true))
        {
            string at = $"holes[{i}]";
            Known(h, at, "x", "z");
            var hole = new HoleData(Float(Required(h, "x", at), at + ".x"), Float(Required(h, "z", at), at + ".z"));
            // The limits themselves are allowed: x = 2.6 is on the board, x = 2.61 is not.
            if (MathF.Abs(hole.X) > LevelData.BoardHalfWidth || MathF.Abs(hole.Z) > LevelData.BoardHalfDepth)
                throw Fault($"hole {i} at ({hole.X}, {hole.Z}) lies off the board (x within ±{LevelData.BoardHalfWidth}, z within ±{LevelData.BoardHalfDepth})");
            // Each hole is compared with the ones before it, which covers every pair once. Holes
            // at (0, 0) and (0.5, 0.7) are about 0.86 apart and refused; exactly 0.9 would pass.
            for (int k = 0; k < holes.Count; k++)
                if (Vector2.Distance(holes[k].Board, hole.Board) < MinHoleSpacing)
                    throw Fault($"holes {k} and {i} are closer than {MinHoleSpacing}");
            holes.Add(hole);
        }
        if (holes.Count < 2) throw Fault("a level needs at least two holes");
        if (holes.Count > LevelData.MaxHoles) throw Fault($"a level holds at most {LevelData.MaxHoles} holes");

        // Read ahead of the ropes because the pin check below asks whether a column stands in the
        // hole.
        var columns = new List<int>();
        foreach (var (c, i) in Array(root, "columns", required: false))
        {
            int hole = Int(c, $"columns[{i}]");
            if (hole < 0 || hole >= holes.Count) throw Fault($"column {i} stands in hole {hole}, which does not exist");
            if (columns.Contains(hole)) throw Fault($"two columns stand in hole {hole}");
            columns.Add(hole);
        }

        var ropes = new List<RopeData>();
        // The pin found so far in each hole, by hole index. It also catches a rope with a equal to
        // b: its A pin is entered first, then its B pin finds the hole taken.
        var pinInHole = new Dictionary<int, PinRef>();
        foreach (var (r, i) in Array(root, "ropes", required: true))
        {
            string at = $"ropes[{i}]";
            Known(r, at, "color", "a", "b", "length");
            var colorElement = Required(r, "color", at);
            string color = colorElement.ValueKind == JsonValueKind.String ? colorElement.GetString()! : throw Fault($"{at}.color is not a colour name");
            if (!LevelData.RopeColorNames.Contains(color)) throw Fault($"rope {i} has an unknown colour \"{Clip(color)}\"");
            int a = Int(Required(r, "a", at), at + ".a"), b = Int(Required(r, "b", at), at + ".b");
            foreach (var (hole, end) in new[] { (a, PinEnd.A), (b, PinEnd.B) })
            {
                var pin = new PinRef(i, end);
                if (hole < 0 || hole >= holes.Count) throw Fault($"{pin} is off every hole (hole {hole} does not exist)");
                if (columns.Contains(hole)) throw Fault($"{pin} is in hole {hole}, where a column stands");
                if (pinInHole.TryGetValue(hole, out var other)) throw Fault($"two pins in hole {hole}: {other} and {pin}");
                pinInHole[hole] = pin;
            }
            // Both indexes have passed the range check in the loop above, so the lookups cannot go
            // out of range. The loop has to stay ahead of this line.
            float span = Vector2.Distance(holes[a].Board, holes[b].Board);
            if (span > rules.RefuseLength)
                throw Fault($"rope {i} spans {span:0.00}, longer than the {rules.RefuseLength:0.0} a drop may leave");
            // The default holds only when "length" is absent. An explicit null reaches Float and
            // is refused.
            float factor = LevelData.DefaultLengthFactor;
            if (r.TryGetProperty("length", out var lengthElement))
            {
                factor = Float(lengthElement, at + ".length");
                if (factor < 0.5f || factor > 1.2f) throw Fault($"rope {i} has length factor {factor}, outside 0.5 to 1.2");
            }
            ropes.Add(new RopeData(color, a, b, factor));
        }
        if (ropes.Count == 0) throw Fault("a level needs at least one rope");
        if (ropes.Count > LevelData.MaxRopes) throw Fault($"a level holds at most {LevelData.MaxRopes} ropes");
        // This limit depends on the number of ropes and can be lower than MaxHoles, so it can be
        // tested only after the ropes are read.
        if (holes.Count > LevelData.MaxHolesFor(ropes.Count))
            throw Fault($"a level of {ropes.Count} ropes holds at most {LevelData.MaxHolesFor(ropes.Count)} holes, not {holes.Count}");

        var statics = new List<PinRef>();
        foreach (var (p, i) in Array(root, "staticPins", required: false))
        {
            var pin = Pin(p, $"staticPins[{i}]", ropes.Count);
            if (statics.Contains(pin)) throw Fault($"{pin} is listed twice as static");
            statics.Add(pin);
        }
        // Runs once the list is complete, since the two pins of a rope may be listed in any order
        // and far apart. One static pin on a rope is allowed.
        for (int r = 0; r < ropes.Count; r++)
            if (statics.Contains(new PinRef(r, PinEnd.A)) && statics.Contains(new PinRef(r, PinEnd.B)))
                throw Fault($"both pins of rope {r} are static");

        var obstacles = new List<ObstacleData>();
        foreach (var (o, i) in Array(root, "obstacles", required: false))
            obstacles.Add(Obstacle(o, i, holes, rules));

        // Lock receives this list while it is being filled, so each lock is compared with those
        // before it.
        var locks = new List<LockData>();
        foreach (var (l, i) in Array(root, "locks", required: false))
            locks.Add(Lock(l, i, holes.Count, ropes, statics, columns, locks));
        if (locks.Count > LevelData.MaxLocks) throw Fault($"a level holds at most {LevelData.MaxLocks} locks");

        TutorialData? tutorial = null;
        if (root.TryGetProperty("tutorial", out var t) && t.ValueKind != JsonValueKind.Null)
        {
            if (t.ValueKind != JsonValueKind.Object) throw Fault("tutorial is not an object");
            Known(t, "tutorial", "pin", "hole", "endPins");
            var pin = Pin(Required(t, "pin", "tutorial"), "tutorial.pin", ropes.Count);
            if (statics.Contains(pin)) throw Fault($"the tutorial drags {pin}, which is static");
            int hole = Int(Required(t, "hole", "tutorial"), "tutorial.hole");
            if (hole < 0 || hole >= holes.Count) throw Fault($"the tutorial points at hole {hole}, which does not exist");
            var endPins = new List<PinRef>();
            foreach (var (e, i) in Array(t, "endPins", required: false))
                endPins.Add(Pin(e, $"tutorial.endPins[{i}]", ropes.Count));
            // Without end pins the first slots are used: rope 0 A, rope 0 B, rope 1 A, rope 1 B. A
            // level of one rope has two slots, so Math.Min stops at 2 instead of naming a rope
            // that does not exist.
            if (endPins.Count == 0)
                for (int s = 0; s < Math.Min(4, ropes.Count * 2); s++) endPins.Add(PinRef.FromSlot(s));
            if (endPins.Count > 4) throw Fault("the tutorial ends on at most four pins");
            tutorial = new TutorialData(pin, hole, endPins);
        }

        var solution = new List<MoveData>();
        foreach (var (m, i) in Array(root, "solution", required: true))
        {
            string at = $"solution[{i}]";
            Known(m, at, "rope", "end", "hole");
            // A move holds "rope" and "end" beside "hole", so the move itself is read as a pin.
            // That is why Pin does not check for unknown fields: it would refuse "hole" here.
            var pin = Pin(m, at, ropes.Count);
            int hole = Int(Required(m, "hole", at), at + ".hole");
            // The message counts moves from 1, while the path in "at" counts from 0: solution[0]
            // is move 1.
            if (hole < 0 || hole >= holes.Count) throw Fault($"solution move {i + 1} goes to hole {hole}, which does not exist");
            solution.Add(new MoveData(pin, hole));
        }
        // This refusal is why LevelCode.TryImport writes a placeholder move before its first call
        // to Parse.
        if (solution.Count == 0) throw Fault("the recorded solution is empty");

        return new LevelData(version, holes, ropes, columns, statics, obstacles, tutorial, solution) { Locks = locks };
    }

    /// <summary>
    /// Checks one lock against the ropes, static pins, columns and earlier locks, so all of these
    /// must be read before it.
    /// </summary>
    static LockData Lock(JsonElement l, int i, int holeCount, List<RopeData> ropes, List<PinRef> statics, List<int> columns, List<LockData> earlier)
    {
        string at = $"locks[{i}]";
        Known(l, at, "pin", "hole", "key");
        int key = Int(Required(l, "key", at), at + ".key");
        if (key < 0 || key >= ropes.Count) throw Fault($"lock {i} opens with rope {key}, which does not exist");
        bool hasPin = l.TryGetProperty("pin", out var pinElement), hasHole = l.TryGetProperty("hole", out var holeElement);
        // Equal flags mean both fields are present or neither is, and one test refuses both cases.
        // A field set to null counts as present.
        if (hasPin == hasHole) throw Fault($"lock {i} needs either a pin or a hole to clamp");
        LockData made;
        if (hasPin)
        {
            var pin = Pin(pinElement, at + ".pin", ropes.Count);
            // The clamp opens when its key rope starts to clear, so here it would be waiting for
            // the very rope it holds.
            if (pin.Rope == key) throw Fault($"lock {i} clamps {pin} and opens with that same rope");
            if (statics.Contains(pin)) throw Fault($"lock {i} clamps {pin}, which is static anyway");
            // A lock on a hole has a null Pin, which equals no real pin, so such locks are passed
            // over. The hole test below relies on the same rule.
            if (earlier.Any(e => e.Pin == pin)) throw Fault($"two locks clamp {pin}");
            made = LockData.OnPin(pin, key);
        }
        else
        {
            int hole = Int(holeElement, at + ".hole");
            if (hole < 0 || hole >= holeCount) throw Fault($"lock {i} clamps hole {hole}, which does not exist");
            if (columns.Contains(hole)) throw Fault($"lock {i} clamps hole {hole}, where a column stands");
            // With the column test above, this leaves only holes that are empty at the start to be
            // clamped.
            for (int r = 0; r < ropes.Count; r++)
                if (ropes[r].HoleA == hole || ropes[r].HoleB == hole)
                    throw Fault($"lock {i} clamps hole {hole}, where a pin of rope {r} starts (clamp the pin instead)");
            if (earlier.Any(e => e.Hole == hole)) throw Fault($"two locks clamp hole {hole}");
            made = LockData.OnHole(hole, key);
        }
        return made;
    }

    static ObstacleData Obstacle(JsonElement o, int i, List<HoleData> holes, PuzzleRules rules)
    {
        string at = $"obstacles[{i}]";
        var shapeElement = Required(o, "shape", at);
        // A shape that is not a string becomes null and falls to the default case, where ToString
        // quotes what the file held.
        string? shapeName = shapeElement.ValueKind == JsonValueKind.String ? shapeElement.GetString() : null;
        ObstacleData obstacle;
        float x = Float(Required(o, "x", at), at + ".x"), z = Float(Required(o, "z", at), at + ".z");
        switch (shapeName)
        {
            case "box":
                // Allowed fields are checked per shape, so a "radius" on a box is a fault and not
                // silently ignored.
                Known(o, at, "shape", "x", "z", "width", "height", "depth", "rotation");
                obstacle = new ObstacleData(ObstacleShape.Box, x, z,
                    Positive(o, "width", at), Positive(o, "height", at), Positive(o, "depth", at),
                    o.TryGetProperty("rotation", out var rot) ? Float(rot, at + ".rotation") : 0f);
                break;
            case "cylinder":
                Known(o, at, "shape", "x", "z", "radius", "height");
                float radius = Positive(o, "radius", at);
                // The file gives a radius but ObstacleData keeps full sizes: a radius of 0.4 is
                // stored as SizeX and SizeZ 0.8. Rotation is 0, as a turn about y does not change
                // a cylinder.
                obstacle = new ObstacleData(ObstacleShape.Cylinder, x, z, radius * 2, Positive(o, "height", at), radius * 2, 0f);
                break;
            default:
                throw Fault($"obstacle {i} has an unknown shape \"{Clip(shapeElement.ToString())}\" (box or cylinder)");
        }
        // Tests the centre alone; the sides of a prop may reach past these limits.
        if (MathF.Abs(x) > LevelData.BoardHalfWidth || MathF.Abs(z) > LevelData.BoardHalfDepth)
            throw Fault($"obstacle {i} at ({x}, {z}) lies off the board");
        for (int h = 0; h < holes.Count; h++)
        {
            var p = holes[h].Board;
            // The hole's own position is given for both points, and the result is held against the
            // pin's radius, so a prop may not come within that radius of a hole. A distance equal
            // to it passes.
            if (PuzzleRules.ObstacleDistance(p, p, obstacle) < rules.PinRadius)
                throw Fault($"obstacle {i} covers hole {h}");
        }
        return obstacle;
    }

    /// <summary>
    /// Reads "rope" and "end" from the element. The range check on the rope lets callers use the
    /// result as an index into the ropes.
    /// </summary>
    static PinRef Pin(JsonElement e, string at, int ropeCount)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault($"{at} is not a pin ({{\"rope\": n, \"end\": \"A\" or \"B\"}})");
        int rope = Int(Required(e, "rope", at), at + ".rope");
        if (rope < 0 || rope >= ropeCount) throw Fault($"{at} names rope {rope}, which does not exist");
        var endElement = Required(e, "end", at);
        // The match is exact: "a" is refused, and so is an end that is not a string.
        PinEnd end = endElement.ValueKind == JsonValueKind.String ? endElement.GetString() switch
        {
            "A" => PinEnd.A,
            "B" => PinEnd.B,
            _ => throw Fault($"{at}.end is \"{Clip(endElement.GetString())}\"; a pin end is \"A\" or \"B\""),
        } : throw Fault($"{at}.end is not \"A\" or \"B\"");
        return new PinRef(rope, end);
    }

    /// <summary>
    /// A missing list and a null one are treated alike: a fault when required, else empty. The
    /// index paired with each element is its place in the file, which messages and cross-references
    /// use.
    /// </summary>
    static IEnumerable<(JsonElement, int)> Array(JsonElement parent, string name, bool required)
    {
        if (!parent.TryGetProperty(name, out var array) || array.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Fault($"{name} is missing");
            return [];
        }
        if (array.ValueKind != JsonValueKind.Array) throw Fault($"{name} is not a list");
        return array.EnumerateArray().Select((e, i) => (e, i)).ToList();
    }

    static JsonElement Required(JsonElement e, string name, string at)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, which Parse
        // would report as a broken character escape. This test gives the true fault first. A field
        // present but null is returned as it is, for the caller's own reader to refuse.
        if (e.ValueKind != JsonValueKind.Object) throw Fault($"{at} is not an object");
        return e.TryGetProperty(name, out var value) ? value : throw Fault($"{at}.{name} is missing");
    }

    static void Known(JsonElement e, string at, params string[] names)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault($"{at} is not an object");
        foreach (var p in e.EnumerateObject())
            if (!names.Contains(p.Name)) throw Fault($"{at} has an unknown field \"{Clip(p.Name)}\"");
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. It returns false for
    /// 1.5 and for 3000000000, which is past the int range, so both end in the fault.
    /// </summary>
    static int Int(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw Fault($"{at} is not a whole number");

    static float Float(JsonElement e, string at)
    {
        // A number too large for a float, such as 1e99, can be read as infinity, which IsFinite
        // refuses. Without it the value would reach the distance and range checks.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            throw Fault($"{at} is not a number");
        return v;
    }

    static float Positive(JsonElement o, string name, string at)
    {
        // Zero is refused along with negative values, so a prop has a real extent in each size
        // read through here.
        float v = Float(Required(o, name, at), $"{at}.{name}");
        return v > 0 ? v : throw Fault($"{at}.{name} must be above 0");
    }

    /// <summary>A text from the file as a message quotes it: short, so a huge name is not echoed into the log.</summary>
    static string Clip(string? text) => text == null ? "" : text.Length <= 40 ? text : text[..40] + "...";

    static string FirstSentence(string message)
    {
        // JsonException messages go on with a line and byte position after the first sentence, and
        // Parse already names the line. With no ". " inside, the whole message is kept without its
        // final full stop.
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }
}
