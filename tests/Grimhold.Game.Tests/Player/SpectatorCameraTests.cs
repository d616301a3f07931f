/*
 * Drives the spectator camera by itself in a level that holds nothing else, to check what it
 * follows and how it is switched on and off. Stage builds the camera with or without a listener,
 * and Body adds something dead to follow. The tests name a target, step frames and compare the
 * camera's place with the target's position plus PositionOffset.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Player;

public class SpectatorCameraTests
{
    /// <summary>
    /// Shared by Stage and the test without a target, which expects the camera to be at exactly
    /// this point after ten frames.
    /// </summary>
    static readonly Vector3 CameraAt = new(0f, 5f, -10f);

    static (Runtime Rt, SpectreCamera Spectator) Stage(bool withListener)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 2 });
        rt.Levels.Register("stage", b =>
        {
            var go = b.Create("Spectator");
            go.Transform.Position = CameraAt;
            go.AddComponent<Camera>();
            if (withListener) go.AddComponent<AudioListener>();
            go.AddComponent<SpectreCamera>();
        });
        rt.LoadLevelNow("stage");
        rt.RunFrames(1, GameWorld.Frame);
        return (rt, rt.In(() => SceneObject.FindFirst<SpectreCamera>()!));
    }

    /// <summary>A dead body lying at <paramref name="at"/>; with a ragdoll, its root limb sits 3 units off the body's origin.</summary>
    static GameObject Body(Runtime rt, string name, Vector3 at, bool ragdoll) => rt.In(() =>
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (ragdoll)
        {
            // The offset separates the two possible targets: a body at (10, 0, 0) has its root at
            // (13, 0, 0), so following the wrong one is off by 3.
            var hips = go.AddChild("Hips", new Vector3(3f, 0f, 0f));
            // Kinematic, so gravity does not move the limb and its position can be compared
            // exactly.
            hips.AddComponent(new Rigidbody { IsKinematic = true });
            // The delay is far longer than the test, so the ragdoll stays in force while it is
            // being followed.
            go.AddComponent(new RagdollReplace { DisableDelay = 1e6f });
        }
        // The body enters the scene fully assembled, with its limb and ragdoll already in place.
        return rt.Scene.Add(go);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Active_switches_the_camera_and_its_listener_if_any(bool withListener)
    {
        var (rt, spectator) = Stage(withListener);
        using var _ = rt;
        var camera = rt.In(() => spectator.GetComponent<Camera>()!);
        // Null when the stage was built without a listener. Active has to work all the same, and
        // the listener checks are then skipped.
        var listener = rt.In(() => spectator.GetComponent<AudioListener>());
        rt.In(() => spectator.Active(false));
        Assert.False(camera.Enabled);
        if (listener != null) Assert.False(listener.Enabled);
        rt.In(() => spectator.Active(true));
        Assert.True(camera.Enabled);
        if (listener != null) Assert.True(listener.Enabled);
    }

    [Fact]
    public void With_nothing_to_follow_it_stays_where_it_is_without_turning()
    {
        var (rt, spectator) = Stage(true);
        using var _ = rt;
        var turned = rt.In(() => spectator.transform.Rotation);
        // Gives only a point and no object. That does not count as something to follow, so the
        // camera must neither move nor turn towards it.
        rt.In(() => spectator.LookingAt(new Vector3(50f, 0f, 50f)));
        rt.RunFrames(10, GameWorld.Frame);
        Assert.Equal(CameraAt, rt.In(() => spectator.transform.Position));
        Assert.Equal(turned, rt.In(() => spectator.transform.Rotation));
        Assert.False(spectator.LooksAtSomething);
    }

    [Fact]
    public void It_follows_a_ragdoll_root_and_starts_afresh_on_the_next_body()
    {
        var (rt, spectator) = Stage(true);
        using var _ = rt;
        var first = Body(rt, "First", new Vector3(10f, 0f, 0f), ragdoll: true);
        rt.In(() => spectator.LookingAtObject(first));
        rt.RunFrames(30, GameWorld.Frame);
        var root = new Vector3(13f, 0f, 0f);
        Assert.True(spectator.FollowsRagdoll);
        Assert.Equal(root, spectator.LookAtPosition);
        // An exact comparison: the camera stands at the offset itself and is not still gliding
        // towards it.
        Assert.Equal(root + spectator.PositionOffset, rt.In(() => spectator.transform.Position));
        // turned towards the body
        var facing = rt.In(() => spectator.transform.Forward);
        // The direction from camera to root is simply the reverse of PositionOffset. A dot product
        // above 0.9 allows the view to be about 26 degrees off.
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(root - (root + spectator.PositionOffset))) > 0.9f, $"facing {facing}");

        // a body without a ragdoll is followed by its own position: the old body's flag does not carry over
        var second = Body(rt, "Second", new Vector3(-20f, 1f, 4f), ragdoll: false);
        rt.In(() => spectator.LookingAtObject(second));
        rt.RunFrames(2, GameWorld.Frame);
        Assert.False(spectator.FollowsRagdoll);
        Assert.Equal(new Vector3(-20f, 1f, 4f), spectator.LookAtPosition);
        // Moves the body after the camera has reached it. One frame must be enough to catch up, so
        // the target is read again as frames run and not just when it is set.
        rt.In(() => second.Transform.Position = new Vector3(-25f, 1f, 4f));
        rt.RunFrames(1, GameWorld.Frame);
        Assert.Equal(new Vector3(-25f, 1f, 4f) + spectator.PositionOffset, rt.In(() => spectator.transform.Position));
    }
}
