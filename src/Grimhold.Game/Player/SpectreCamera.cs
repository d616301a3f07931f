using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.Player;

/// <summary>
/// The level's spectator camera: the only camera while the local player has no character. The
/// player manager switches it off while the character lives; after a death it follows the body
/// (its ragdoll root, when it has one) from a little above and behind.
/// </summary>
public class SpectreCamera : Behaviour
{
    public Vector3 LookAtPosition;
    public Vector3 PositionOffset = new(0, 2, 3);
    /// <summary>The object to follow: the local player's dead body.</summary>
    public GameObject? LookAtObject;

    bool useragdoll;
    bool lookAtSomething;
    AudioListener? audioList;
    Camera? view;
    // the object the ragdoll flag was set for: another body starts unflagged
    GameObject? followed;

    /// <summary>Whether the followed body's ragdoll root is what is being followed.</summary>
    public bool FollowsRagdoll => useragdoll;

    /// <summary>Whether there was something to follow this frame.</summary>
    public bool LooksAtSomething => lookAtSomething;

    public override void OnCreate()
    {
        view = GetComponent<Camera>();
        audioList = GetComponent<AudioListener>();
        if (audioList != null) audioList.Enabled = view != null && view.Enabled;
    }

    public override void OnStart() => LookAtPosition = transform.Forward * 10f;

    /// <summary>Switches the camera and its audio listener on or off.</summary>
    public void Active(bool active)
    {
        if (view != null) view.Enabled = active;
        if (audioList != null) audioList.Enabled = active;
    }

    /// <summary>Whether the camera is drawing.</summary>
    public bool IsActive => view != null && view.Enabled;

    public void LookingAt(Vector3 position) => LookAtPosition = position;

    public void LookingAtObject(GameObject obj) => LookAtObject = obj;

    public override void OnFrame()
    {
        lookAtSomething = false;
        var target = LookAtObject;
        if (target != null && target.IsDestroyed) target = LookAtObject = null;
        if (target != null)
        {
            if (!ReferenceEquals(target, followed))
            {
                followed = target;
                useragdoll = false;
            }
            lookAtSomething = true;
            if (!useragdoll) LookAtPosition = target.Transform.Position;
            if (target.GetComponent<RagdollReplace>() is { RootRagdoll: { IsDestroyed: false } root })
            {
                useragdoll = true;
                LookAtPosition = root.Transform.Position;
            }
        }
        if (!lookAtSomething) return;
        var t = transform;
        var towards = LookAtPosition - t.Position;
        if (towards.LengthSquared() > 1e-8f)
            t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(towards), Clock.DeltaTime * 10f);
        t.Position = LookAtPosition + PositionOffset;
    }
}
