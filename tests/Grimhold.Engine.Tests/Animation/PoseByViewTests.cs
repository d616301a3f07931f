using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.Tests.Core;
using Grimhold.Tests.Shared;

namespace Grimhold.Engine.Tests.Animation;

/// <summary>
/// Animators posed by view: near ones every frame, further ones less often but always at the pose
/// of the frame they are posed in, ones out of view and away from the camera not at all until they
/// come back; headless runs and a host serving peers pose everything every frame.
/// </summary>
public class PoseByViewTests
{
    const float Dt = 0.01f;

    // the arm slides along x with the play time, so its position tells which time it was posed at
    static readonly AnimationController slide = Slide();

    static AnimationController Slide()
    {
        var clip = new AnimationClip("slide", 1f).Position("Arm", 0, Vector3.Zero).Position("Arm", 1, new Vector3(1, 0, 0));
        var c = new AnimationController("slide");
        c.AddState("Slide", 1f, loop: true, clip: clip);
        return c;
    }

    sealed class Body
    {
        public required Animator Animator;
        public required Transform Arm;
        public float PlayTime => Animator.GetCurrentStateInfo().NormalizedTime;
    }

    static Body AddBody(Runtime rt, Vector3 at, AnimatorCulling culling = AnimatorCulling.ByView)
    {
        using var _ = rt.Enter();
        var go = new GameObject("body");
        var arm = go.AddChild("Arm");
        go.Transform.Position = at;
        var animator = go.AddComponent(new Animator { Controller = slide, Culling = culling });
        rt.Scene.Add(go);
        return new Body { Animator = animator, Arm = arm.Transform };
    }

    // a camera at the origin looking along +z
    static Camera AddCamera(Runtime rt)
    {
        using var _ = rt.Enter();
        var go = new GameObject("eye");
        var cam = go.AddComponent(new Camera { FarClip = 500f });
        rt.Scene.Add(go);
        return cam;
    }

    /// <summary>Steps <paramref name="frames"/> frames; returns the frames in which the arm was posed, failing on any pose not at that frame's play time.</summary>
    static List<int> PosedFrames(Body b, int frames, Action step)
    {
        var posed = new List<int>();
        float last = b.Arm.LocalPosition.X;
        for (int i = 0; i < frames; i++)
        {
            step();
            float x = b.Arm.LocalPosition.X;
            if (x != last)
            {
                Assert.Equal(b.PlayTime, x, 4);
                posed.Add(i);
            }
            last = x;
        }
        return posed;
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 1)]     // near, in view
    [InlineData(0f, 0f, -5f, 1)]    // near, behind the camera: still every frame
    [InlineData(0f, 0f, 20f, 2)]    // middle distance, in view
    [InlineData(3f, 0f, 60f, 4)]    // far, in view
    [InlineData(0f, 0f, -60f, 0)]   // far and behind: not posed
    [InlineData(200f, 0f, 10f, 0)]  // far off to the side
    public void Pose_rate_follows_distance_and_view(float x, float y, float z, int every)
    {
        using var rt = TestRuntime.New();
        rt.GetModule<AnimationSystem>().PoseByView = true;
        AddCamera(rt);
        var b = AddBody(rt, new Vector3(x, y, z));
        rt.RunFrames(1, Dt); // the first pose comes at once, whatever the turn
        const int Frames = 24;
        var posed = PosedFrames(b, Frames, () => rt.RunFrames(1, Dt));
        Assert.Equal(every == 0 ? 0 : Frames / every, posed.Count);
        // evenly spaced: a slower rate is a steady one, not a burst
        for (int i = 1; i < posed.Count; i++) Assert.Equal(every, posed[i] - posed[i - 1]);
        // play went on all the same
        Assert.Equal((Frames + 1) * Dt, b.PlayTime, 3);
    }

    [Fact]
    public void A_body_coming_back_into_view_is_posed_at_once_at_the_current_time()
    {
        using var rt = TestRuntime.New();
        rt.GetModule<AnimationSystem>().PoseByView = true;
        var cam = AddCamera(rt);
        var b = AddBody(rt, new Vector3(0, 0, -40));
        rt.RunFrames(10, Dt);
        Assert.Equal(0f, b.Arm.LocalPosition.X);
        using (rt.Enter()) cam.transform.EulerAngles = new Vector3(0, 180, 0);
        rt.RunFrames(1, Dt);
        Assert.Equal(11 * Dt, b.Arm.LocalPosition.X, 4);
        Assert.Equal(b.PlayTime, b.Arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Neighbours_at_the_same_rate_do_not_all_pose_in_the_same_frame()
    {
        using var rt = TestRuntime.New();
        rt.GetModule<AnimationSystem>().PoseByView = true;
        AddCamera(rt);
        var bodies = Enumerable.Range(0, 12).Select(i => AddBody(rt, new Vector3(i - 6, 0, 60))).ToList();
        rt.RunFrames(8, Dt); // past the first pose every one makes at once
        var perFrame = new int[4];
        for (int f = 0; f < 4; f++)
        {
            var before = bodies.Select(b => b.Arm.LocalPosition.X).ToArray();
            rt.RunFrames(1, Dt);
            perFrame[f] = bodies.Where((b, i) => b.Arm.LocalPosition.X != before[i]).Count();
        }
        Assert.Equal(bodies.Count, perFrame.Sum());
        Assert.True(perFrame.Max() < bodies.Count, string.Join(",", perFrame));
    }

    public static TheoryData<string> EveryFrameCases => new() { "headless", "always", "host with a peer" };

    [Theory]
    [MemberData(nameof(EveryFrameCases))]
    public void Far_and_unseen_bodies_pose_every_frame_where_their_hit_boxes_or_the_setting_call_for_it(string kind)
    {
        const int Frames = 12;
        var far = new Vector3(0, 0, -60);
        if (kind == "host with a peer")
        {
            // a client's shot meets the host's hit boxes wherever the host's own camera looks
            using var rig = new NetRig(clients: 1);
            rig.Host.GetModule<AnimationSystem>().PoseByView = true;
            AddCamera(rig.Host);
            var b = AddBody(rig.Host, far);
            Assert.Equal(Frames, PosedFrames(b, Frames, () => rig.Frame()).Count);
            return;
        }
        using var rt = TestRuntime.New();
        rt.GetModule<AnimationSystem>().PoseByView = kind != "headless";
        AddCamera(rt);
        var body = AddBody(rt, far, kind == "always" ? AnimatorCulling.AlwaysPose : AnimatorCulling.ByView);
        Assert.Equal(Frames, PosedFrames(body, Frames, () => rt.RunFrames(1, Dt)).Count);
    }
}
