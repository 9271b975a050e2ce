/*
 * Builds a level's JSON text by hand in one StringBuilder, which Write shares with its local List
 * helper. Sections go out in a fixed order, and each one before "solution" ends with a comma, so
 * "solution" has to stay last.
 */
using System.Globalization;
using System.Text;
namespace Knotloom.Puzzle;

/// <summary>Writes a level file laid out for reading: one hole, rope, prop or move per line.</summary>
public static class LevelWriter
{
    public static string Write(LevelData level)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"version\": {level.Version},\n");
        List("holes", level.Holes.Select(h => $"{{ \"x\": {F(h.X)}, \"z\": {F(h.Z)} }}"));
        List("ropes", level.Ropes.Select(r =>
            $"{{ \"color\": \"{r.Color}\", \"a\": {r.HoleA}, \"b\": {r.HoleB}" +
            (r.LengthFactor != LevelData.DefaultLengthFactor ? $", \"length\": {F(r.LengthFactor)}" : "") + " }"));
        // From here to the tutorial, a section with nothing in it is left out entirely; holes,
        // ropes and solution are written even when empty.
        if (level.Columns.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"  \"columns\": [{string.Join(", ", level.Columns)}],\n");
        if (level.StaticPins.Count > 0) List("staticPins", level.StaticPins.Select(Pin));
        // A cylinder keeps its diameter in SizeX, so 0.36 is written as radius 0.18; its SizeZ and
        // rotation are not written.
        if (level.Obstacles.Count > 0) List("obstacles", level.Obstacles.Select(o => o.Shape == ObstacleShape.Box
            ? $"{{ \"shape\": \"box\", \"x\": {F(o.X)}, \"z\": {F(o.Z)}, \"width\": {F(o.SizeX)}, \"height\": {F(o.SizeY)}, \"depth\": {F(o.SizeZ)}, \"rotation\": {F(o.Rotation)} }}"
            : $"{{ \"shape\": \"cylinder\", \"x\": {F(o.X)}, \"z\": {F(o.Z)}, \"radius\": {F(o.SizeX / 2)}, \"height\": {F(o.SizeY)} }}"));
        // A lock with a pin is written by that pin, and its hole is then ignored.
        if (level.Locks.Count > 0) List("locks", level.Locks.Select(l => l.Pin is { } p
            ? $"{{ \"pin\": {Pin(p)}, \"key\": {l.Key} }}"
            : $"{{ \"hole\": {l.Hole}, \"key\": {l.Key} }}"));
        if (level.Tutorial is { } t)
            sb.Append(CultureInfo.InvariantCulture, $"  \"tutorial\": {{ \"pin\": {Pin(t.Pin)}, \"hole\": {t.Hole}, \"endPins\": [{string.Join(", ", t.EndPins.Select(Pin))}] }},\n");
        List("solution", level.Solution.Select(m => $"{{ \"rope\": {m.Pin.Rope}, \"end\": \"{m.Pin.End}\", \"hole\": {m.Hole} }}"), last: true);
        sb.Append("}\n");
        return sb.ToString();

        void List(string name, IEnumerable<string> items, bool last = false)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  \"{name}\": [\n    ");
            // Separators fall only between items, so an empty list still gives a valid array.
            sb.Append(string.Join(",\n    ", items));
            sb.Append(last ? "\n  ]\n" : "\n  ],\n");
        }
    }

    static string Pin(PinRef p) => $"{{ \"rope\": {p.Rope}, \"end\": \"{p.End}\" }}";

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros: 0.5 stays 0.5, 2 has no point.
    /// The invariant culture keeps a decimal comma from breaking the JSON.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
