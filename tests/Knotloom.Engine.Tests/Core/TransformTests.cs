/*
 * Checks that world matrix, position, rotation and scale stay right when a transform or one above
 * it changes after they have been read. The test builds root, middle and leaf as a chain with
 * other beside it, reads the world values once, makes the one change its string names, and
 * compares with values the helpers work out afresh from the locals. Each string in Changes needs a
 * case of the same name in the switch, since a string without one would change nothing and still
 * pass.
 */
using System.Numerics;

namespace Knotloom.Engine.Tests.Core;

public class TransformTests
{
    // The world values straight from the locals up the chain, with nothing kept between calls.
    static Matrix4x4 Expected(Transform t)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // rotation, translation, then the parent's matrix on the right.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Expected(t.Parent);
    }

    /// <summary>
    /// A quaternion product applies its right operand first, so the parent stands on the left, the
    /// reverse of the matrix order.
    /// </summary>
    static Quaternion ExpectedRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(ExpectedRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplied axis by axis, with rotation left out: once reparented, middle gives (2, 2, 2) *
    /// (1, 3, 1) = (2, 6, 2).
    /// </summary>
    static Vector3 ExpectedScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * ExpectedScale(t.Parent);

    public static TheoryData<string> Changes => new() { "root moved", "root turned", "root scaled", "middle moved", "leaf moved", "reparented", "unparented", "other root moved" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_follow_every_change_up_the_chain_after_being_read(string change)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var other = new SceneObject("other").Transform;
        var middle = new SceneObject("middle", root).Transform;
        var leaf = new SceneObject("leaf", middle).Transform;
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        middle.LocalPosition = new Vector3(0, 1, 0);
        middle.LocalScale = new Vector3(2, 2, 2);
        leaf.LocalPosition = new Vector3(0.5f, 0, 0);
        other.LocalPosition = new Vector3(-4, 0, 1);
        other.LocalScale = new Vector3(1, 3, 1);
        // Read everything once, so every world value is kept before the change.
        foreach (var t in new[] { root, middle, leaf, other })
            _ = (t.LocalToWorld, t.Position, t.Rotation, t.LossyScale);

        switch (change)
        {
            case "root moved": root.LocalPosition += new Vector3(0, 0, 5); break;
            case "root turned": root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f); break;
            case "root scaled": root.LocalScale = new Vector3(0.5f, 1, 0.5f); break;
            // Goes through the world setter; the expected values then start from the LocalPosition
            // it leaves behind.
            case "middle moved": middle.Position = new Vector3(7, 0, 7); break;
            case "leaf moved": leaf.LocalPosition = new Vector3(0, 0, -1); break;
            case "reparented": middle.SetParent(other, worldPositionStays: false); break;
            case "unparented": middle.SetParent(null, worldPositionStays: false); break;
            case "other root moved": other.LocalPosition = Vector3.Zero; break;
        }

        foreach (var t in new[] { root, middle, leaf, other })
        {
            // These comparisons have no tolerance, so regrouping the float products in Transform
            // can change the last bits and fail here.
            Assert.Equal(Expected(t), t.LocalToWorld);
            Assert.Equal(t.Parent == null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, Expected(t.Parent)), t.Position);
            Assert.Equal(ExpectedRotation(t), t.Rotation);
            Assert.Equal(ExpectedScale(t), t.LossyScale);
        }
    }
}
