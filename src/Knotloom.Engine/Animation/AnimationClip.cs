using System.Numerics;
using Knotloom.Engine.Tweening;

namespace Knotloom.Engine.Animation;

/// <summary>What a curve of a clip drives on its part.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
    Rotation,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>The colour of the part's interface graphic (r, g, b, a).</summary>
    Color,
}

/// <summary>One key of a curve: the value at <see cref="Time"/>, reached from the previous key along
/// <see cref="Ease"/>.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear)
{
    public static Keyframe At(float time, Vector3 v, Ease ease = Ease.Linear) => new(time, new Vector4(v, 0f), ease);
    public static Keyframe At(float time, float uniform, Ease ease = Ease.Linear) => new(time, new Vector4(uniform, uniform, uniform, 0f), ease);
    public static Keyframe At(float time, Color c, Ease ease = Ease.Linear) => new(time, new Vector4(c.R, c.G, c.B, c.A), ease);
}

/// <summary>The keys of one property of one part, found under the animated object by its path
/// ("" is the animated object itself, "Lid" a child, "Box/Lid" a grandchild).</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve(string path, AnimatedProperty property)
    {
        Path = path ?? "";
        Property = property;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float EndTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key; keys are kept in time order.</summary>
    public AnimationCurve Key(Keyframe k)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > k.Time) i--;
        _keys.Insert(i, k);
        return this;
    }

    public AnimationCurve Key(float time, Vector3 v, Ease ease = Ease.Linear) => Key(Keyframe.At(time, v, ease));
    public AnimationCurve Key(float time, float uniform, Ease ease = Ease.Linear) => Key(Keyframe.At(time, uniform, ease));
    public AnimationCurve Key(float time, Color c, Ease ease = Ease.Linear) => Key(Keyframe.At(time, c, ease));

    /// <summary>The value at <paramref name="time"/>: held before the first key and after the last.</summary>
    public Vector4 Evaluate(float time)
    {
        if (_keys.Count == 0) return Vector4.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (time - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, t));
        }
        return _keys[^1].Value;
    }
}

/// <summary>A named animation: curves over the parts of one object. Its length is the last key of
/// any curve unless <see cref="Duration"/> is set longer.</summary>
public sealed class AnimationClip
{
    readonly List<AnimationCurve> _curves = new();
    float _duration;

    public AnimationClip(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    public IReadOnlyList<AnimationCurve> Curves => _curves;

    public float Duration
    {
        get
        {
            float d = _duration;
            foreach (var c in _curves) d = MathF.Max(d, c.EndTime);
            return d;
        }
        set => _duration = value > 0f ? value : 0f;
    }

    /// <summary>Starts a curve of <paramref name="property"/> on the part at <paramref name="path"/>.</summary>
    public AnimationCurve Curve(string path, AnimatedProperty property)
    {
        var c = new AnimationCurve(path, property);
        _curves.Add(c);
        return c;
    }
}
