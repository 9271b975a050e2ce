using System.Numerics;

namespace Knotloom.Engine.Tweening;

/// <summary>A running tween, and the handle to it. Made by <see cref="Tween"/>; it starts at once and
/// first advances in the engine's next tween step. The setters return the handle so they chain.
/// Once it has completed or been killed the handle is inert: <see cref="IsActive"/> is false and
/// every control call does nothing.</summary>
public sealed class Tweener
{
    // What is tweened: a value from _from to _to, written through _set. Floats ride in X.
    readonly Func<Vector3>? _readStart;   // reads the start value when the tween starts; null = _from is fixed
    readonly Action<Vector3>? _set;       // null for a delayed call
    readonly Transform? _driven;          // the transform written, whose destruction ends the tween
    readonly bool _shortestAngles;        // Euler tweens: _to is resolved to the nearest way round from _from
    readonly float _jumpPower;
    readonly int _jumps;
    Vector3 _from, _to;

    Ease _ease = Tween.DefaultEase;
    int _loops = 1;                       // -1 = endless
    LoopType _loopType;
    float _delay, _delayLeft;
    float _position;                      // seconds into the current play
    int _completedPlays;
    bool _started, _playing = true, _active = true, _complete;
    int _holdFrame = -1;                  // the frame whose tween step this tween sits out (made during it)
    object? _target, _id;
    Action? _onUpdate, _onComplete, _onKill;

    internal Tweener(float duration, Vector3 from, Vector3 to, Action<Vector3>? set, Func<Vector3>? readStart = null,
        Transform? driven = null, bool shortestAngles = false, float jumpPower = 0f, int jumps = 0)
    {
        Duration = duration > 0f ? duration : 0f;   // also turns NaN into 0
        _from = from;
        _to = to;
        _set = set;
        _readStart = readStart;
        _driven = driven;
        _target = driven;
        _shortestAngles = shortestAngles;
        _jumpPower = jumpPower;
        _jumps = jumps;
    }

    // ---- settings ------------------------------------------------------------------------

    /// <summary>The curve of each play (<see cref="Tween.DefaultEase"/> unless set).</summary>
    public Tweener SetEase(Ease e) { _ease = e; return this; }

    /// <summary>Number of whole plays (2 with <see cref="LoopType.Yoyo"/> is out and back); -1 loops
    /// forever. 0 and 1 both mean a single play.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>Seconds to wait before the first play; start values are read when it ends.
    /// Set on a tween that has already started, it applies from the next <see cref="Restart"/>.</summary>
    public Tweener SetDelay(float seconds)
    {
        _delay = seconds > 0f ? seconds : 0f;
        if (!_started) _delayLeft = _delay;
        return this;
    }

    /// <summary>True runs the tween on real time, untouched by the time scale.</summary>
    public Tweener SetUpdate(bool independentOfTimeScale) { IndependentUpdate = independentOfTimeScale; return this; }

    /// <summary>The object <see cref="Tween.Kill"/> and <see cref="Tween.IsTweening"/> find this tween by.
    /// Transform tweens start with their transform as target. A scene object, component or transform
    /// target that is destroyed ends the tween silently.</summary>
    public Tweener SetTarget(object target) { _target = target; return this; }

    /// <summary>A key <see cref="Tween.Kill"/> and <see cref="Tween.IsTweening"/> also find this tween by.</summary>
    public Tweener SetId(object id) { _id = id; return this; }

    /// <summary>Called after every change of the value (replaces an earlier one).</summary>
    public Tweener OnUpdate(Action a) { _onUpdate = a; return this; }

    /// <summary>Called once when the last play ends (never for an endless tween unless forced by
    /// <see cref="Complete"/>); replaces an earlier one.</summary>
    public Tweener OnComplete(Action a) { _onComplete = a; return this; }

    /// <summary>Called once when the tween ends, completed or killed (replaces an earlier one).
    /// Not called when the tween ends because its target was destroyed.</summary>
    public Tweener OnKill(Action a) { _onKill = a; return this; }

    // ---- state -----------------------------------------------------------------------------

    /// <summary>Still running or paused: neither completed nor killed.</summary>
    public bool IsActive => _active;
    public bool IsPlaying => _active && _playing;
    public bool IsComplete => _complete;
    /// <summary>Seconds of one play.</summary>
    public float Duration { get; }
    /// <summary>Seconds played so far over all plays, not counting the delay.</summary>
    public float Elapsed => _completedPlays * Duration + _position;
    public object? Target => _target;
    internal object? Id => _id;
    internal bool IndependentUpdate { get; private set; }

    // ---- control ---------------------------------------------------------------------------

    /// <summary>Stops the tween where it is and drops its completion; with <paramref name="complete"/>
    /// it jumps to the end value first and calls OnComplete. Does nothing on an ended tween.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) { Complete(); return; }
        End();
        Invoke(_onKill);
    }

    public void Pause() { if (_active) _playing = false; }
    public void Play() { if (_active) _playing = true; }

    /// <summary>Jumps to the end value (for an endless tween: the end of the current play), calls
    /// OnComplete and ends the tween.</summary>
    public void Complete()
    {
        if (!_active) return;
        if (TargetGone()) { End(); return; }
        _delayLeft = 0f;
        if (!_started && !Begin()) return;
        Finish(_loops < 0 ? _completedPlays : _loops - 1);
    }

    /// <summary>Rewinds to the start value and plays again from the top, delay included.</summary>
    public void Restart()
    {
        if (!_active) return;
        _position = 0f;
        _completedPlays = 0;
        _delayLeft = _delay;
        _playing = true;
        if (_started) Apply(0, 0f);
    }

    // ---- stepping --------------------------------------------------------------------------

    internal void Advance(float dt)
    {
        if (TargetGone()) { End(); return; }
        if (_holdFrame >= 0)
        {
            bool sitOut = _holdFrame == Time.FrameCount;
            _holdFrame = -1;
            if (sitOut) return;
        }
        if (!_playing) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;   // the rest of the frame goes into the first play
            _delayLeft = 0f;
        }
        else if (_started && !(dt > 0f)) return;   // nothing moves, so nothing to report

        if (!_started && !Begin()) return;

        _position += dt;
        while (_position >= Duration)
        {
            if (_loops > 0 && _completedPlays + 1 >= _loops) { Finish(_loops - 1); return; }
            _completedPlays++;
            _position -= Duration;
            if (Duration <= 0f) break;   // an endless zero-length tween plays once per step
        }
        if (!Apply(_completedPlays, Duration > 0f ? _position / Duration : 1f)) return;
        Invoke(_onUpdate);
    }

    /// <summary>Marks a tween made during a frame, before that frame's tween step, to sit the step out.</summary>
    internal void HoldFor(int frame) => _holdFrame = frame;

    /// <summary>Ends the tween without callbacks (the engine's reset, a destroyed target).</summary>
    internal void End()
    {
        _active = false;
        _playing = false;
    }

    bool Begin()
    {
        _started = true;
        if (_readStart != null)
        {
            try { _from = _readStart(); }
            catch (Exception e) { Fail(e); return false; }
        }
        if (_shortestAngles) _to = _from + ShortestTurn(_from, _to);
        return true;
    }

    void Finish(int lastPlay)
    {
        _completedPlays = lastPlay;
        _position = Duration;
        if (!Apply(lastPlay, 1f)) return;
        Invoke(_onUpdate);
        if (!_active) return;   // killed by its own update callback
        _complete = true;
        End();
        Invoke(_onComplete);
        Invoke(_onKill);
    }

    /// <summary>Writes the value at <paramref name="progress"/> through play <paramref name="play"/>;
    /// false when the setter failed and the tween was ended.</summary>
    bool Apply(int play, float progress)
    {
        if (_set == null) return true;
        if (_loopType == LoopType.Yoyo && (play & 1) == 1) progress = 1f - progress;
        Vector3 from = _from, to = _to;
        if (_loopType == LoopType.Incremental && play > 0)
        {
            var shift = (to - from) * play;
            from += shift;
            to += shift;
        }
        float e = Easing.Evaluate(_ease, progress);
        var value = e == 1f ? to : from + (to - from) * e;
        if (_jumps > 0) value.Y += _jumpPower * Arc(progress * _jumps);
        try { _set(value); return true; }
        catch (Exception ex) { Fail(ex); return false; }
    }

    /// <summary>Height of a hop in [0, 1] at <paramref name="x"/> hops in: a parabola per hop,
    /// rising fast and falling back to the ground at every whole number.</summary>
    static float Arc(float x)
    {
        float u = x - MathF.Floor(x);
        return 4f * u * (1f - u);
    }

    /// <summary>Per axis, the turn in (-180, 180] degrees from one angle to the other.</summary>
    static Vector3 ShortestTurn(Vector3 from, Vector3 to) => new(Turn(from.X, to.X), Turn(from.Y, to.Y), Turn(from.Z, to.Z));

    static float Turn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    bool TargetGone()
    {
        if (_driven != null && !_driven.IsAlive()) return true;
        return _target switch
        {
            SceneObject o => !o.IsAlive(),
            Component c => !c.IsAlive(),
            Transform t => !t.IsAlive(),
            _ => false,
        };
    }

    /// <summary>A getter or setter that throws cannot go on: report it once and kill the tween.</summary>
    void Fail(Exception e)
    {
        Report(e);
        Kill();
    }

    void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Report(e); }
    }

    void Report(Exception e) => Runtime.ReportException(_target as Component, e);
}
