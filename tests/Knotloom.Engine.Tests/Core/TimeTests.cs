/*
 * Checks what runs on the engine's clock: fixed steps, timers and routines. Each test gives the
 * host a frame time and moves it on by seconds with Advance or by frames with Step, so the results
 * don't hang on the speed of the machine. Small components record what happened: Counter counts
 * update calls, and Runner notes named marks that routines leave.
 */
using System.Collections;

namespace Knotloom.Engine.Tests.Core;

public class TimeTests
{
    sealed class Runner : Component
    {
        public readonly List<(string what, float at)> Marks = new();
        public void Mark(string what) => Marks.Add((what, Time.RealtimeSinceStartup));
    }

    [Fact]
    public void Fixed_steps_follow_elapsed_time()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        int fixedSteps = 0;
        var o = new SceneObject("o").AddComponent<Counter>();
        host.Advance(1f);
        fixedSteps = o.Fixed;
        // Sixty float additions of 1/60 may land just short of one second, so the last fixed step
        // may still be due; hence a range here and an exact count for frames.
        Assert.InRange(fixedSteps, 49, 50);
        Assert.Equal(60, o.Frames);
    }

    sealed class Counter : Component
    {
        public int Fixed, Frames;
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Frames++;
    }

    [Fact]
    public void Timers_fire_once_repeat_and_cancel()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var r = new SceneObject("r").AddComponent<Runner>();
        int once = 0, repeat = 0;
        r.Invoke(() => once++, 0.5f);
        // Kept in a variable because CancelInvoke and IsInvoking are given the same delegate to
        // pick out this timer; a second, identical lambda would be another delegate.
        Action tick = () => repeat++;
        r.InvokeRepeating(tick, 0.1f, 0.2f);
        host.Advance(0.45f);
        Assert.Equal(0, once);
        // Takes the clock from 0.45 to 0.55, past 0.5, where the single timer and the third repeat
        // both fall due.
        host.Advance(0.1f);
        Assert.Equal(1, once);
        Assert.Equal(3, repeat);               // 0.1, 0.3, 0.5
        r.CancelInvoke(tick);
        Assert.False(r.IsInvoking(tick));
        host.Advance(1f);
        Assert.Equal(3, repeat);
        Assert.Equal(1, once);
    }

    [Fact]
    public void Routines_wait_in_game_time_or_real_time()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var r = new SceneObject("r").AddComponent<Runner>();
        Time.TimeScale = 0.5f;
        r.StartRoutine(Game(r));
        r.StartRoutine(Real(r));
        host.Advance(1.1f);
        Time.TimeScale = 1f;
        // one real second is half a second of game time at scale 0.5
        Assert.Contains(r.Marks, m => m.what == "real");
        Assert.DoesNotContain(r.Marks, m => m.what == "game");
        // Game time goes from about 0.55 to 1.55, past the one second the first routine waits for.
        host.Advance(1f);
        Assert.Contains(r.Marks, m => m.what == "game");

        static IEnumerator Game(Runner r) { yield return Wait.Seconds(1f); r.Mark("game"); }
        static IEnumerator Real(Runner r) { yield return Wait.RealSeconds(1f); r.Mark("real"); }
    }

    [Fact]
    public void Routine_stops_when_its_object_is_disabled_and_waits_one_frame_on_null()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var r = new SceneObject("r").AddComponent<Runner>();
        int steps = 0;
        r.StartRoutine(Loop());
        host.Step();
        // Taken as the base, so the test holds whether or not the routine's first pass already ran
        // inside StartRoutine.
        int afterOne = steps;
        host.Step(2);
        Assert.Equal(afterOne + 2, steps);
        r.SceneObject.SetActive(false);
        host.Step(3);
        Assert.Equal(afterOne + 2, steps);

        // The yield hands control back on each pass; without it the loop would never return.
        IEnumerator Loop() { while (true) { steps++; yield return null; } }
    }
}
