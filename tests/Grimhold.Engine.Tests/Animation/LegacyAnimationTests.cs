/*
 * Runs the clip-playing Animation component on a small skeleton and reads the bones' local
 * transforms back. Each test builds a Rig, which owns a Runtime and hands its first clip over as
 * the default, then steps frames of fixed length so that weights and poses come out as exact
 * numbers. Clips from Offset hold the bones at a constant x, so a bone's position tells which
 * clip, or which blend of clips, posed it.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    sealed class Rig : IDisposable
    {
        public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1 });
        public readonly GameObject Go;
        public readonly Rendering.Animation Anim;
        public readonly Transform Spine, Arm, Leg;

        /// <summary>
        /// Needs at least one clip, since clips[0] becomes the default. The bones are built first
        /// and the body enters the scene last, so clip paths such as "Hips/Leg", which start below
        /// the body, have their targets when play begins.
        /// </summary>
        public Rig(params AnimationClip[] clips)
        {
            using var _ = Rt.Enter();
            Go = new GameObject("body");
            var hips = Go.AddChild("Hips");
            Spine = hips.AddChild("Spine").Transform;
            Arm = Spine.gameObject.AddChild("Arm").Transform;
            Leg = hips.AddChild("Leg").Transform;
            Anim = Go.AddComponent(new Rendering.Animation { Clip = clips[0], Clips = clips.ToList() });
            Rt.Scene.Add(Go);
        }

        public void Frame(float dt, int n = 1) => Rt.RunFrames(n, dt);
        public void Dispose() => Rt.Dispose();
    }

    // every bone moved along x by the clip's own offset
    static AnimationClip Offset(string name, float x) => new AnimationClip(name, 1f)
        .Position("Hips/Spine", 0, new Vector3(x, 0, 0)).Position("Hips/Spine", 1, new Vector3(x, 0, 0))
        .Position("Hips/Spine/Arm", 0, new Vector3(x, 0, 0)).Position("Hips/Spine/Arm", 1, new Vector3(x, 0, 0))
        .Position("Hips/Leg", 0, new Vector3(x, 0, 0)).Position("Hips/Leg", 1, new Vector3(x, 0, 0));

    [Fact]
    public void Default_clip_plays_on_enable_and_poses_the_named_transforms()
    {
        var walk = new AnimationClip("walk", 1f).Rotation("Hips/Leg", 0, Quaternion.Identity).Rotation("Hips/Leg", 1, Quat.Euler(new Vector3(90, 0, 0)));
        using var r = new Rig(walk);
        // Two frames of 0.25 s reach 0.5 s of the 1 s clip, half of the 90 degree turn.
        r.Frame(0.25f, 2);
        Assert.True(r.Anim.IsPlaying("walk"));
        Assert.Equal(45f, Quat.ToEuler(r.Leg.LocalRotation).X, 1);
    }

    [Fact]
    public void Mixing_transform_limits_a_higher_layer_clip_to_its_sub_tree()
    {
        using var r = new Rig(Offset("walk", 1), Offset("shoot", 5));
        var shoot = r.Anim["shoot"]!;
        // Set before Play, so that starting shoot does not stop walk, which plays on a different
        // layer.
        shoot.Layer = 1;
        shoot.AddMixingTransform(r.Spine);
        shoot.AddMixingTransform(r.Spine); // again: no change
        Assert.Equal(1, shoot.MixingTransformCount);
        r.Anim.Play("shoot");
        r.Frame(0.1f);
        Assert.True(r.Anim.IsPlaying("walk")); // another layer keeps playing
        Assert.Equal(5f, r.Spine.LocalPosition.X, 3);
        Assert.Equal(5f, r.Arm.LocalPosition.X, 3);  // below the mixing transform
        Assert.Equal(1f, r.Leg.LocalPosition.X, 3);  // outside it: the walk
    }

    [Fact]
    public void Cross_fade_moves_weight_over_the_fade_and_stops_the_old_clip()
    {
        using var r = new Rig(Offset("idle", 0), Offset("run", 10));
        r.Frame(0.1f);
        r.Anim.CrossFade("run", 0.4f);
        r.Frame(0.1f);
        // One 0.1 s frame of a 0.4 s fade gives run a weight of 0.25, and the leg blends to 0 *
        // 0.75 + 10 * 0.25 = 2.5.
        Assert.Equal(0.25f, r.Anim["run"]!.Weight, 3);
        Assert.Equal(2.5f, r.Leg.LocalPosition.X, 3);
        r.Frame(0.1f, 3);
        Assert.Equal(10f, r.Leg.LocalPosition.X, 3);
        Assert.False(r.Anim.IsPlaying("idle"));
    }

    [Fact]
    public void Once_clip_stops_at_its_end_and_sends_its_events()
    {
        var reload = new AnimationClip("reload", 0.5f, AnimationWrapMode.Once).Event(1f, "ReloadComplete");
        using var r = new Rig(Offset("idle", 0), reload);
        var catcher = r.Go.AddComponent<EventCatcher>();
        r.Anim.Play("reload");
        // The frames add up to 0.8 s, past the 0.5 s clip's end, so it must have stopped rather
        // than looped, with its end event delivered exactly once.
        r.Frame(0.2f, 4);
        Assert.False(r.Anim.IsPlaying("reload"));
        Assert.Equal(new[] { "ReloadComplete" }, catcher.Got.Select(g => g.Name));
    }

    [Fact]
    public void Unknown_clip_name_is_refused()
    {
        using var r = new Rig(Offset("idle", 0));
        using var _ = r.Rt.Enter();
        // A wrong name gives false or null and a log entry instead of an exception.
        Assert.False(r.Anim.Play("dance"));
        Assert.Null(r.Anim["dance"]);
        Assert.True(r.Rt.Log.Contains("no clip \"dance\""));
    }
}
