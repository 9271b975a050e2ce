using System.Numerics;

namespace Knotloom.Engine.Ropes;

public enum RopeColliderShape { Box, Sphere, Capsule, Board }

/// <summary>A shape ropes collide with: pins, columns, obstacles and the board. The filter keeps the
/// collider's category as one bit in the low 16 bits and, in the high 16 bits, the categories it
/// collides with.</summary>
public sealed class RopeCollider : Component
{
    /// <summary>Categories the game uses; the board and pins are usually left out of the clearing count.</summary>
    public const int CategoryDefault = 0, CategoryBoard = 1, CategoryPin = 2, CategoryColumn = 3, CategoryObstacle = 4;
    public const int AllCategories = 0xFFFF;

    public RopeColliderShape Shape = RopeColliderShape.Box;
    /// <summary>Local centre of the shape.</summary>
    public Vector3 Center;
    /// <summary>Box size (full extents) in local units.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius = 0.5f;
    /// <summary>Capsule height along local y, caps included.</summary>
    public float Height = 2f;
    /// <summary>Friction against ropes, 0 to 1.</summary>
    public float Friction = 0.3f;
    public int Filter = MakeFilter(CategoryDefault);

    /// <summary>The registry handle while enabled; -1 otherwise.</summary>
    public int Handle { get; private set; } = -1;

    public static int MakeFilter(int category, int mask = AllCategories)
        => (1 << Math.Clamp(category, 0, 15)) | ((mask & 0xFFFF) << 16);

    /// <summary>Index of the lowest set bit of the low 16 bits of the filter (-1 when none).</summary>
    public int Category
    {
        get
        {
            int low = Filter & 0xFFFF;
            return low == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(low);
        }
    }

    protected internal override void OnEnable() => Handle = RopeColliderWorld.Add(this);

    protected internal override void OnDisable()
    {
        RopeColliderWorld.Remove(Handle);
        Handle = -1;
    }
}
