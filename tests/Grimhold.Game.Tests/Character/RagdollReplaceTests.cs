/*
 * Checks how RagdollReplace picks the root body of a ragdoll and when it turns a corpse into a
 * still object. The search tests call FindRoot directly on hand-built hierarchies, with no
 * runtime. The other tests instantiate a corpse template, step it with the helpers from
 * DamageFixture, and watch for the moment when the bodies become kinematic and the component
 * destroys itself. That takes both an elapsed delay and a slow root body.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.DamageFixture;

namespace Grimhold.Game.Tests.Character;

public class RagdollReplaceTests
{
    /// <summary>
    /// Hips has no body, so the search goes into it and finds Spine; Pelvis, next on the upper
    /// level, then overwrites that result and ends the loop before Late.
    /// </summary>
    [Fact]
    public void Root_is_the_first_body_on_each_level_with_later_finds_winning()
    {
        var root = new GameObject("Body");
        var hips = root.AddChild("Hips");          // no body: searched deeper first
        var spine = hips.AddChild("Spine");
        spine.AddComponent(new Rigidbody());
        spine.AddChild("Chest").AddComponent(new Rigidbody()); // below a find: never reached
        var pelvis = root.AddChild("Pelvis");
        pelvis.AddComponent(new Rigidbody());
        root.AddChild("Late").AddComponent(new Rigidbody()); // after the stop on this level

        var rr = new RagdollReplace();
        rr.FindRoot(root);
        Assert.Same(pelvis, rr.RootRagdoll);

        var onlyDeep = new RagdollReplace();
        onlyDeep.FindRoot(hips);
        Assert.Same(spine, onlyDeep.RootRagdoll);
    }

    [Fact]
    public void Body_at_rest_freezes_only_after_the_delay()
    {
        using var rt = NewRuntime();
        GameObject body;
        using (rt.Enter()) body = SceneObject.Instantiate(BodyTemplate("Corpse", withRagdoll: true), Vector3.Zero, Quaternion.Identity);
        var rr = body.GetComponent<RagdollReplace>()!;
        Assert.Equal("Torso", rr.RootRagdoll!.Name);

        // 294 frames fall just short of a 5-second delay at 60 frames a second, and the 12 that
        // follow make 306, just past it.
        rt.Frames((int)(4.9f * 60));
        Assert.False(rr.IsDestroyed);
        Assert.All(body.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.IsKinematic));
        Assert.Equal(4, body.GetComponentsInChildren<Collider>().Count);

        rt.Frames(12);
        Assert.True(rr.IsDestroyed);
        Assert.All(body.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic));
        Assert.Empty(body.GetComponentsInChildren<Collider>());
    }

    [Fact]
    public void Moving_body_stays_physical_until_it_slows_down()
    {
        using var rt = NewRuntime();
        GameObject body;
        using (rt.Enter()) body = SceneObject.Instantiate(BodyTemplate("Corpse", withRagdoll: true), Vector3.Zero, Quaternion.Identity);
        var rr = body.GetComponent<RagdollReplace>()!;
        var torso = rr.RootRagdoll!.GetComponent<Rigidbody>()!;
        torso.Velocity = new Vector3(0, 0, 3); // no gravity, no drag: it keeps sliding

        // Six seconds is longer than the delay, so speed alone is holding the freeze back.
        rt.Frames(6 * 60);
        Assert.False(rr.IsDestroyed);
        Assert.False(torso.IsKinematic);

        torso.Velocity = new Vector3(0.05f, 0, 0.05f); // squared speed 0.005: at rest
        // The delay has already run out, so two frames are enough once the torso is slow.
        rt.Frames(2);
        Assert.True(rr.IsDestroyed);
        Assert.True(torso.IsKinematic);
    }
}
