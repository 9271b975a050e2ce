using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// How to build a rope: a straight line of particles from <see cref="Start"/> to <see cref="End"/>.
/// Give either <see cref="ParticleCount"/> or <see cref="Spacing"/>; the rope's rest length defaults to
/// the distance between the two points.
/// </summary>
public sealed record RopeBlueprint
{
    /// <summary>Where the first particle starts.</summary>
    public Vector3 Start { get; init; }

    /// <summary>Where the last particle starts.</summary>
    public Vector3 End { get; init; }

    /// <summary>Number of particles (at least 2); 0 derives it from <see cref="Spacing"/>.</summary>
    public int ParticleCount { get; init; }

    /// <summary>Wanted distance between neighbouring particles at rest, used when <see cref="ParticleCount"/> is 0.</summary>
    public float Spacing { get; init; } = 0.1f;

    /// <summary>Radius of every particle: the rope's thickness is twice this.</summary>
    public float Radius { get; init; } = 0.09f;

    /// <summary>Rest length of the whole rope; 0 takes the distance between the two points.</summary>
    public float RestLength { get; init; }

    /// <summary>Mass of the whole rope, shared evenly by its particles.</summary>
    public float Mass { get; init; } = 0.1f;

    /// <summary>The rest length this blueprint asks for.</summary>
    public float ResolvedRestLength => RestLength > 0f ? RestLength : Vector3.Distance(Start, End);

    /// <summary>The particle count this blueprint asks for.</summary>
    public int ResolvedParticleCount =>
        ParticleCount > 0 ? ParticleCount : Math.Max(2, (int)MathF.Ceiling(ResolvedRestLength / Spacing) + 1);

    internal void Validate()
    {
        if (!IsFinite(Start) || !IsFinite(End)) throw new ArgumentException("Rope end points must be finite.");
        if (ParticleCount is 1 or < 0) throw new ArgumentException($"A rope needs at least 2 particles, got {ParticleCount}.");
        if (ParticleCount == 0 && !(Spacing > 0f)) throw new ArgumentException($"Particle spacing must be positive, got {Spacing}.");
        if (!(Radius > 0f) || !float.IsFinite(Radius)) throw new ArgumentException($"Rope radius must be positive, got {Radius}.");
        if (!(Mass > 0f) || !float.IsFinite(Mass)) throw new ArgumentException($"Rope mass must be positive, got {Mass}.");
        if (RestLength < 0f || !float.IsFinite(RestLength)) throw new ArgumentException($"Rest length must not be negative, got {RestLength}.");
        if (!(ResolvedRestLength > 0f)) throw new ArgumentException("A rope needs a rest length or two distinct end points.");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
