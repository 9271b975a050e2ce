using System.Numerics;

namespace Knotloom.Puzzle;

/// <summary>Which end of a rope a pin sits on. Pin A carries the rope's clearing detector.</summary>
public enum PinEnd { A, B }

/// <summary>One pin of a level, named by its rope (index in stacking order) and its end.</summary>
public readonly record struct PinRef(int Rope, PinEnd End)
{
    /// <summary>The pin's slot in a flat pin array: rope 0 A, rope 0 B, rope 1 A, ...</summary>
    public int Slot => Rope * 2 + (End == PinEnd.A ? 0 : 1);

    public static PinRef FromSlot(int slot) => new(slot / 2, slot % 2 == 0 ? PinEnd.A : PinEnd.B);

    public override string ToString() => $"rope {Rope} pin {End}";
}

/// <summary>A hole of the board, on the plane y = 0.</summary>
public readonly record struct HoleData(float X, float Z)
{
    public Vector2 Board => new(X, Z);
}

/// <summary>A rope between two holes. <see cref="LengthFactor"/> scales its rest length against
/// the span it starts with; below 1 the rope lies taut and nearly straight.</summary>
public sealed record RopeData(string Color, int HoleA, int HoleB, float LengthFactor = LevelData.DefaultLengthFactor);

public enum ObstacleShape { Box, Cylinder }

/// <summary>A fixed prop on the board. A box is <see cref="SizeX"/> by <see cref="SizeZ"/> on the
/// board, turned by <see cref="Rotation"/> degrees about y; a cylinder has radius <see cref="SizeX"/> / 2.</summary>
public sealed record ObstacleData(ObstacleShape Shape, float X, float Z, float SizeX, float SizeY, float SizeZ, float Rotation);

/// <summary>The hint of a tutorial level: drag <see cref="Pin"/> into <see cref="Hole"/>.
/// Dragging any of <see cref="EndPins"/> (at most four) puts the tutorial away.</summary>
public sealed record TutorialData(PinRef Pin, int Hole, IReadOnlyList<PinRef> EndPins);

/// <summary>A clamp on one pin, or on one hole, that opens when rope <see cref="Key"/> starts to
/// clear. Until then the clamped pin cannot be picked up and no pin can be dropped into the
/// clamped hole. Exactly one of <see cref="Pin"/> and <see cref="Hole"/> is set.</summary>
public sealed record LockData(int Key, PinRef? Pin, int? Hole)
{
    public static LockData OnPin(PinRef pin, int key) => new(key, pin, null);
    public static LockData OnHole(int hole, int key) => new(key, null, hole);

    public override string ToString() => Pin is { } p ? $"lock on {p} (key rope {Key})" : $"lock on hole {Hole} (key rope {Key})";
}

/// <summary>One move of a recorded solution: a pin into a hole.</summary>
public readonly record struct MoveData(PinRef Pin, int Hole)
{
    public override string ToString() => $"{Pin} -> hole {Hole}";
}

/// <summary>A level template as read from its JSON file.</summary>
public sealed record LevelData(
    int Version,
    IReadOnlyList<HoleData> Holes,
    IReadOnlyList<RopeData> Ropes,
    IReadOnlyList<int> Columns,
    IReadOnlyList<PinRef> StaticPins,
    IReadOnlyList<ObstacleData> Obstacles,
    TutorialData? Tutorial,
    IReadOnlyList<MoveData> Solution)
{
    public const int CurrentVersion = 1;
    public const float DefaultLengthFactor = 0.92f;
    public const int MaxRopes = 12;
    public const int MaxHoles = 60;

    /// <summary>The most holes a board of <paramref name="ropes"/> ropes may have: the solver keeps
    /// a position in 128 bits, so boards of eleven or twelve ropes stay within 31 holes.</summary>
    public static int MaxHolesFor(int ropes) => Math.Min(MaxHoles, PuzzleSolver.MostHoles(ropes));
    public const int MaxLocks = 4;

    /// <summary>The level's locks, in file order; none for most levels.</summary>
    public IReadOnlyList<LockData> Locks { get; init; } = [];

    /// <summary>The board area that fits the portrait view.</summary>
    public const float BoardHalfWidth = 2.6f, BoardHalfDepth = 4.0f;

    /// <summary>The rope colour names a level may use, in their value order.</summary>
    public static readonly IReadOnlyList<string> RopeColorNames =
    [
        "Pink_FF96FF", "Red_FA7A7D", "Yellow_F8EB89", "Green_88F882", "Orange_F5B170",
        "Blue_8C92FA", "Blue_99F6FF", "Violet_BF59E9", "Green_34A13D", "Violet_8040B9",
        "Blue_2887E5", "Red_E5373F", "Pink_E095A2", "Yellow_A69A47", "Blue_81CDEE",
        "Yellow_D5D619", "Brown_E29250", "Orange_FAC694", "Green_9AEE95", "Violet_C780E5",
    ];

    /// <summary>The hole a pin starts in.</summary>
    public int StartHole(PinRef pin) => pin.End == PinEnd.A ? Ropes[pin.Rope].HoleA : Ropes[pin.Rope].HoleB;

    public bool IsStatic(PinRef pin) => StaticPins.Contains(pin);

    /// <summary>Whether anything of the level stands on or names hole <paramref name="hole"/>: a
    /// pin's start, a column, a lock, the tutorial or a move of the recorded solution.</summary>
    public bool UsesHole(int hole) =>
        Ropes.Any(r => r.HoleA == hole || r.HoleB == hole) || Columns.Contains(hole) || Tutorial?.Hole == hole
        || Locks.Any(l => l.Hole == hole) || Solution.Any(m => m.Hole == hole);

    /// <summary>The level with hole <paramref name="hole"/> taken off the board and the holes after
    /// it renumbered. It offers the pins fewer drops, so it never has a shorter solution than this
    /// one, and the recorded one still plays: its fewest moves stay the same.</summary>
    public LevelData WithoutHole(int hole)
    {
        if (hole < 0 || hole >= Holes.Count) throw new ArgumentOutOfRangeException(nameof(hole));
        if (UsesHole(hole)) throw new InvalidOperationException($"hole {hole} is in use");
        int At(int h) => h > hole ? h - 1 : h;
        return this with
        {
            Holes = Holes.Where((_, i) => i != hole).ToList(),
            Ropes = Ropes.Select(r => r with { HoleA = At(r.HoleA), HoleB = At(r.HoleB) }).ToList(),
            Columns = Columns.Select(At).ToList(),
            Tutorial = Tutorial is { } t ? t with { Hole = At(t.Hole) } : null,
            Locks = Locks.Select(l => l.Hole is { } h ? l with { Hole = At(h) } : l).ToList(),
            Solution = Solution.Select(m => m with { Hole = At(m.Hole) }).ToList(),
        };
    }
}
