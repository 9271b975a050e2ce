using Knotloom.Puzzle;

namespace Knotloom.Game.Skins.Art;

/// <summary>The colour floor every level keeps: no two ropes in one colour, and two ropes that look
/// alike in grey or to a colour-blind eye carry different pattern motifs.</summary>
public static class RopeColours
{
    /// <summary>Below this CIEDE2000 distance in some simulated sight two colours count as alike.</summary>
    public const float AlikeDistance = 12f;

    /// <summary>Why the ropes of <paramref name="level"/> cannot all be told apart, or null.</summary>
    public static string? Alike(LevelData level)
    {
        var colours = level.Ropes.Select(r => Enum.Parse<RopeColorType>(r.Color)).ToArray();
        for (int a = 0; a < colours.Length; a++)
            for (int b = a + 1; b < colours.Length; b++)
            {
                if (colours[a] == colours[b]) return $"ropes {a} and {b} are both {colours[a]}";
                var (distance, sight) = ColourVision.ClosestSimulated(SkinNames.ColorOf(colours[a]), SkinNames.ColorOf(colours[b]));
                if (distance < AlikeDistance && RopePatterns.LookOf(colours[a]).Motif == RopePatterns.LookOf(colours[b]).Motif)
                    return FormattableString.Invariant($"ropes {a} and {b} ({colours[a]}, {colours[b]}) look alike in {sight} ({distance:0.0} apart) and share a pattern");
            }
        return null;
    }
}
