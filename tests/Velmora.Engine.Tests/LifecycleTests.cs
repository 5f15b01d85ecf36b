/*
 * Checks the engine's World from outside: the order of component callbacks, rectangles under
 * nested parents, and the work that runs over game time, namely coroutines, delayed calls and
 * tweens. Each test builds its own World and, where time matters, moves it on only through Tick
 * with a chosen step, so results depend on the number and size of the ticks and not on the wall
 * clock. Small components and callbacks note what was called in lists or counters, and comparing a
 * whole list catches missing, repeated and misplaced calls alike. Both test classes belong to the
 * "world" collection, which keeps xUnit from running them in parallel with each other.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    protected override void Awake() => Calls.Add("awake");
    protected override void OnEnable() => Calls.Add("enable");
    protected override void Start() => Calls.Add("start");
    protected override void Update(float dt) => Calls.Add("update");
    protected override void OnDisable() => Calls.Add("disable");
    protected override void OnDestroy() => Calls.Add("destroy");
}

[Collection("world")]
public class LifecycleTests
{
    [Fact]
    public void Components_go_through_their_lifecycle_in_order()
    {
        var world = new World();
        var o = world.Create("o");
        var p = o.AddComponent<Probe>();
        // An active object wakes and enables its component inside AddComponent, before any tick.
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
        world.Tick(0.1f);
        world.Tick(0.1f);
        // The first tick gives both start and update; the second only update.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, p.Calls);
        o.SetActive(false);
        world.Tick(0.1f);
        o.SetActive(true);
        o.Destroy();
        // The tick while hidden adds nothing, and showing the object again repeats enable but
        // neither awake nor start. Destroying an active object disables it first.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "enable", "disable", "destroy" }, p.Calls);
        Assert.True(o.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void A_component_under_a_hidden_parent_wakes_only_when_shown()
    {
        var world = new World();
        var parent = world.Create("parent");
        // Must come before AddComponent: under an active parent the probe would wake as soon as it
        // was added.
        parent.SetActive(false);
        var child = world.Create("child", parent);
        child.Tag = "Found";
        var p = child.AddComponent<Probe>();
        world.Tick(0.1f);
        Assert.Empty(p.Calls);
        Assert.Null(world.FindWithTag("Found")); // lookups by tag see active objects only
        parent.SetActive(true);
        world.Tick(0.1f);
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, p.Calls);
        Assert.Same(child, world.FindWithTag("Found"));
        // destroying a hidden object that never woke calls nothing on it
        var hidden = world.Create("hidden");
        hidden.SetActive(false);
        var q = hidden.AddComponent<Probe>();
        hidden.Destroy();
        Assert.Empty(q.Calls);
    }

    [Fact]
    public void World_rect_follows_parents_and_scale()
    {
        var world = new World();
        var a = world.Create("a");
        a.LocalRect = new RectF(100, 200, 400, 400);
        var b = world.Create("b", a);
        b.LocalRect = new RectF(10, 20, 100, 50);
        Assert.Equal(new RectF(110, 220, 100, 50), b.WorldRect);
        a.Scale = 0.5f; // about a's centre (300, 400): a becomes (200, 300, 200, 200)
        Assert.Equal(new RectF(200, 300, 200, 200), a.WorldRect);
        // b's offset (10, 20) is halved to (5, 10) and added to a's scaled corner (200, 300); its
        // size halves too.
        Assert.Equal(new RectF(205, 310, 50, 25), b.WorldRect);
        Assert.Equal("a/b", b.Path);
        Assert.Same(b, world.FindPath("a/b"));
    }
}

[Collection("world")]
public class TimingTests
{
    sealed class Stepper : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Steps()
        {
            Log.Add("1");
            yield return new WaitForSeconds(0.5f);
            Log.Add("2");
            // Yielding another enumerator runs it to its end before this one goes on.
            yield return Inner();
            Log.Add("4");
        }
        IEnumerator Inner()
        {
            yield return null;
            Log.Add("3");
        }
    }

    [Fact]
    public void Timed_routines_wait_game_time_and_end_with_their_owner()
    {
        var world = new World();
        var s = world.Create("s").AddComponent<Stepper>();
        s.StartCoroutine(s.Steps());
        // StartCoroutine runs up to the first yield at once, without a tick.
        Assert.Equal(new[] { "1" }, s.Log);
        for (int i = 0; i < 29; i++) world.Tick(1f / 60);
        Assert.Equal(new[] { "1" }, s.Log); // 29 frames < 0.5 s
        // The 30th frame makes 0.5 s, and the wait must end here although 1/60 has no exact float
        // value. Inner starts in this same frame and stops at its yield.
        world.Tick(1f / 60);
        Assert.Equal(new[] { "1", "2" }, s.Log);
        world.Tick(1f / 60);
        // The end of Inner resumes Steps within the same frame, so "3" and "4" come together.
        Assert.Equal(new[] { "1", "2", "3", "4" }, s.Log);

        var t = world.Create("t").AddComponent<Stepper>();
        t.StartCoroutine(t.Steps());
        t.GameObject.SetActive(false); // hiding the object ends its routines
        world.Tick(1f);
        Assert.Equal(new[] { "1" }, t.Log);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Delayed_calls_run_once_in_order_and_owned_ones_drop_with_their_owner()
    {
        var world = new World();
        var ran = new List<string>();
        var owner = world.Create("owner");
        world.Timers.After(0.5f, () => ran.Add("a"));
        world.Timers.After(0.5f, () => ran.Add("b"));
        world.Timers.After(0.2f, () => ran.Add("owned"), owner);
        world.Timers.After(0.1f, () => ran.Add("first"));
        owner.Destroy();
        for (int i = 0; i < 60; i++) world.Tick(1f / 60);
        // Calls run by due time, so the one added last comes first; "a" and "b" are due together
        // and keep the order they were added in.
        Assert.Equal(new[] { "first", "a", "b" }, ran);
        Assert.Equal(0, world.Timers.Pending);
    }

    sealed class Named : Component
    {
        public int Calls;
        public void Go() => Calls++;
    }

    [Fact]
    public void Delayed_call_by_name_is_dropped_with_its_component()
    {
        var world = new World();
        var n = world.Create("n").AddComponent<Named>();
        n.Invoke(nameof(Named.Go), 0.25f);
        n.Invoke(nameof(Named.Go), 0.25f);
        world.Tick(0.3f);
        // Two requests for the same name are both kept; the second does not replace the first.
        Assert.Equal(2, n.Calls);
        n.Invoke(nameof(Named.Go), 0.25f);
        n.GameObject.Destroy();
        world.Tick(0.3f);
        Assert.Equal(2, n.Calls);
    }

    [Fact]
    public void Tweens_step_linearly_complete_once_and_stop_with_a_dead_owner()
    {
        var world = new World();
        var o = world.Create("o");
        var seen = new List<float>();
        int done = 0;
        world.Tweens.Value(o, 0, 1, 1f, v => seen.Add(v), () => done++);
        for (int i = 0; i < 5; i++) world.Tick(0.25f);
        // The first value comes with the first tick, so 0 is not reported, and the fifth tick
        // finds the tween finished. Quarter steps are exact in floats, which allows comparing for
        // equality.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.Equal(1, done);

        var moved = world.Create("m");
        moved.LocalPosition = new(0, 0);
        world.Tweens.MoveLocal(moved, new(100, 50), 0.5f);
        world.Tick(0.25f);
        Assert.Equal(new System.Numerics.Vector2(50, 25), moved.LocalPosition);
        world.Tweens.Cancel(moved);
        world.Tick(0.25f);
        // Cancelling leaves the object where it had got to, neither at its target nor back at its
        // start.
        Assert.Equal(new System.Numerics.Vector2(50, 25), moved.LocalPosition);

        var dying = world.Create("d");
        int calls = 0, completes = 0;
        world.Tweens.Value(dying, 0, 1, 0.5f, _ => calls++, () => completes++);
        world.Tick(0.1f);
        dying.Destroy();
        // Long enough to finish the tween had its owner lived, so the missing completion is due to
        // the destroy.
        world.Tick(1f);
        Assert.Equal(1, calls);
        Assert.Equal(0, completes);

        world.Tweens.Value(null, 0, 1, 1f, _ => calls++);
        world.Tweens.CancelAll();
        world.Tick(0.5f);
        // A tween without an owner is reached by CancelAll; cancelled before its first tick, it
        // never calls back.
        Assert.Equal(1, calls);
        Assert.Equal(0, world.Tweens.Count);
    }
}
