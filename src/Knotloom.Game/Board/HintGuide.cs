using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Tweening;
using Knotloom.Puzzle;

namespace Knotloom.Game.Board;

/// <summary>A hint on the board, drawn as the first level's tutorial is: a hand slides from the
/// pin to the hole it should go to, a ring pulses round the pin and another round the hole. It
/// goes as soon as any pin is picked up.</summary>
public sealed class HintGuide : Component
{
    public MoveData Move;
    public PlacedPuzzle? Placed;
    readonly List<Tweener> _tweens = new();

    static readonly Lazy<Material> s_hand = new(() => new Material("Hint hand") { MainTexture = Textures.PointingHand(), Transparent = true, Unlit = true, DoubleSided = true });
    static readonly Material s_ring = new("Hint ring") { Color = new Color(1f, 0.95f, 0.4f), Unlit = true, Emission = new Color(0.5f, 0.45f, 0.1f) };
    static readonly Lazy<Mesh> s_ringMesh = new(() => Primitives.Ring(0.27f, 0.34f));
    static readonly Lazy<Mesh> s_handMesh = new(() => Primitives.Plane(0.8f, 0.8f));

    static readonly Vector3 s_handOffset = new(0.15f, 1.2f, -0.35f);

    /// <summary>Puts the hint for <paramref name="move"/> on the placed level, in place of any earlier one.</summary>
    public static HintGuide Show(PlacedPuzzle placed, IReadOnlyList<SceneObject> holes, MoveData move)
    {
        foreach (var old in placed.SceneObject.GetComponentsInChildren<HintGuide>()) SceneObject.Destroy(old.SceneObject);
        var from = holes[Math.Max(0, HintFinder.HoleOf(placed.Pins[move.Pin.Slot], holes))].Transform.Position;
        var to = holes[move.Hole].Transform.Position;

        var root = new SceneObject("Hint", placed.Transform);
        var guide = root.AddComponent<HintGuide>();
        guide.Move = move;
        guide.Placed = placed;

        var hand = new SceneObject("Hand", root.Transform);
        hand.Transform.Position = from + s_handOffset;
        var handRenderer = hand.AddComponent<MeshRenderer>();
        handRenderer.Mesh = s_handMesh.Value;
        handRenderer.Material = s_hand.Value;
        handRenderer.CastShadows = false;
        guide._tweens.Add(Tween.Move(hand.Transform, to + s_handOffset, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart));

        foreach (var at in new[] { from, to })
        {
            var ring = new SceneObject("Ring", root.Transform);
            ring.Transform.Position = at + new Vector3(0, 0.02f, 0);
            var r = ring.AddComponent<MeshRenderer>();
            r.Mesh = s_ringMesh.Value;
            r.Material = s_ring;
            r.CastShadows = false;
            guide._tweens.Add(Tween.Scale(ring.Transform, ring.Transform.LocalScale * 1.2f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        }
        return guide;
    }

    protected override void Update()
    {
        if (Placed == null) return;
        foreach (var pin in Placed.Pins)
            if (pin.IsAlive() && (pin.IsDrag || pin.IsSettling))
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
    }

    protected override void OnDestroy()
    {
        foreach (var t in _tweens) t.Kill();
    }
}
