using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game.Screens;

/// <summary>Keeps a world-space effect at a fixed place on the screen: on the main camera's ray
/// through <see cref="ViewportPoint"/> (0,0 top-left, 1,1 bottom-right), <see cref="Distance"/>
/// units out, whatever the window's shape.</summary>
public sealed class FireworkAnchor : Component
{
    public Vector2 ViewportPoint = new(0.5f, 0.3f);
    public float Distance = 9f;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(ViewportPoint.X * Screen.Width, ViewportPoint.Y * Screen.Height));
        Transform.Position = ray.GetPoint(Distance);
    }
}
