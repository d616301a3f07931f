/*
 * Pins down when behaviours get their callbacks: on level loads, frames, fixed steps, activation,
 * removal and quitting. Most tests spawn Recorder or a small counting behaviour into a runtime
 * from TestRuntime, advance it with Step or RunFrames, and compare the journal or the counts.
 * Journals are often cleared midway so that a list covers one phase. Many steps last just 0.001 s,
 * too short for a fixed step of 0.02 s, which is why "fixed" is missing from those lists.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_documented_order_across_a_level_load()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        rt.Levels.Register("one", b =>
        {
            // two roots: the second must be findable from the first's creation callback
            b.Create("a").AddComponent(new Recorder { Journal = journal, Label = "a" });
            b.Create("b").AddComponent(new Recorder { Journal = journal, Label = "b" });
        });
        rt.Levels.Register("two", b => b.Create("c").AddComponent(new Recorder { Journal = journal, Label = "c" }));

        rt.LoadLevelNow("one");
        // Create and enable run together for one object before the next begins. The level notice
        // and then start go out in separate passes over both objects, and all of it happens within
        // LoadLevelNow, before any frame.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.loaded:one", "b.loaded:one", "a.start", "b.start" }, journal);
        Assert.Equal("one", rt.LoadedLevelName);

        journal.Clear();
        // Exactly the length of one fixed step, so "fixed" appears once per object, ahead of the
        // frame callbacks.
        rt.Step(0.02f);
        Assert.Equal(new[] { "a.fixed", "b.fixed", "a.frame", "b.frame", "a.late", "b.late", "a.gui", "b.gui" }, journal);

        journal.Clear();
        using (rt.Enter()) Level.Load("two");
        Assert.Equal("one", rt.LoadedLevelName); // takes effect after the frame
        rt.Step(0.02f);
        // The old level gets its complete frame first, then is torn down object by object. The new
        // one is brought up as far as start in the same Step, but gets no frame callback until the
        // next.
        Assert.Equal(new[]
        {
            "a.fixed", "b.fixed", "a.frame", "b.frame", "a.late", "b.late", "a.gui", "b.gui",
            "a.disable", "a.remove(loading)", "b.disable", "b.remove(loading)",
            "c.create", "c.enable", "c.loaded:two", "c.start",
        }, journal);
        Assert.Equal("two", rt.LoadedLevelName);
        Assert.False(rt.IsLoadingLevel);
    }

    [Fact]
    public void Surviving_object_keeps_state_through_a_load_and_others_are_removed()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        rt.Levels.Register("menu", b =>
        {
            var keeper = b.Create("keeper");
            keeper.AddComponent(new Recorder { Journal = journal, Label = "k" });
            keeper.AddComponent<Counter>();
            // The mark is set while the level is being built, so it is in place before any later
            // load.
            SceneObject.KeepOnLoad(keeper);
            b.Create("temp").AddComponent(new Recorder { Journal = journal, Label = "t" });
        });
        rt.Levels.Register("world", b => b.Create("ground"));
        rt.LoadLevelNow("menu");
        rt.RunFrames(5, 0.02f);
        var keeperObj = rt.Scene.FindByName("keeper")!;
        var temp = rt.Scene.FindByName("temp")!;
        Assert.Equal(5, keeperObj.GetComponent<Counter>()!.Frames);

        journal.Clear();
        // LoadLevel only asks for the change; the load happens inside the following Step, after
        // its frame.
        rt.LoadLevel("world");
        rt.Step(0.02f);

        Assert.True(temp.IsDestroyed);
        Assert.False(keeperObj.IsDestroyed);
        Assert.Same(keeperObj, rt.Scene.FindByName("keeper"));
        // Five frames before, plus the one frame of the Step that did the load. A recreated
        // component would have started again from zero.
        Assert.Equal(6, keeperObj.GetComponent<Counter>()!.Frames);
        Assert.Contains("t.remove(loading)", journal);
        // The keeper hears of the new level, but must not be removed, created or started again.
        Assert.DoesNotContain(journal, l => l.StartsWith("k.remove") || l == "k.create" || l == "k.start");
        Assert.Contains("k.loaded:world", journal);
        Assert.NotNull(rt.Scene.FindByName("ground"));
    }

    public sealed class Counter : Behaviour
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void Only_overridden_callbacks_are_registered()
    {
        using var rt = TestRuntime.New();
        // Counter overrides just OnFrame and Quiet overrides nothing, so of the two behaviours one
        // frame entry and no fixed entry may appear.
        rt.Spawn("x", new Counter(), new Quiet());
        Assert.Equal(1, rt.Scene.CallbackCount(Scene.KindFrame));
        Assert.Equal(0, rt.Scene.CallbackCount(Scene.KindFixed));
        // The same fact is kept per type, and can be asked for without an instance.
        Assert.True(BehaviourInfo.Get(typeof(Counter)).Frame);
        Assert.False(BehaviourInfo.Get(typeof(Quiet)).Frame);
    }

    public sealed class Quiet : Behaviour { }

    /// <summary>A subclass's override replaces the base; the base runs only when called.</summary>
    public class BaseFrame : Behaviour
    {
        public List<string> Calls = new();
        public override void OnFrame() => Calls.Add("base");
    }

    public sealed class Replacing : BaseFrame
    {
        public override void OnFrame() => Calls.Add("sub");
    }

    public sealed class Extending : BaseFrame
    {
        public override void OnFrame() { Calls.Add("sub"); base.OnFrame(); }
    }

    [Fact]
    public void Subclass_override_replaces_base_callback()
    {
        using var rt = TestRuntime.New();
        var r = new Replacing();
        var e = new Extending();
        rt.Spawn("r", r);
        rt.Spawn("e", e);
        rt.Step(0.016f);
        Assert.Equal(new[] { "sub" }, r.Calls);
        Assert.Equal(new[] { "sub", "base" }, e.Calls);
    }

    [Fact]
    public void Deactivation_disables_children_and_reactivation_does_not_repeat_create_or_start()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        GameObject parent;
        using (rt.Enter())
        {
            parent = new GameObject("p");
            parent.AddChild("c").AddComponent(new Recorder { Journal = journal, Label = "c" });
            rt.Scene.Add(parent);
        }
        // Gets create, enable and start out of the way, so a repeat of any of them would show
        // after the clear.
        rt.Step(0.001f);
        journal.Clear();
        parent.SetActive(false);
        // A step while the parent is inactive; it must add nothing between disable and enable.
        rt.Step(0.001f);
        parent.SetActive(true);
        rt.Step(0.001f);
        Assert.Equal(new[] { "c.disable", "c.enable", "c.frame", "c.late", "c.gui" }, journal);
    }

    [Fact]
    public void Object_created_inactive_gets_create_when_first_activated()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        GameObject go;
        using (rt.Enter())
        {
            go = new GameObject("x");
            go.AddComponent(new Recorder { Journal = journal, Label = "x" });
            // The component is added first, but nothing is called yet because the object is not in
            // a scene. Switching it off before Scene.Add holds back even create.
            go.SetActive(false);
            rt.Scene.Add(go);
        }
        rt.Step(0.001f);
        Assert.Empty(journal);
        go.SetActive(true);
        // Create and enable run inside SetActive itself, with no step in between; start waits for
        // the next step.
        Assert.Equal(new[] { "x.create", "x.enable" }, journal);
        rt.Step(0.001f);
        Assert.Equal("x.start", journal[2]);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_callbacks_and_no_start_until_enabled()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        var rec = new Recorder { Journal = journal, Label = "r" };
        rec.Enabled = false;
        rt.Spawn("x", rec);
        rt.Step(0.001f);
        // Unlike an inactive object, a disabled behaviour on an active object does get create.
        // Enable and start are held back until it is switched on.
        Assert.Equal(new[] { "r.create" }, journal);
        rec.Enabled = true;
        rt.Step(0.001f);
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.frame", "r.late", "r.gui" }, journal);
    }

    public sealed class Thrower : Behaviour
    {
        public override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var rt = TestRuntime.New();
        var counter = new Counter();
        rt.Spawn("bad", new Thrower());
        // Spawned after the throwing object, so its count would fall short if the exception cut
        // the frame off.
        rt.Spawn("good", counter);
        rt.RunFrames(3);
        Assert.Equal(3, counter.Frames);
        // Three entries for three frames: a behaviour that throws is not switched off but called
        // again next frame. The text names type, callback, object, exception and message.
        Assert.Equal(3, rt.Log.Count("Thrower.OnFrame on bad threw InvalidOperationException: boom"));
    }

    [Fact]
    public void Fixed_steps_run_at_50_hz_with_a_cap_per_frame()
    {
        using var rt = TestRuntime.New();
        var f = new FixedCounter();
        rt.Spawn("f", f);
        rt.RunFrames(100, 0.01f); // 1 s of game time
        // One second holds 50 steps of 0.02 s. The range allows one either way because adding
        // 0.01f a hundred times is not exact.
        Assert.InRange(f.Steps, 49, 51);
        // Inside a fixed step Clock.DeltaTime reads the fixed length, 0.02, not the frame's 0.01.
        Assert.All(f.Deltas, d => Assert.Equal(0.02f, d));

        f.Steps = 0;
        // 0.3 s would call for about 15 steps; the cap stops at 8.
        rt.Step(0.3f); // a long frame: at most 8 steps
        Assert.Equal(8, f.Steps);
        f.Steps = 0;
        rt.Step(0.02f);
        Assert.Equal(1, f.Steps); // the backlog was dropped, not replayed
    }

    public sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public List<float> Deltas = new();
        public override void OnFixedStep() { Steps++; Deltas.Add(Clock.DeltaTime); }
    }

    [Fact]
    public void Clock_follows_time_scale_and_counts_frames()
    {
        using var rt = TestRuntime.New();
        rt.RunFrames(10, 0.1f);
        Assert.Equal(1.0, rt.Clock.TimeD, 5);
        Assert.Equal(10, rt.Clock.FrameCount);
        rt.Clock.TimeScale = 0.5f;
        rt.RunFrames(10, 0.1f);
        // Ten more frames of 0.1 s at half speed add 0.5 s to the first 1.0. The unscaled delta
        // keeps the full 0.1.
        Assert.Equal(1.5, rt.Clock.TimeD, 5);
        Assert.Equal(0.1f, rt.Clock.UnscaledDeltaTime);
    }

    [Fact]
    public void Delayed_and_end_of_frame_removal()
    {
        using var rt = TestRuntime.New();
        var a = rt.Spawn("a", new Counter());
        var b = rt.Spawn("b", new Counter());
        using (rt.Enter())
        {
            SceneObject.Destroy(a);
            // The delay is counted in game time. After four steps 0.4 s have passed and b still
            // stands; after six it is 0.6 s, which leaves a frame to spare over the 0.5 for
            // rounding.
            SceneObject.Destroy(b, 0.5f);
        }
        Assert.False(a.IsDestroyed); // still there for the rest of the frame
        rt.Step(0.1f);
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        rt.RunFrames(3, 0.1f);
        Assert.False(b.IsDestroyed);
        rt.RunFrames(2, 0.1f);
        Assert.True(b.IsDestroyed);
        Assert.Null(rt.Scene.FindByName("b"));
    }

    [Fact]
    public void Removing_a_component_at_run_time()
    {
        using var rt = TestRuntime.New();
        var journal = new List<string>();
        var rec = new Recorder { Journal = journal, Label = "r" };
        var go = rt.Spawn("x", rec);
        rt.Step(0.001f);
        journal.Clear();
        // Given a component instead of an object, Destroy removes just that component and leaves
        // its owner in the scene.
        using (rt.Enter()) SceneObject.Destroy(rec);
        rt.Step(0.001f);
        Assert.True(rec.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
        // still called for the rest of the frame, removed at its end
        Assert.Equal(new[] { "r.frame", "r.late", "r.gui", "r.disable", "r.remove" }, journal);
    }

    [Fact]
    public void Quit_sends_quit_then_removal_to_everything()
    {
        var rt = TestRuntime.New();
        var journal = new List<string>();
        rt.Spawn("x", new Recorder { Journal = journal, Label = "x" });
        rt.Step(0.001f);
        journal.Clear();
        // Everything is delivered before Shutdown returns; no further Step is needed.
        rt.Shutdown();
        Assert.Equal(new[] { "x.quit", "x.disable", "x.remove" }, journal);
        Assert.True(rt.IsQuitting);
    }
}
