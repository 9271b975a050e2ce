using System.Numerics;

namespace Knotloom.Engine.Ropes;

// The solver plumbing: builds ropes in the particle solver, keeps pins and colliders in step with
// their transforms, and offers the look-ups the contact reports are read with.
public sealed partial class RopeSolverComponent
{
    void AttachToBackend(RopeActor actor) { }
    void DetachFromBackend(RopeActor actor) { }
    internal void OnAttachmentChanged(RopeActor actor) { }
    internal void OnRestLengthChanged(RopeActor actor) { }
    internal void OnSettingsChanged(RopeActor actor) { }

    /// <summary>Start offset of a simplex in <see cref="GetSimplexParticle"/>'s list.</summary>
    public int GetSimplexStart(int simplex) => simplex;
    /// <summary>Number of particles in a simplex (1 for a point).</summary>
    public int GetSimplexSize(int simplex) => 1;
    /// <summary>The simplex list: offset to particle index.</summary>
    public int GetSimplexParticle(int offset) => offset;
    /// <summary>The actor owning a particle, or null.</summary>
    public RopeActor? GetParticleActor(int particle) => null;
    public Vector4 GetParticlePosition(int particle) => default;
    public Vector4 GetPrincipalRadius(int particle) => default;
}
