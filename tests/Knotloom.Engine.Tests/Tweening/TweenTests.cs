/*
 * Checks how tweens start, loop, pause, end and call back, by advancing the engine by hand so that
 * no real clock is involved. Many tests make a fresh World current, create tweens, call Step and
 * then read the value and the callback counts a Probe has gathered. Tests that need whole frames,
 * component updates or object teardown run a HeadlessHost instead. Creating a tween writes
 * nothing; its effects show only in later steps, so the order of creating, configuring and
 * stepping matters.
 */
using System.Numerics;
using Knotloom.Engine.Tweening;

namespace Knotloom.Engine.Tests.Tweening;

public class TweenTests
{
    // A linear 0 -> 10 float tween over 1 s and the last value it wrote.
    sealed class Probe
    {
        /// <summary>
        /// NaN marks a tween that has not written yet, which 0 could not do because it is a valid
        /// start value.
        /// </summary>
        public float Value = float.NaN;
        public int Updates, Completes, Kills;
        public readonly Tweener Tween;
        public Probe(float duration = 1f)
        {
            // The full name is needed because the field Tween hides the class of that name here.
            // With a linear ease and the default duration the value is ten times the elapsed
            // seconds.
            Tween = Knotloom.Engine.Tweening.Tween.Value(0f, 10f, duration, v => { Value = v; Updates++; })
                .SetEase(Ease.Linear).OnComplete(() => Completes++).OnKill(() => Kills++);
        }
    }

    static void Step(float dt, int times = 1)
    {
        // Game time and real time advance by the same amount, so it makes no difference which of
        // them a tween follows.
        for (int i = 0; i < times; i++) TweenEngine.Update(dt, dt);
    }

    [Fact]
    public void Tween_waits_for_the_next_step_then_runs_to_the_end_and_completes_once()
    {
        new World().MakeCurrent();
        var p = new Probe();
        Assert.True(float.IsNaN(p.Value));   // creation writes nothing
        Assert.True(p.Tween.IsActive && p.Tween.IsPlaying);
        Step(0.25f);
        Assert.Equal(2.5f, p.Value, 4);
        Assert.Equal(0.25f, p.Tween.Elapsed, 4);
        // Three of these steps finish the play at 1 s. The fourth finds nothing left to run, which
        // is why four updates are counted in all.
        Step(0.25f, 4);
        Assert.Equal(10f, p.Value);
        // The kill callback also fires when a tween ends by itself, not only after Kill.
        Assert.Equal((1, 1), (p.Completes, p.Kills));
        Assert.True(p.Tween.IsComplete);
        Assert.False(p.Tween.IsActive);
        Assert.Equal(0, TweenEngine.ActiveCount);
        Step(0.25f);
        Assert.Equal(4, p.Updates);   // nothing after the end
    }

    [Fact]
    public void Kill_drops_the_completion_and_kill_with_complete_lands_on_the_end()
    {
        new World().MakeCurrent();
        var dropped = new Probe();
        var finished = new Probe();
        Step(0.25f);
        dropped.Tween.Kill();
        finished.Tween.Kill(complete: true);
        Step(0.25f);
        // The plain kill keeps the 2.5 reached after one step and skips completion; the completing
        // kill jumps to 10 and reports both.
        Assert.Equal((2.5f, 0, 1), (dropped.Value, dropped.Completes, dropped.Kills));
        Assert.Equal((10f, 1, 1), (finished.Value, finished.Completes, finished.Kills));
        Assert.False(dropped.Tween.IsActive || dropped.Tween.IsComplete);

        // An ended handle ignores everything.
        dropped.Tween.Kill(complete: true);
        finished.Tween.Kill();
        finished.Tween.Restart();
        dropped.Tween.Play();
        Step(0.25f);
        Assert.Equal((2.5f, 0, 1), (dropped.Value, dropped.Completes, dropped.Kills));
        Assert.Equal((10f, 1, 1), (finished.Value, finished.Completes, finished.Kills));
    }

    [Fact]
    public void Kill_by_target_or_id_counts_and_completes_on_request()
    {
        new World().MakeCurrent();
        var o = new SceneObject("pin");
        Tween.Move(o.Transform, Vector3.One, 1f);
        Tween.Scale(o.Transform, 2f, 1f).SetId("pulse");
        var other = new Probe().Tween.SetId("pulse");
        Step(0.1f);
        Assert.True(Tween.IsTweening(o.Transform));
        // Both transform tweens count, the scaling one too: giving it an id did not take away its
        // target. That leaves only the probe under "pulse" for the kill by id below.
        Assert.Equal(2, Tween.Kill(o.Transform, complete: true));
        Assert.Equal(Vector3.One, o.Transform.Position);
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
        Assert.False(Tween.IsTweening(o.Transform));
        Assert.True(Tween.IsTweening("pulse"));
        Assert.Equal(1, Tween.Kill("pulse"));
        Assert.Equal(0, Tween.Kill("pulse"));
        Assert.False(other.IsActive);
    }

    /// <summary>
    /// Yoyo at 1.25 s is 0.25 s into the backward play, so 10 - 2.5 = 7.5. Incremental at 2.5 s has
    /// two whole plays behind it, 20, and half of the third, 5, which gives 25.
    /// </summary>
    [Theory]
    //            loops type                  at     value  (1 s plays, linear 0 -> 10)
    [InlineData(2, LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(3, LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(3, LoopType.Incremental, 2.5f, 25f)]
    public void Looping_tween_value_mid_play(int loops, LoopType type, float at, float expected)
    {
        new World().MakeCurrent();
        var p = new Probe();
        p.Tween.SetLoops(loops, type);
        // The times are multiples of 0.25, so the cast loses nothing: 1.25 s becomes 5 steps.
        Step(0.25f, (int)(at / 0.25f));
        Assert.Equal(expected, p.Value, 3);
        Assert.Equal(0, p.Completes);
    }

    /// <summary>
    /// A yoyo ends at the start after an even number of plays and at the target after an odd
    /// number.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]     // out and back
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(2, LoopType.Incremental, 20f)]
    public void Looping_tween_ends_after_its_plays_with_one_completion(int loops, LoopType type, float end)
    {
        new World().MakeCurrent();
        var p = new Probe();
        p.Tween.SetLoops(loops, type);
        // Four steps make one play, so this stops one step short of the end: 7 of 8 for two plays.
        Step(0.25f, 4 * loops - 1);
        Assert.Equal(0, p.Completes);
        Step(0.25f);
        Assert.Equal(end, p.Value, 4);
        Assert.Equal(1, p.Completes);
        // Elapsed covers all the plays together, at 1 s each, and does not start again with each
        // loop.
        Assert.Equal(loops, p.Tween.Elapsed, 4);
    }

    [Fact]
    public void Endless_tween_never_completes_until_forced()
    {
        new World().MakeCurrent();
        var p = new Probe();
        p.Tween.SetLoops(-1, LoopType.Yoyo);
        // 300 s of play. As 0.3 is not exact in binary the sums drift, so only the range of the
        // value is checked.
        Step(0.3f, 1000);
        Assert.Equal(0, p.Completes);
        Assert.True(p.Tween.IsPlaying);
        Assert.InRange(p.Value, 0f, 10f);
        p.Tween.Complete();
        Assert.Equal(1, p.Completes);
        Assert.False(p.Tween.IsActive);
    }

    [Fact]
    public void Paused_tween_holds_its_value_and_resumes_where_it_stopped()
    {
        new World().MakeCurrent();
        var p = new Probe();
        Step(0.25f);
        p.Tween.Pause();
        Assert.False(p.Tween.IsPlaying);
        Assert.True(p.Tween.IsActive);
        Step(0.25f, 10);
        // The update count stays at 1 as well: a paused tween does not even write its old value
        // again.
        Assert.Equal((2.5f, 1), (p.Value, p.Updates));
        p.Tween.Play();
        Step(0.25f);
        Assert.Equal(5f, p.Value, 4);
    }

    [Fact]
    public void Restart_rewinds_to_the_start_and_plays_again()
    {
        new World().MakeCurrent();
        var p = new Probe();
        p.Tween.SetLoops(2);
        // Six steps reach the middle of the second play. Restart must forget the finished play
        // too, so eight more steps are needed before completion, not two.
        Step(0.25f, 6);
        p.Tween.Restart();
        // The start value is written by Restart itself, with no step in between.
        Assert.Equal(0f, p.Value);
        Step(0.25f, 7);
        Assert.Equal(0, p.Completes);
        Step(0.25f);
        Assert.Equal(1, p.Completes);
    }

    [Fact]
    public void Real_time_tween_ignores_the_time_scale()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        Time.TimeScale = 0.5f;
        var scaled = new Probe();
        var real = new Probe();
        real.Tween.SetUpdate(true);
        // One frame is 0.25 s of real time but 0.125 s of game time at half scale, hence 2.5
        // against 1.25.
        host.Step();
        Assert.Equal(1.25f, scaled.Value, 4);
        Assert.Equal(2.5f, real.Value, 4);

        // Frozen game time stops only the scaled tween.
        TweenEngine.Update(0f, 0.25f);
        // With no game time passing, the scaled tween is not even updated: its count stays at 1.
        Assert.Equal((1.25f, 1), (scaled.Value, scaled.Updates));
        Assert.Equal(5f, real.Value, 4);
    }

    [Fact]
    public void Delayed_call_of_zero_fires_on_the_next_step_even_a_frozen_one()
    {
        new World().MakeCurrent();
        int calls = 0;
        Tween.DelayedCall(0f, () => calls++);
        Assert.Equal(0, calls);
        // A step of no length at all still counts as the next step for a call without delay.
        TweenEngine.Update(0f, 0f);
        Assert.Equal(1, calls);
        Step(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Delayed_call_waits_its_seconds_and_kill_cancels_it()
    {
        new World().MakeCurrent();
        int fired = 0, cancelled = 0;
        Tween.DelayedCall(0.5f, () => fired++);
        var c = Tween.DelayedCall(0.5f, () => cancelled++);
        Step(0.25f);
        // Killed halfway through its wait, while the other call goes on and fires at 0.5 s.
        c.Kill();
        Assert.Equal(0, fired);
        Step(0.25f);
        Assert.Equal((1, 0), (fired, cancelled));
    }

    /// <summary>
    /// Creates its tweens during the update of frame 2 and notes in LateUpdate of that frame where
    /// the transform stands. Fired holds the frame in which the delayed call ran, or -1 if it has
    /// not run.
    /// </summary>
    sealed class Starter : Component
    {
        public int Fired = -1;
        public Vector3 PositionAfterFrame;
        protected override void Update()
        {
            if (Time.FrameCount != 2) return;
            Tween.DelayedCall(0f, () => Fired = Time.FrameCount);
            Tween.Move(Transform, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        }
        protected override void LateUpdate()
        {
            if (Time.FrameCount == 2) PositionAfterFrame = Transform.Position;
        }
    }

    [Fact]
    public void Tween_made_in_a_frame_sits_out_that_frames_tween_step()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var s = new SceneObject("s").AddComponent<Starter>();
        host.Step(2);
        Assert.Equal(Vector3.Zero, s.PositionAfterFrame);
        Assert.Equal(-1, s.Fired);
        host.Step();
        Assert.Equal(3, s.Fired);
        // Frame 3 is the first that moves it, by one frame of 0.25 s: a quarter of the way to 10.
        Assert.Equal(2.5f, s.Transform.Position.X, 4);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_ends()
    {
        new World().MakeCurrent();
        var o = new SceneObject("pin");
        Tween.Move(o.Transform, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        float source = 0f, got = float.NaN;
        // Reads its start through the getter, so the test can change source during the delay and
        // see which value was taken.
        Tween.To(() => source, v => got = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Step(0.25f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);   // untouched during the delay
        o.Transform.Position = new Vector3(6f, 0f, 0f);
        source = 6f;
        Step(0.25f);                                        // delay ends: start values read here
        Assert.Equal(6f, o.Transform.Position.X, 4);
        Assert.Equal(6f, got, 4);
        // Halfway from the start of 6 to the target of 10 is 8. A start read at creation would
        // have given 5.
        Step(0.5f);
        Assert.Equal(8f, o.Transform.Position.X, 4);
        Assert.Equal(8f, got, 4);
    }

    [Fact]
    public void Leftover_of_a_frame_after_the_delay_goes_into_the_play()
    {
        new World().MakeCurrent();
        var p = new Probe();
        p.Tween.SetDelay(0.25f);
        // The step of 0.5 s uses 0.25 s for the delay and passes the other 0.25 s to the play, so
        // the value is 2.5 and not 0.
        Step(0.5f);
        Assert.Equal(2.5f, p.Value, 4);
    }

    [Fact]
    public void Destroyed_target_ends_its_tweens_silently()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var o = new SceneObject("pin");
        int calls = 0;
        // Each callback adds a different weight, so one counter tells them apart: a total below
        // 100 means that only updates ran.
        var move = Tween.Move(o.Transform, Vector3.One, 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100).OnKill(() => calls += 1000);
        // This tween writes to the probe alone; SetTarget is what ties its life to the object.
        var tied = new Probe().Tween.SetTarget(o);
        host.Step();
        SceneObject.Destroy(o);
        host.Step();   // teardown at the end of this frame
        int seen = calls;
        // Eight more frames are 2 s, longer than either tween lasts, so a survivor would have
        // completed and shown up in the count.
        host.Step(8);
        Assert.False(move.IsActive || move.IsComplete);
        Assert.False(tied.IsActive);
        Assert.Equal(seen, calls);
        Assert.True(calls < 100);
        Assert.Equal(0, TweenEngine.ActiveCount);
    }

    [Fact]
    public void Throwing_callback_is_reported_and_other_tweens_keep_running()
    {
        new World().MakeCurrent();
        // With this on, callback errors are gathered for TakeErrors. The switch is static, so the
        // finally block turns it off again even when a check fails.
        Runtime.CollectErrors = true;
        try
        {
            var bad = new Probe();
            bad.Tween.OnUpdate(() => throw new InvalidOperationException("boom"));
            var good = new Probe();
            Step(0.25f, 2);
            Assert.Equal(5f, good.Value, 4);
            Assert.Equal(5f, bad.Value, 4);   // a failing callback does not stop its own tween either
            var errors = Runtime.TakeErrors();
            // One error for each of the two steps. Taking the errors also empties the list, so the
            // later check sees only the setter's.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Equal("boom", e.Message));

            // A setter that throws ends its tween after one report.
            bad.Tween.Kill();
            var broken = Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("setter"));
            // Three steps but a single report, because the first failure of the setter has already
            // ended the tween.
            Step(0.25f, 3);
            Assert.False(broken.IsActive);
            Assert.Single(Runtime.TakeErrors());
        }
        finally { Runtime.CollectErrors = false; }
    }

    [Fact]
    public void Tweens_made_or_killed_in_callbacks_are_safe()
    {
        new World().MakeCurrent();
        var victim = new Probe();
        Probe? spawned = null;
        var killer = new Probe();
        killer.Tween.OnUpdate(() =>
        {
            // The victim was created first, so its own step is already done when the killer's
            // callback runs.
            victim.Tween.Kill();
            spawned ??= new Probe();
            Tween.KillAll();   // kills the killer too, mid-step
        });
        var after = new Probe();   // later in the list than the killer
        Step(0.25f);
        Assert.False(victim.Tween.IsActive || killer.Tween.IsActive || after.Tween.IsActive);
        Assert.NotNull(spawned);
        Assert.False(spawned!.Tween.IsActive);   // made, then killed by the same callback
        // The later probe was killed before its turn came, so it must not be stepped even though
        // the pass was still under way.
        Assert.True(float.IsNaN(after.Value));
        Assert.Equal(0, TweenEngine.ActiveCount);

        // A tween made by a completion callback starts in the next step.
        Probe? next = null;
        new Probe(0.25f).Tween.OnComplete(() => next = new Probe());
        Step(0.25f);
        Assert.True(float.IsNaN(next!.Value));
        Step(0.25f);
        Assert.Equal(2.5f, next.Value, 4);
    }

    [Fact]
    public void Transform_tweens_move_scale_and_turn_their_transform()
    {
        new World().MakeCurrent();
        var parent = new SceneObject("board");
        // The parent's offset keeps world and local positions apart: a world x of 105 is a local x
        // of 5.
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        var o = new SceneObject("pin", parent.Transform);
        var c = new SceneObject("cap");
        // The short way from 350 to 30 degrees is 40 degrees, so halfway is 350 + 20 = 370, which
        // reads as 10.
        c.Transform.EulerAngles = new Vector3(0f, 350f, 0f);

        Tween.Move(o.Transform, new Vector3(110f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Tween.Scale(o.Transform, 3f, 1f).SetEase(Ease.Linear);
        Tween.Rotate(c.Transform, new Vector3(0f, 30f, 0f), 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(105f, o.Transform.Position.X, 3);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
        Assert.Equal(10f, c.Transform.EulerAngles.Y, 2);   // through 0, not back round through 180
        Step(0.5f);
        Assert.Equal(30f, c.Transform.EulerAngles.Y, 2);

        Tween.MoveLocal(o.Transform, new Vector3(0f, 0f, 4f), 1f).SetEase(Ease.Linear);
        Tween.RotateLocal(o.Transform, new Vector3(0f, -90f, 0f), 1f).SetEase(Ease.Linear);
        Step(1f);
        Assert.Equal(new Vector3(0f, 0f, 4f), o.Transform.LocalPosition);
        // The angle reads back in the positive range, so -90 appears as 270.
        Assert.Equal(270f, o.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Jump_hops_above_the_straight_path_and_lands_on_the_target()
    {
        new World().MakeCurrent();
        var o = new SceneObject("pin");
        float peak = 0f;
        var landings = new List<float>();
        // Two hops of height 2 in one second: each lasts 0.5 s and covers 2 units, so the first
        // top is at 0.25 s with x = 1.
        Tween.Jump(o.Transform, new Vector3(4f, 0f, 0f), 2f, 2, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => peak = MathF.Max(peak, o.Transform.Position.Y));
        Step(0.25f);   // top of the first hop
        Assert.Equal(new Vector3(1f, 2f, 0f), o.Transform.Position);
        Step(0.25f);   // down between the hops
        Assert.Equal(0f, o.Transform.Position.Y, 4);
        // The smaller steps still land on 0.75 s, the top of the second hop, so the peak shows
        // that neither hop rises above 2.
        Step(0.125f, 4);
        Assert.Equal(new Vector3(4f, 0f, 0f), o.Transform.Position);
        Assert.Equal(2f, peak, 4);
    }
}
