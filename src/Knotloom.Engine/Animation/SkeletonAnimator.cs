using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Animation;

/// <summary>One animation playing on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, AnimationClip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public bool Loop { get; }
    /// <summary>Seconds played, counting every loop.</summary>
    public float TrackTime { get; internal set; }
    /// <summary>True once a single play has reached its end (it then holds its last pose).</summary>
    public bool IsComplete { get; internal set; }
}

/// <summary>The tracks of a <see cref="SkeletonAnimator"/>: which animation plays on each, and the
/// event raised when one ends (for a looping one, at the end of every loop).</summary>
public sealed class AnimationState
{
    readonly SkeletonAnimator _owner;
    // The current entries in track order (a handful at most), and the copy a step walks, reused
    // every frame: a listener may change the tracks while the step runs.
    readonly List<TrackEntry> _tracks = new();
    readonly List<TrackEntry> _stepping = new();

    internal AnimationState(SkeletonAnimator owner) => _owner = owner;

    /// <summary>Raised when an animation reaches its end, and at the end of every loop.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Plays the animation named <paramref name="name"/> on <paramref name="trackIndex"/> from
    /// its start, replacing what played there. An unknown name is logged and changes nothing.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "Track numbers start at 0.");
        var clip = _owner.FindClip(name);
        if (clip == null)
        {
            Log.Warn($"{_owner.Name}: there is no animation \"{name}\" (it has {string.Join(", ", _owner.ClipNames)}).");
            return null;
        }
        var entry = new TrackEntry(trackIndex, clip, loop);
        int i = 0;
        while (i < _tracks.Count && _tracks[i].TrackIndex < trackIndex) i++;
        if (i < _tracks.Count && _tracks[i].TrackIndex == trackIndex) _tracks[i] = entry;
        else _tracks.Insert(i, entry);
        _owner.Apply(entry);
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
    {
        foreach (var e in _tracks)
            if (e.TrackIndex == trackIndex) return e;
        return null;
    }

    /// <summary>Name of the animation on track 0, or null when none was set.</summary>
    public string? CurrentName => GetCurrent(0)?.Name;

    /// <summary>Stops a track; the parts keep the pose they have.</summary>
    public void ClearTrack(int trackIndex) => _tracks.RemoveAll(e => e.TrackIndex == trackIndex);

    internal void Step(float dt)
    {
        if (_tracks.Count == 0) return;
        _stepping.Clear();
        _stepping.AddRange(_tracks);
        foreach (var entry in _stepping)
        {
            if (entry.IsComplete) continue;
            // Replaced or cleared by a listener earlier in this step: it no longer plays, so it
            // must neither pose the parts over its successor nor report an end.
            if (GetCurrent(entry.TrackIndex) != entry) continue;
            float duration = entry.Clip.Duration;
            float before = entry.TrackTime;
            entry.TrackTime += dt;
            if (duration <= 0f)
            {
                if (!entry.Loop) entry.IsComplete = true;
                _owner.Apply(entry);
                Complete?.Invoke(entry);
                continue;
            }
            int loopsBefore = (int)(before / duration), loopsAfter = (int)(entry.TrackTime / duration);
            if (!entry.Loop && entry.TrackTime >= duration)
            {
                entry.TrackTime = duration;
                entry.IsComplete = true;
            }
            _owner.Apply(entry);
            if (entry.IsComplete || (entry.Loop && loopsAfter > loopsBefore)) Complete?.Invoke(entry);
        }
        _stepping.Clear();
    }
}

/// <summary>Plays named, keyframed animations of an object's own parts (its child objects): their
/// local position, rotation, scale and interface colour. It stands in for a skeletal animation
/// player: <c>AnimationState.SetAnimation(0, "idle", true)</c> plays "idle" on track 0, looping.
/// Tracks with a higher number are applied after lower ones, so they win where both animate a part.
/// Runs on game time in the per-frame step.</summary>
public sealed class SkeletonAnimator : Component
{
    readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public SkeletonAnimator() => AnimationState = new AnimationState(this);

    public AnimationState AnimationState { get; }

    /// <summary>Plays a speed multiple of game time (1 = normal).</summary>
    public float TimeScale = 1f;

    public IEnumerable<string> ClipNames => _clips.Keys;

    /// <summary>Adds (or replaces) an animation under its name.</summary>
    public SkeletonAnimator AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        return this;
    }

    public AnimationClip? FindClip(string name) => name != null && _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Shortcut for <see cref="AnimationState.SetAnimation"/>.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop) => AnimationState.SetAnimation(trackIndex, name, loop);

    protected internal override void Update() => AnimationState.Step(Time.DeltaTime * TimeScale);

    /// <summary>Poses the parts for the entry's current time.</summary>
    internal void Apply(TrackEntry entry)
    {
        float duration = entry.Clip.Duration;
        float t = entry.TrackTime;
        if (entry.Loop && duration > 0f) t %= duration;
        else if (t > duration) t = duration;
        var curves = entry.Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            var part = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (part == null) continue;
            var v = curve.Evaluate(t);
            switch (curve.Property)
            {
                case AnimatedProperty.Position: part.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Rotation: part.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Scale: part.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Color:
                    var g = part.SceneObject.GetComponent<Graphic>();
                    if (g != null) g.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
            }
        }
    }
}
