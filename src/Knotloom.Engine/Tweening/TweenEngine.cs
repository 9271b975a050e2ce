namespace Knotloom.Engine.Tweening;

/// <summary>Steps every running tween once per frame.</summary>
public static class TweenEngine
{
    public static void Update(float scaledDeltaTime, float realDeltaTime) { }
    public static void KillAll() { }
}
