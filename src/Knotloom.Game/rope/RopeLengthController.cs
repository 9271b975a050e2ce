/*
 * Each frame copies the rope's rest length and the tension factor into public fields, then asks
 * the cursor for a longer rope while it is short; without a rope nothing happens.
 */
using Knotloom.Engine;
using Knotloom.Engine.Ropes;

namespace Knotloom.Game;

/// <summary>Lets a short rope grow, one unit a second, until its rest length reaches 4.</summary>
public sealed class RopeLengthController : Component
{
    public RopeCursor? cursor;
    public RopeActor? rope;
    public RopeTension? ropeTension;
    public float restLength;
    public float lerpFactor;

    const float FullLength = 4f;

    protected override void Awake()
    {
        cursor = GetComponent<RopeCursor>();
        rope = GetComponent<RopeActor>();
        ropeTension = GetComponent<RopeTension>();
    }

    protected override void Update()
    {
        if (rope == null) return;
        restLength = rope.RestLength;
        lerpFactor = ropeTension?.lerpFactor ?? 0f;
        // The Min stops a long frame overshooting: 3.98 plus 0.05 gives 4, not 4.03.
        if (restLength < FullLength) cursor?.ChangeLength(Math.Min(FullLength, restLength + Time.DeltaTime));
    }
}
