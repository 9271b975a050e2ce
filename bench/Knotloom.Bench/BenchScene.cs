using System.Numerics;

namespace Knotloom.Bench;

/// <summary>
/// The largest level we plan: 12 ropes of 40 particles, six running east-west over six running
/// north-south, each fastened low on two of 24 pins standing on the board.
/// </summary>
internal static class BenchScene
{
    public const int Ropes = 12;
    public const int ParticlesPerRope = 40;
    public const float RopeRadius = 0.09f;
    public const float RopeMass = 0.1f;
    public const float PinRadius = 0.2f;
    public const float PinHeight = 0.6f;
    public const float RestFraction = 0.95f;
    /// <summary>The same ropes with slack: rest length 3 % over the span.</summary>
    public const float SlackRestFraction = 1.03f;
    /// <summary>How far above the board the slack ropes are fastened when they hang in the air.</summary>
    public const float HangingLift = 2f;
    public const float Dt = 0.02f;
    public const int Substeps = 8;

    /// <summary>Pin positions on the board (y = 0) of rope k, and the height its particles start at.</summary>
    public static (Vector3 A, Vector3 B, float StartHeight) Rope(int k)
    {
        float offset = -1.25f + 0.5f * (k % 6);
        return k < 6
            ? (new Vector3(-2f, 0f, offset), new Vector3(2f, 0f, offset), RopeRadius)
            : (new Vector3(offset, 0f, -2f), new Vector3(offset, 0f, 2f), 3f * RopeRadius);
    }

    /// <summary>Where a rope end is fastened on its pin: low, just above the board.</summary>
    public static Vector3 Foot(Vector3 pin) => pin with { Y = RopeRadius };
}
