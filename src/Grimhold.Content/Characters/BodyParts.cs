using Grimhold.Engine;

namespace Grimhold.Content.Characters;

/// <summary>
/// Names of the objects in the character bodies, the layer of their hit colliders and which parts
/// carry one. Each limb object pivots at its joint, so turning it swings the limb; the animation
/// clips find the limbs by these names.
/// </summary>
public static class BodyParts
{
    // ---- human-shaped bodies (players and zombies) ----

    /// <summary>Below the root, moved by the clips to bob the whole body.</summary>
    public const string Rig = "Rig";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    /// <summary>
    /// The bone the aiming code turns: left alone by every clip. Its local Z axis points to the body's
    /// left, so turning it about Z by the camera's pitch, negated, bends the upper body (chest, arms
    /// and head) forward when the camera looks down.
    /// </summary>
    public const string UpperSpine = "UpperSpine";
    public const string Torso = "Torso";
    public const string Head = "Head";
    /// <summary>The first-person eye point of a player body: a child of the root at eye height, not of the head.</summary>
    public const string HeadCamera = "HeadCamera";
    public const string UpperArmLeft = "UpperArm.L", UpperArmRight = "UpperArm.R";
    public const string LowerArmLeft = "LowerArm.L", LowerArmRight = "LowerArm.R";
    public const string UpperLegLeft = "UpperLeg.L", UpperLegRight = "UpperLeg.R";
    public const string LowerLegLeft = "LowerLeg.L", LowerLegRight = "LowerLeg.R";

    // ---- four-legged bodies ----

    /// <summary>The animal's trunk.</summary>
    public const string Body = "Body";
    public const string Neck = "Neck";
    public const string Jaw = "Jaw";
    public const string Tail = "Tail";
    public const string FrontLegLeft = "FrontLeg.L", FrontLegRight = "FrontLeg.R";
    public const string FrontShinLeft = "FrontShin.L", FrontShinRight = "FrontShin.R";
    public const string HindLegLeft = "HindLeg.L", HindLegRight = "HindLeg.R";
    public const string HindShinLeft = "HindShin.L", HindShinRight = "HindShin.R";

    /// <summary>The root of a dead body's lying pose (no living body has an object of this name).</summary>
    public const string Corpse = "Corpse";

    /// <summary>The objects of a human-shaped body that carry a hit collider.</summary>
    public static readonly string[] HumanHitParts =
    {
        Head, Torso, Hips,
        UpperArmLeft, UpperArmRight, LowerArmLeft, LowerArmRight,
        UpperLegLeft, UpperLegRight, LowerLegLeft, LowerLegRight,
    };

    /// <summary>The objects of an animal body that carry a hit collider.</summary>
    public static readonly string[] AnimalHitParts =
    {
        Head, Body,
        FrontLegLeft, FrontLegRight, FrontShinLeft, FrontShinRight,
        HindLegLeft, HindLegRight, HindShinLeft, HindShinRight,
    };

    /// <summary>
    /// Layer of the living bodies' hit colliders. Rays and overlaps see it; the layer of the character
    /// capsules, the world and the rigid bodies (0) does not collide with it (see <see cref="SetUpPhysics"/>),
    /// so a character's own limbs never push its capsule.
    /// </summary>
    public const int HitLayer = 8;

    /// <summary>Keeps hit colliders out of the way of capsules and rigid bodies in this runtime's physics.</summary>
    public static void SetUpPhysics(Runtime rt) => PhysicsWorld.Of(rt).IgnoreLayerCollision(HitLayer, 0);
}
