using System.Numerics;

namespace Knotloom.Ropes.Tests;

/// <summary>Small scene builder: a board, pins as the game stands them, ropes fastened low on their pins.</summary>
internal sealed class RopeScene
{
    public const float Dt = 0.02f;
    public const float PinRadius = 0.2f;
    public const float PinHeight = 0.6f;
    public const float RopeRadius = 0.09f;

    public RopeSolver Solver { get; } = new();
    public RopeSolid? Board { get; private set; }

    public RopeSolid AddBoard() => Board = Solver.Colliders.AddBoard(0f, CollisionFilter.Make(1));

    public RopeSolid AddPin(float x, float z) =>
        Solver.Colliders.AddCapsule(new Vector3(x, PinHeight / 2, z), Quaternion.Identity, PinRadius, PinHeight, CollisionFilter.Make(2));

    /// <summary>A rope from pin to pin, fastened low on each, its rest length a fraction of the span.</summary>
    public RopeBody AddRope(RopeSolid pinA, RopeSolid pinB, float restFraction = 0.92f, float startHeight = RopeRadius)
    {
        Vector3 a = Foot(pinA), b = Foot(pinB);
        var rope = Solver.AddRope(new RopeBlueprint
        {
            Start = a with { Y = startHeight },
            End = b with { Y = startHeight },
            Spacing = 0.1f,
            Radius = RopeRadius,
            RestLength = Vector3.Distance(a, b) * restFraction,
        });
        rope.Fasten(RopeEnd.Start, a, pinA);
        rope.Fasten(RopeEnd.End, b, pinB);
        return rope;
    }

    public static Vector3 Foot(RopeSolid pin) => new(pin.Position.X, RopeRadius, pin.Position.Z);

    public void Run(float seconds, Action? everyStep = null)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            Solver.Step(Dt);
            everyStep?.Invoke();
        }
    }

    public static float PolylineLength(RopeBody rope)
    {
        float length = 0f;
        for (int i = 1; i < rope.ParticleCount; i++)
            length += Vector3.Distance(rope.GetParticlePosition(i - 1), rope.GetParticlePosition(i));
        return length;
    }

    /// <summary>Height of <paramref name="rope"/> where it passes over the board point (x, z), from its nearest particle.</summary>
    public static float HeightAt(RopeBody rope, float x, float z)
    {
        float best = float.MaxValue, y = 0f;
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            Vector3 p = rope.GetParticlePosition(i);
            float d = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
            if (d < best) { best = d; y = p.Y; }
        }
        return y;
    }
}
