using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Menus;

/// <summary>Shrinks <see cref="Target"/> on a view narrower than 9:16, by the view's ratio over
/// 9:16, so a layout made for 9:16 still fits from edge to edge.</summary>
public sealed class AutoSizeFix : Component
{
    public Transform? Target;
    public float SizeRealityWidth = 1, SizeRealityHeight = 1;
    public float SizeReality = 1;
    public float SizeTarget = 0.5625f;
    public float Percentage = 1;

    protected override void Start()
    {
        // The main camera draws the whole game view, so its size is the screen's.
        SizeRealityWidth = Screen.Width;
        SizeRealityHeight = Screen.Height;
        if (SizeRealityHeight <= 0) return;
        SizeReality = SizeRealityWidth / SizeRealityHeight;
        Percentage = SizeReality / SizeTarget;
        if (SizeTarget > SizeReality && Target != null) Target.LocalScale = new Vector3(Percentage);
    }
}
