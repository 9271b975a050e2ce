using System.Numerics;
using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>Keeps a world-space effect at a fixed place on the screen: on the main camera's ray
/// through <see cref="viewportPoint"/> (0,0 top-left, 1,1 bottom-right), <see cref="distance"/>
/// units out, whatever the window's shape.</summary>
public sealed class FireworkAnchor : Component
{
    public Vector2 viewportPoint = new(0.5f, 0.3f);
    public float distance = 9f;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(viewportPoint.X * Screen.Width, viewportPoint.Y * Screen.Height));
        Transform.Position = ray.GetPoint(distance);
    }
}
