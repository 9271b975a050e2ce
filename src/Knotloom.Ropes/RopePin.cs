using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// A rope end fastened to a point that moves, typically low on a pin. Set <see cref="Target"/> every step
/// from the pin's transform; the solver moves the end there smoothly across the substeps.
/// </summary>
public sealed class RopePin
{
    internal Vector3 StepStartTarget;
    internal float FreeInverseMass;

    internal RopePin(RopeBody rope, int particle, Vector3 target, RopeSolid? body, Vector3 current)
    {
        Rope = rope;
        Particle = particle;
        Target = target;
        Body = body;
        StepStartTarget = current;
    }

    /// <summary>The fastened rope.</summary>
    public RopeBody Rope { get; }

    /// <summary>Index of the fastened particle within its rope.</summary>
    public int Particle { get; }

    /// <summary>Where the end is held; the next step moves it here.</summary>
    public Vector3 Target { get; set; }

    /// <summary>The collider the end is fastened to; the rope does not collide with it.</summary>
    public RopeSolid? Body { get; }

    /// <summary>False once released (or once the rope left its solver).</summary>
    public bool IsFastened { get; internal set; } = true;

    /// <summary>Lets the end go; it falls and moves freely from the next step on.</summary>
    public void Release() => Rope.Unfasten(this);
}
