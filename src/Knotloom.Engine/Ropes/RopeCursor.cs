namespace Knotloom.Engine.Ropes;

/// <summary>Changes a living rope's rest length (it gains or loses particles at its middle as it grows).</summary>
public sealed class RopeCursor : Component
{
    RopeActor? _rope;

    protected internal override void Awake() => _rope = GetComponent<RopeActor>();

    /// <summary>Sets the rope's rest length (clamped to a small minimum).</summary>
    public void ChangeLength(float restLength) => (_rope ??= GetComponent<RopeActor>())?.SetRestLength(restLength);
}
