using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Board;

/// <summary>The motion the engine's bodies leave out: a velocity that forces change, stepped with
/// each physics step while the object's <see cref="Rigidbody"/> is not kinematic. A kinematic
/// body is still and drops any force pushed on it. Mass 1 and no drag, so a force of F gives an
/// acceleration of F.</summary>
public sealed class ForceBody : Component
{
    public Vector3 Velocity;
    public float Mass = 1f;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    Vector3 _force;
    Rigidbody? _body;

    public Rigidbody Body => _body ??= GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();

    public bool IsKinematic
    {
        get => Body.IsKinematic;
        set => Body.IsKinematic = value;
    }

    /// <summary>Adds a force for the coming physics step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    protected override void FixedUpdate()
    {
        if (Body.IsKinematic)
        {
            _force = Vector3.Zero;
            Velocity = Vector3.Zero;
            return;
        }
        var accel = _force / Mass + (Body.UseGravity ? Gravity : Vector3.Zero);
        _force = Vector3.Zero;
        Velocity += accel * Time.FixedDeltaTime;
        Transform.Position += Velocity * Time.FixedDeltaTime;
    }
}
