/*
 * Checks short-lived combat objects by stepping a runtime and looking at where they are, what they
 * played and when they are gone. NewRuntime supplies an empty level to work in, and Add places a
 * single component in it. Times are counted in frames of 0.02 seconds, and the removal tests look
 * just before and just after the expected moment, so the frame counts and the durations have to
 * change together.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Combat;

namespace Grimhold.Game.Tests.Combat;

/// <summary>Tracers, bounce sounds and timed removal.</summary>
public class CombatEffectsTests
{
    const float Step = 0.02f; // one fixed step a frame

    /// <summary>
    /// Both levels are empty; "b" exists so that a test can leave "a" and see what survives the
    /// load.
    /// </summary>
    static Runtime NewRuntime()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 2 });
        rt.Levels.Register("a", _ => { });
        rt.Levels.Register("b", _ => { });
        rt.LoadLevelNow("a");
        return rt;
    }

    /// <summary>
    /// The object is positioned before it joins the scene, so the component starts from the given
    /// place and rotation.
    /// </summary>
    static T Add<T>(Runtime rt, T component, Vector3 at, Quaternion rotation) where T : Component
    {
        using var _ = rt.Enter();
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetPositionAndRotation(at, rotation);
        go.AddComponent(component);
        rt.Scene.Add(go);
        return component;
    }

    [Fact]
    public void A_tracer_at_speed_100_flies_200_units_along_its_forward_axis_and_disappears()
    {
        using var rt = NewRuntime();
        // A quarter turn makes forward differ from the world's +Z, so a tracer that ignored its
        // own rotation would miss the expected points.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var tracer = Add(rt, new ProjectileMove { Speed = 100f }, new Vector3(1, 2, 3), turn);
        var forward = Vector3.Transform(Vec.Forward, turn);
        // 50 frames are one second, or 100 units at this speed; 99 frames make 198 units, with the
        // tracer still there, and 101 make 202, past the 200 at which it is removed.
        rt.RunFrames(50, Step);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + forward * 100f, tracer.transform.Position) < 0.01f);
        rt.RunFrames(49, Step);
        Assert.False(tracer.IsDestroyed);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + forward * 198f, tracer.transform.Position) < 0.05f);
        rt.RunFrames(2, Step);
        Assert.True(tracer.IsDestroyed);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)] // nothing to play: silent
    public void A_bouncing_object_plays_one_of_its_sounds_when_it_lands(int sounds, bool heard)
    {
        using var rt = NewRuntime();
        var clips = Enumerable.Range(0, sounds).Select(i => new AudioClip("clink" + i, 22050, 1, new float[64])).ToArray();
        using (rt.Enter())
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
            rt.Scene.Add(floor);
            var can = new GameObject("Can");
            can.Transform.Position = new Vector3(0, 1f, 0);
            can.AddComponent(new SphereCollider { Radius = 0.1f });
            can.AddComponent(new Rigidbody { Mass = 0.4f });
            can.AddComponent<AudioSource>();
            can.AddComponent(new BoundFX { Sounds = clips });
            rt.Scene.Add(can);
        }
        var history = rt.GetModule<AudioSystem>().History;
        rt.RunFrames(20, Step);
        // The sphere's underside starts 0.9 above the floor's top, and 0.4 seconds is too short to
        // fall that far, so a sound here would have come without a landing.
        Assert.Empty(history); // still falling
        rt.RunFrames(60, Step);
        Assert.Equal(heard, history.Any(s => clips.Contains(s.Clip)));
        // When sounds are expected, the whole history must consist of the can's own clips, so an
        // extra sound from elsewhere fails the test.
        Assert.Equal(heard ? history.Count : 0, history.Count(s => clips.Contains(s.Clip)));
    }

    [Fact]
    public void A_timed_object_outlasts_a_level_load_and_goes_after_its_time()
    {
        using var rt = NewRuntime();
        DestroyTest timed;
        using (rt.Enter())
        {
            var go = new GameObject("Timed");
            go.AddComponent<NetworkView>();
            timed = go.AddComponent(new DestroyTest { duration = 1f });
            rt.Scene.Add(go);
        }
        rt.RunFrames(10, Step);
        rt.LoadLevelNow("b");
        Assert.False(timed.IsDestroyed);
        // The countdown must carry on across the load: 10 + 38 frames are 0.96 seconds, just under
        // the duration of 1, and 5 more make 1.06. A timer restarted by the load would leave the
        // object alive at the end.
        rt.RunFrames(38, Step);
        Assert.False(timed.IsDestroyed);
        rt.RunFrames(5, Step);
        Assert.True(timed.IsDestroyed);
    }
}
