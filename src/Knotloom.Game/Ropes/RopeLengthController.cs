/*
 * Each frame copies the rope's rest length and the tension's lerp factor into public fields, then
 * asks the cursor to lengthen a rope that is still short.
 */
using Knotloom.Engine;
using Knotloom.Engine.Ropes;

namespace Knotloom.Game.Ropes;

/// <summary>Lets a short rope grow, one unit a second, until its rest length reaches 4.</summary>
public sealed class RopeLengthController : Component
{
    public RopeCursor? Cursor;
    public RopeActor? Rope;
    public RopeTension? RopeTension;
    public float RestLength;
    public float LerpFactor;

    const float FullLength = 4f;

    protected override void Awake()
    {
        Cursor = GetComponent<RopeCursor>();
        Rope = GetComponent<RopeActor>();
        RopeTension = GetComponent<RopeTension>();
    }

    protected override void Update()
    {
        if (Rope == null) return;
        RestLength = Rope.RestLength;
        LerpFactor = RopeTension?.LerpFactor ?? 0f;
        // Min stops the last step at the limit: from 3.99, a 0.02 s frame asks for 4, not 4.01.
        if (RestLength < FullLength) Cursor?.ChangeLength(Math.Min(FullLength, RestLength + Time.DeltaTime));
    }
}
