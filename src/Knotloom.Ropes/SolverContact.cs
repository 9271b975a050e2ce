using System.Numerics;

namespace Knotloom.Ropes;

/// <summary>
/// One contact of a step's report. In a particle contact both bodies are simplex indices and
/// <see cref="PointB"/> holds the barycentric weights over simplex B; in a collider contact
/// <see cref="BodyB"/> is a collider registry handle and <see cref="PointB"/> the contact point on that collider.
/// </summary>
public struct SolverContact
{
    /// <summary>Simplex index of the first body.</summary>
    public int BodyA;

    /// <summary>Simplex index of the second body, or a collider registry handle in a collider contact.</summary>
    public int BodyB;

    /// <summary>Signed gap between the two surfaces: negative when they overlap, up to the collision margin when apart.</summary>
    public float Distance;

    /// <summary>Barycentric weights over simplex B (particle contact) or the contact point on the collider (collider contact, w = 0).</summary>
    public Vector4 PointB;

    /// <summary>Unit normal pointing from body B toward body A (w = 0).</summary>
    public Vector4 Normal;
}

/// <summary>Receives one of the solver's per-step contact reports; the span is valid only during the call.</summary>
public delegate void ContactReport(RopeSolver solver, ReadOnlySpan<SolverContact> contacts);
