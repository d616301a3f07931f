/*
 * Plays small animation controllers on a real runtime with fixed frame times and checks states,
 * events, parameters and poses. The rig puts an Animator and an EventCatcher on one game object,
 * so events named in a controller arrive as calls to the catcher's methods of the same name. Tests
 * set parameters between frames and the change of state shows after the next frame has run, so the
 * order of setting, running and asserting matters. Expected values follow from the frame time
 * multiplied by the number of frames.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.Animation;

/// <summary>Counts the animation events it receives, with the frame each came in.</summary>
public sealed class EventCatcher : Behaviour
{
    public readonly List<(string Name, int Frame)> Got = new();
    /// <summary>
    /// Gives -1 while the object belongs to no runtime, so an event received then can be told from
    /// one in a real frame.
    /// </summary>
    int Frame => gameObject.Runtime?.Clock.FrameCount ?? -1;
    public void OnAction() => Got.Add(("OnAction", Frame));
    public void ReloadComplete() => Got.Add(("ReloadComplete", Frame));
    /// <summary>
    /// The argument is joined to the name, so a test can tell the two feet apart in one list.
    /// </summary>
    public void Step(string foot) => Got.Add(("Step:" + foot, Frame));
}

public class AnimatorTests
{
    sealed class Rig : IDisposable
    {
        public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1 });
        public readonly GameObject Go;
        public readonly Animator Animator;
        public readonly EventCatcher Catcher;

        public Rig(AnimationController c)
        {
            // The runtime is entered only while the objects are built; later frames are run
            // through Rt itself.
            using var _ = Rt.Enter();
            Go = new GameObject("gun");
            Go.AddChild("Arm");
            Animator = Go.AddComponent(new Animator { Controller = c });
            Catcher = Go.AddComponent<EventCatcher>();
            Rt.Scene.Add(Go);
        }

        public void Frame(float dt, int n = 1) => Rt.RunFrames(n, dt);
        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// Starts in Idle, the first state added. Either trigger leads to its own state, which returns
    /// to Idle once it has played through.
    /// </summary>
    static AnimationController Gun()
    {
        var c = new AnimationController("gun");
        c.Trigger("shoot").Trigger("reloading").Int("shoot_type").Bool("Aim");
        c.AddState("Idle", 1f, loop: true);
        // Event times are fractions of the state's length, so this one comes 0.25 * 0.4 = 0.1
        // seconds into the shot.
        c.AddState("Shoot", 0.4f).Event(0.25f, "OnAction");
        c.AddState("Reload", 1f).Event(0.5f, "ReloadComplete");
        // A null source ties the transition to no particular state, so the trigger does not depend
        // on Idle being the current one.
        c.AddTransition(null, "Shoot").When("shoot", AnimationConditionMode.If);
        c.AddTransition(null, "Reload").When("reloading", AnimationConditionMode.If);
        // Has no condition, only the exit time, so the shot ends without any parameter being set.
        c.AddTransition("Shoot", "Idle", hasExitTime: true);
        c.AddTransition("Reload", "Idle", hasExitTime: true);
        return c;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]  // lands exactly on the event
    [InlineData(0.3f)]
    public void Event_fires_once_at_its_normalized_time(float frameTime)
    {
        using var r = new Rig(Gun());
        r.Frame(frameTime);
        r.Animator.SetTrigger("reloading");
        // One millisecond is enough to take the transition and stays far from the event at half a
        // second.
        r.Frame(1f / 1000f); // the transition is taken in this frame's step
        Assert.Equal("Reload", r.Animator.GetCurrentStateInfo().Name);
        int startFrame = r.Rt.Clock.FrameCount;
        // Even at 1/60 this plays about 1.67 seconds, past the one-second Reload, so each case
        // ends in Idle and a second firing would have been seen.
        for (int i = 0; i < 100; i++) r.Frame(frameTime);
        Assert.Equal(new[] { "ReloadComplete" }, r.Catcher.Got.Select(g => g.Name));
        // it came in the first frame whose play time reached half the state
        int k = 0;
        // Counts the frames needed to reach 0.5 seconds. With 0.3 the sum goes 0.3, 0.6, so k is
        // 2; the loop's first frame already carries the number startFrame, so the event belongs to
        // startFrame + 1.
        for (float t = 0; t < 0.5f; k++) t += frameTime;
        int expected = startFrame + k - 1;
        Assert.Equal(expected, r.Catcher.Got[0].Frame);
        Assert.Equal("Idle", r.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Trigger_is_used_up_by_its_transition_and_fires_one_shot()
    {
        using var r = new Rig(Gun());
        r.Frame(0.05f);
        r.Animator.SetTrigger("shoot");
        // A trigger is a flag and not a counter: set twice before a frame, it still gives one
        // shot. The second of play that follows leaves time for another to show.
        r.Animator.SetTrigger("shoot");
        r.Frame(0.05f);
        Assert.Equal("Shoot", r.Animator.GetCurrentStateInfo().Name);
        for (int i = 0; i < 20; i++) r.Frame(0.05f);
        Assert.Equal(new[] { "OnAction" }, r.Catcher.Got.Select(g => g.Name));
        Assert.Equal("Idle", r.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Looping_state_sends_its_event_every_loop()
    {
        var c = new AnimationController("walk");
        // The marks are added out of time order on purpose of the check: they must still arrive by
        // time, beginning with the one at 0.
        c.AddState("Walk", 0.5f, loop: true).Event(0.5f, "Step", "left").Event(0f, "Step", "right");
        using var r = new Rig(c);
        r.Frame(0.1f, 9); // 0.9 s: marks at 0, 0.5, 1 and 1.5 loops
        Assert.Equal(new[] { "Step:right", "Step:left", "Step:right", "Step:left" }, r.Catcher.Got.Select(g => g.Name));
        // 0.9 seconds over a length of 0.5 is 1.8, so the normalized time keeps the finished loops
        // and does not wrap to 0.8.
        Assert.Equal(1.8f, r.Animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Theory]
    [InlineData(0, false, "Lower")]
    [InlineData(1, false, "Upper")]
    [InlineData(1, true, "Aimed")]
    [InlineData(2, true, "Lower")]
    public void Conditions_on_integers_and_bools_choose_the_state(int state, bool aim, string expected)
    {
        var c = new AnimationController("body");
        c.Int("UpperState").Bool("Aim");
        c.AddState("Lower", 1, loop: true);
        c.AddState("Upper", 1, loop: true);
        c.AddState("Aimed", 1, loop: true);
        // Both conditions must hold. With 1 and true the next transition would match as well, and
        // this one wins because it was added first, so swapping the two lines would break the
        // Aimed case.
        c.AddTransition("Lower", "Aimed").When("UpperState", AnimationConditionMode.Equals, 1).When("Aim", AnimationConditionMode.If);
        c.AddTransition("Lower", "Upper").When("UpperState", AnimationConditionMode.Equals, 1);
        using var r = new Rig(c);
        r.Animator.SetInteger("UpperState", state);
        r.Animator.SetBool("Aim", aim);
        r.Frame(0.1f, 2);
        Assert.Equal(expected, r.Animator.GetCurrentStateInfo().Name);
        Assert.Equal(state, r.Animator.GetInteger("UpperState"));
    }

    [Fact]
    public void Unknown_parameter_is_ignored_and_logged_once()
    {
        using var r = new Rig(Gun());
        r.Animator.SetInteger("LowerState", 1);
        r.Animator.SetInteger("LowerState", 1);
        r.Animator.SetBool("shoot_type", true); // wrong kind
        Assert.Equal(0, r.Animator.GetInteger("LowerState"));
        // Two writes to the missing parameter and one read of it together leave a single line in
        // the log.
        Assert.Equal(1, r.Rt.Log.Lines.Count(l => l.Contains("\"LowerState\" does not exist")));
        Assert.True(r.Rt.Log.Contains("\"shoot_type\" does not exist as Bool"));
    }

    [Fact]
    public void Panel_closes_through_a_blend_into_closing_and_reopens_on_enable()
    {
        using var r = new Rig(AnimationController.Panel(0.2f));
        // The panel opens by itself: no parameter is set, and 0.3 seconds is enough for it to
        // reach Opened.
        r.Frame(0.1f, 3);
        Assert.Equal("Opened", r.Animator.GetCurrentStateInfo().Name);
        r.Animator.SetBool("Open", false);
        // After 0.1 seconds the blend is still under way, so Closing is the next state and not yet
        // the current one.
        r.Frame(0.1f);
        Assert.True(r.Animator.IsInTransition(0));
        Assert.Equal("Closing", r.Animator.GetNextStateInfo().Name);
        r.Frame(0.1f, 2);
        Assert.False(r.Animator.IsInTransition(0));
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("Closing"));
        r.Frame(0.1f, 5);
        Assert.True(r.Animator.GetCurrentStateInfo().IsName("Closing")); // it stays there
        r.Go.SetActive(false);
        // Enabling the object starts the controller afresh. The state is Opening before any frame
        // has run, and Open is true again although it was set to false above.
        r.Go.SetActive(true);
        Assert.Equal("Opening", r.Animator.GetCurrentStateInfo().Name);
        Assert.True(r.Animator.GetBool("Open"));
    }

    [Fact]
    public void State_clips_pose_child_transforms_and_blend_during_a_cross_fade()
    {
        var up = new AnimationClip("up", 1f).Position("Arm", 0, Vector3.Zero).Position("Arm", 1, new Vector3(0, 2, 0));
        var side = new AnimationClip("side", 1f).Position("Arm", 0, new Vector3(4, 0, 0)).Position("Arm", 1, new Vector3(4, 0, 0));
        var c = new AnimationController("arm");
        c.AddState("Up", 1, clip: up);
        c.AddState("Side", 1, clip: side);
        using var r = new Rig(c);
        var arm = r.Go.Transform.Find("Arm")!;
        // Half a second into the one-second clip, the arm is half way from 0 to 2.
        r.Frame(0.25f, 2);
        Assert.Equal(new Vector3(0, 1, 0), arm.LocalPosition);
        // The old state plays on during the blend: Up reaches 0.75 and so y 1.5. Half of that and
        // half of Side's y 0 make 0.75; a pose frozen at y 1 would give 0.5.
        r.Animator.CrossFade("Side", 0.5f);
        r.Frame(0.25f);
        // half way through the blend from (0, 1.5, 0) to (4, 0, 0)
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        Assert.Equal(0.75f, arm.LocalPosition.Y, 3);
        // Completes the 0.5 blend, so nothing of Up is left in the pose.
        r.Frame(0.25f);
        Assert.Equal(new Vector3(4, 0, 0), arm.LocalPosition);
        Assert.Equal("Side", r.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Disabled_animator_does_not_move_on()
    {
        using var r = new Rig(Gun());
        r.Animator.Play("Reload");
        r.Animator.Enabled = false;
        // Two seconds in all, which would pass the Reload event at 0.5 seconds if the animator
        // were still running.
        r.Frame(0.5f, 4);
        Assert.Empty(r.Catcher.Got);
    }
}
