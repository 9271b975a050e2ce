namespace Knotloom.Ropes;

/// <summary>
/// Packs a collision filter: the low 16 bits hold the category bit of the owner, the high 16 bits the
/// categories it collides with. Two things collide when each one's mask holds the other's category.
/// </summary>
public static class CollisionFilter
{
    /// <summary>Every category in the mask.</summary>
    public const int EverythingMask = 0xFFFF;

    /// <summary>The filter of category 0 that collides with everything; the default of actors and colliders.</summary>
    public const int Default = unchecked((int)0xFFFF0001);

    /// <summary>Builds a filter for category <paramref name="category"/> (0 to 15) and a mask of categories.</summary>
    public static int Make(int category, int mask = EverythingMask)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(category);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(category, 15);
        return (mask << 16) | (1 << category);
    }

    /// <summary>The category index of a filter: the lowest set bit of its low 16 bits, or -1 when none is set.</summary>
    public static int CategoryOf(int filter)
    {
        int bits = filter & 0xFFFF;
        return bits == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(bits);
    }

    /// <summary>Whether two filters let their owners collide.</summary>
    public static bool Collides(int a, int b) =>
        ((a >>> 16) & b & 0xFFFF) != 0 && ((b >>> 16) & a & 0xFFFF) != 0;
}
