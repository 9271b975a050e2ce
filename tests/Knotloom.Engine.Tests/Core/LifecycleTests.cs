/*
 * Pins down the order and timing of component callbacks, along with hierarchy lookups, copying of
 * templates and transform math. Most tests attach a Probe that writes each callback to a shared
 * list, then compare that list after creation, activation or a stepped frame. Some callbacks run
 * inside the call that triggers them, such as Awake during AddComponent, while Start and the
 * update steps wait for a frame. Destruction is requested at once but carried out at the end of
 * the frame.
 */
using System.Numerics;

namespace Knotloom.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Calls is static so that callbacks from several objects land in one ordered list. It outlives
    /// each test, so a test must clear it before relying on its contents.
    /// </summary>
    sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string Id = "p";
        void Add(string s) => Calls.Add($"{Id}.{s}");
        protected override void Awake() => Add("awake");
        protected override void OnEnable() => Add("enable");
        protected override void Start() => Add("start");
        protected override void FixedUpdate() => Add("fixed");
        protected override void Update() => Add("update");
        protected override void LateUpdate() => Add("late");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    [Fact]
    public void Steps_run_in_engine_order_within_a_frame()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Probe.Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        // Both callbacks ran inside AddComponent, before any frame. Start is absent here and comes
        // first in the next step.
        Assert.Equal(new[] { "p.awake", "p.enable" }, Probe.Calls);

        Probe.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "p.start", "p.fixed", "p.update", "p.late" }, Probe.Calls);
    }

    /// <summary>
    /// Keeps its list per instance, unlike Probe, so two components in one scene can be checked
    /// separately.
    /// </summary>
    abstract class StepsFromBase : Component
    {
        public readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("base update");
    }

    /// <summary>
    /// Declares no callback of its own. An engine that looked only at methods declared on the
    /// concrete type would never update it, and its list would stay empty.
    /// </summary>
    sealed class InheritsUpdate : StepsFromBase { }

    sealed class AddsLateUpdate : StepsFromBase
    {
        protected override void LateUpdate() => Calls.Add("late");
    }

    [Fact]
    public void Steps_inherited_from_a_base_component_run_like_the_type_own()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var o = new SceneObject("a");
        var inherits = o.AddComponent<InheritsUpdate>();
        var adds = o.AddComponent<AddsLateUpdate>();
        host.Step();
        Assert.Equal(new[] { "base update" }, inherits.Calls);
        Assert.Equal(new[] { "base update", "late" }, adds.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_disable_runs_on_deactivate()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        var parent = new SceneObject("parent");
        // Deactivated before the child exists, so the probe added below has not woken yet and a
        // stepped frame does not wake it either.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Probe.Calls);

        // Waking happens inside SetActive, with no frame in between.
        parent.SetActive(true);
        Assert.Equal(new[] { "p.awake", "p.enable" }, Probe.Calls);
        parent.SetActive(false);
        Assert.Equal("p.disable", Probe.Calls[^1]);
        Assert.False(child.ActiveInHierarchy);
        // Deactivating the parent changes the child's effective state but not its own flag, which
        // lets the child come back when the parent does.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_liveness_turns_false()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var probe = child.AddComponent<Probe>();
        host.Step();
        Probe.Calls.Clear();

        SceneObject.Destroy(root);
        Assert.True(child.IsAlive());          // still there for the rest of the frame
        host.Step();
        Assert.Contains("p.disable", Probe.Calls);
        // Disable must come before destroy, so destroy is the last entry.
        Assert.Equal("p.destroy", Probe.Calls[^1]);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        // An update may still run earlier in this frame, since destruction waits for its end.
        // Skipping ahead to the disable entry limits the check to what follows it.
        Assert.DoesNotContain("p.update", Probe.Calls.SkipWhile(c => c != "p.disable"));
    }

    [Fact]
    public void Lookups_follow_hierarchy_order_and_inactive_flag()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        // Passing a built instance sets its Id before Awake and OnEnable can log under it.
        a1.AddComponent(new Probe { Id = "a1" });
        b.AddComponent(new Probe { Id = "b" });
        root.AddComponent(new Probe { Id = "root" });
        b.SetActive(false);

        // The walk is depth first with parents before children: root, then a, which has no probe,
        // then a1, then b. The inactive b is left out unless asked for.
        Assert.Equal(new[] { "root", "a1" }, root.GetComponentsInChildren<Probe>().Select(p => p.Id));
        Assert.Equal(new[] { "root", "a1", "b" }, root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Id));
        // The search starts on the object itself, so a1 finds its own probe and the conditional
        // yields the expected text. Any other result turns into x and fails.
        Assert.Equal("root", a1.GetComponentInParent<Probe>()!.Id == "a1" ? "root" : "x");
        // With no probe on a itself, the search climbs to root.
        Assert.Equal("root", a.GetComponentInParent<Probe>()!.Id);
        Assert.Null(a.GetComponent<Probe>());
    }

    /// <summary>
    /// Covers three kinds of reference that copying has to handle: a transform inside the template,
    /// a list of inner objects and a component outside it.
    /// </summary>
    sealed class Holder : Component
    {
        public Transform? Target;
        public List<SceneObject> Items = new();
        public Component? Outside;
    }

    [Fact]
    public void Instantiate_points_inner_references_at_copies_and_keeps_outer_ones()
    {
        using var host = new HeadlessHost();
        var outsider = new SceneObject("outsider").AddComponent<Probe>();
        var template = SceneObject.CreateTemplate("tpl");
        var inner = new SceneObject("inner", template.Transform);
        var holder = template.AddComponent<Holder>();
        holder.Target = inner.Transform;
        holder.Items.Add(inner);
        holder.Outside = outsider;
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The outsider is live and has already logged its own callbacks, which must not be
        // mistaken for the template's.
        Probe.Calls.Clear();
        inner.AddComponent<Probe>();
        Assert.Empty(Probe.Calls);            // templates never run

        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var copyInner = copy.Transform.Find("inner")!;
        Assert.Same(copyInner, h.Target);
        Assert.Same(copyInner.SceneObject, h.Items[0]);
        // The list itself must be new as well, or changing the copy's items would change the
        // template's.
        Assert.NotSame(holder.Items, h.Items);
        Assert.Same(outsider, h.Outside);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // Only the copied inner probe logs, and it does so within Instantiate, before any frame.
        Assert.Equal(new[] { "p.awake", "p.enable" }, Probe.Calls);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void Transform_world_and_local_agree_through_parents()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, rotation and offset apply in that order: (0, 0, 1) doubles to (0, 0, 2), turns 90
        // degrees about Y to (2, 0, 0), and moves by (1, 0, 0) to (3, 0, 0).
        var p = child.Transform.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);

        // Without a parent, local and world values coincide, so keeping the world pose must write
        // X 3 and the inherited 90 degree turn into the child's own values.
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(3f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
    }
}

public class DestroyDuringCreationTests
{
    /// <summary>
    /// Requests its own destruction from Awake, which runs while AddComponent is still in progress.
    /// </summary>
    sealed class SelfDestroying : Component
    {
        public bool Started;
        protected override void Awake() => SceneObject.Destroy(SceneObject);
        protected override void Start() => Started = true;
    }

    [Fact]
    public void Object_destroyed_in_its_creation_step_never_starts()
    {
        using var host = new HeadlessHost();
        // AddComponent still returns the component, so its state can be read after the object is
        // gone.
        var c = new SceneObject("dup").AddComponent<SelfDestroying>();
        host.Step();
        // The pending destruction must win over the first frame's Start, even though the object is
        // only removed during that step.
        Assert.False(c.Started);
        Assert.False(c.IsAlive());
    }
}
