namespace Knotloom.Ropes;

/// <summary>Changes a rope's rest length while it lives; the rope eases to the new length over the next steps.</summary>
public sealed class RestLengthCursor
{
    /// <summary>Creates a cursor on <paramref name="rope"/>.</summary>
    public RestLengthCursor(RopeBody rope) => Rope = rope;

    /// <summary>The rope this cursor lengthens and shortens.</summary>
    public RopeBody Rope { get; }

    /// <summary>Sets the rope's rest length (positive).</summary>
    public void ChangeLength(float newLength) => Rope.SetRestLength(newLength);
}
