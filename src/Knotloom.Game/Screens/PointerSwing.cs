/*
 * Swings a pointer back and forth along an arc around a pivot and turns it to face outward. The
 * caller owns the angle and direction and passes them back in on each step.
 */
using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Screens;

/// <summary>The swing shared by the screen's pointer and the self-driven one.</summary>
static class PointerSwing
{
    public static float Clamp(float angle, float min, float max) => Math.Clamp(angle, min, max);

    public static void Move(Transform pointer, Transform pivot, float speed, float min, float max, float dt,
        ref float angle, ref bool growing, out float rad, out float radius, out float x, out float y)
    {
        // The exact comparison works because the clamp lands on the bound itself: with max 60, 59
        // + 100 * 0.02 = 61 becomes 60, and the next call turns back.
        if (angle == min || angle == max) growing = !growing;
        angle = Clamp(angle + (growing ? speed : -speed) * dt, min, max);
        rad = angle * 0.017453292f;
        var p = pointer.Position;
        var c = pivot.Position;
        radius = Vector3.Distance(p, c);
        x = c.X + radius * MathF.Cos(rad);
        y = c.Y + radius * MathF.Sin(rad);
        pointer.Position = new Vector3(x, y, p.Z);
    }

    public static void Face(Transform pointer, Transform pivot, out Vector3 direction, out float angle)
    {
        direction = pointer.Position - pivot.Position;
        angle = MathF.Atan2(direction.Y, direction.X) * 57.29578f;
        // A pointer straight above its pivot measures 90 degrees and gets zero rotation.
        pointer.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (angle - 90f) * MathF.PI / 180f);
    }
}
