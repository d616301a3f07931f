/*
 * Checks the camera that watches a dead body: switching it on and off, staying put without a
 * target, and following one. Stage builds a runtime with the camera at a known point and Body adds
 * something to look at, with or without a ragdoll. The tests hand a target to the camera, run
 * frames and compare its position with the target plus the camera's own offset.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Player;

public class OnlookerCameraTests
{
    static readonly Vector3 CameraAt = new(0f, 5f, -10f);

    /// <summary>
    /// Loads the level and runs one frame so the components have started. The caller owns the
    /// runtime and must dispose it.
    /// </summary>
    static (Runtime Rt, SpectreCamera Onlooker) Stage(bool withListener)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 2 });
        rt.Levels.Register("stage", b =>
        {
            var go = b.Create("Onlooker");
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
            // Three units off the origin, so following the ragdoll's root and following the body
            // give different positions.
            var hips = go.AddChild("Hips", new Vector3(3f, 0f, 0f));
            // Kinematic, so gravity does not move the limb and its position can be compared
            // exactly.
            hips.AddComponent(new Rigidbody { IsKinematic = true });
            // A very long delay keeps the ragdoll from being disabled while the test runs.
            go.AddComponent(new RagdollReplace { DisableDelay = 1e6f });
        }
        return rt.Scene.Add(go);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Active_switches_the_camera_and_its_listener_if_any(bool withListener)
    {
        var (rt, onlooker) = Stage(withListener);
        using var _ = rt;
        var camera = rt.In(() => onlooker.GetComponent<Camera>()!);
        // Null when the stage has no listener. That case then shows that Active works without one.
        var listener = rt.In(() => onlooker.GetComponent<AudioListener>());
        rt.In(() => onlooker.Active(false));
        Assert.False(camera.Enabled);
        if (listener != null) Assert.False(listener.Enabled);
        rt.In(() => onlooker.Active(true));
        Assert.True(camera.Enabled);
        if (listener != null) Assert.True(listener.Enabled);
    }

    [Fact]
    public void With_nothing_to_follow_it_stays_where_it_is_without_turning()
    {
        var (rt, onlooker) = Stage(true);
        using var _ = rt;
        var turned = rt.In(() => onlooker.transform.Rotation);
        // A bare point is not a target: the camera must neither move nor turn towards it, and
        // LooksAtSomething stays false.
        rt.In(() => onlooker.LookingAt(new Vector3(50f, 0f, 50f)));
        rt.RunFrames(10, GameWorld.Frame);
        Assert.Equal(CameraAt, rt.In(() => onlooker.transform.Position));
        Assert.Equal(turned, rt.In(() => onlooker.transform.Rotation));
        Assert.False(onlooker.LooksAtSomething);
    }

    [Fact]
    public void It_follows_a_ragdoll_root_and_starts_afresh_on_the_next_body()
    {
        var (rt, onlooker) = Stage(true);
        using var _ = rt;
        var first = Body(rt, "First", new Vector3(10f, 0f, 0f), ragdoll: true);
        rt.In(() => onlooker.LookingAtObject(first));
        rt.RunFrames(30, GameWorld.Frame);
        // The body's 10 plus the limb's 3 along X.
        var root = new Vector3(13f, 0f, 0f);
        Assert.True(onlooker.FollowsRagdoll);
        Assert.Equal(root, onlooker.LookAtPosition);
        Assert.Equal(root + onlooker.PositionOffset, rt.In(() => onlooker.transform.Position));
        // turned towards the body
        var facing = rt.In(() => onlooker.transform.Forward);
        // The difference comes to minus the offset, the direction from camera to body. A dot
        // product above 0.9 allows about 25 degrees of error.
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(root - (root + onlooker.PositionOffset))) > 0.9f, $"facing {facing}");

        // a body without a ragdoll is followed by its own position: the old body's flag does not carry over
        var second = Body(rt, "Second", new Vector3(-20f, 1f, 4f), ragdoll: false);
        rt.In(() => onlooker.LookingAtObject(second));
        rt.RunFrames(2, GameWorld.Frame);
        Assert.False(onlooker.FollowsRagdoll);
        Assert.Equal(new Vector3(-20f, 1f, 4f), onlooker.LookAtPosition);
        // Moves the body and runs a single frame. The exact match below shows that the camera's
        // position follows at once, without easing.
        rt.In(() => second.Transform.Position = new Vector3(-25f, 1f, 4f));
        rt.RunFrames(1, GameWorld.Frame);
        Assert.Equal(new Vector3(-25f, 1f, 4f) + onlooker.PositionOffset, rt.In(() => onlooker.transform.Position));
    }
}
