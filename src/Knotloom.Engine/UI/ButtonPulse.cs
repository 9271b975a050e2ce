using System.Numerics;
using System.Runtime.CompilerServices;
using Knotloom.Engine.Tweening;

namespace Knotloom.Engine.UI;

/// <summary>The one press feedback every button of the game uses: the pressed object grows to 1.2
/// times its resting size in 0.1 s and comes back in 0.1 s, both out-back, and the action runs when
/// it is back. A new pulse on an object that is still pulsing starts from the same resting size, so
/// quick presses never make a button creep larger.</summary>
public static class ButtonPulse
{
    public const float PeakScale = 1.2f;
    public const float HalfDuration = 0.1f;

    static readonly ConditionalWeakTable<Transform, Handle> s_running = new();

    /// <summary>A running pulse: <see cref="Kill"/> stops it and drops its action.</summary>
    public sealed class Handle
    {
        internal Tweener? Current;
        internal Vector3 Rest;
        internal Transform Target = null!;

        public bool IsActive => Current?.IsActive ?? false;

        /// <summary>Stops the pulse where it is; the action does not run. With
        /// <paramref name="restoreScale"/> the object goes back to its resting size at once.</summary>
        public void Kill(bool restoreScale = false)
        {
            Current?.Kill();
            Current = null;
            if (restoreScale && Target.IsAlive()) Target.LocalScale = Rest;
            if (s_running.TryGetValue(Target, out var h) && h == this) s_running.Remove(Target);
        }
    }

    public static Handle Play(Transform t, Action? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(t);
        var rest = t.LocalScale;
        if (s_running.TryGetValue(t, out var old))
        {
            if (old.IsActive) rest = old.Rest;
            s_running.Remove(t);
        }
        var handle = new Handle { Rest = rest, Target = t };
        s_running.Add(t, handle);
        handle.Current = Tween.Scale(t, rest * PeakScale, HalfDuration).SetEase(Ease.OutBack).OnComplete(() =>
        {
            handle.Current = Tween.Scale(t, rest, HalfDuration).SetEase(Ease.OutBack).OnComplete(() =>
            {
                handle.Current = null;
                if (s_running.TryGetValue(t, out var h) && h == handle) s_running.Remove(t);
                onDone?.Invoke();
            });
        });
        return handle;
    }
}
