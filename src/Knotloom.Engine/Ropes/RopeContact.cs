using System.Numerics;

namespace Knotloom.Engine.Ropes;

/// <summary>One contact of a solver step. In a particle contact both bodies are simplex indices and
/// <see cref="PointB"/> holds barycentric weights over simplex B; in a collider contact body B is a
/// handle of <see cref="RopeColliderWorld"/> and <see cref="PointB"/> is the contact point on the collider.
/// <see cref="Distance"/> is signed: negative when the shapes overlap, positive up to the solver's margin.</summary>
public readonly record struct RopeContact(int BodyA, int BodyB, float Distance, Vector4 PointB, Vector4 Normal);
