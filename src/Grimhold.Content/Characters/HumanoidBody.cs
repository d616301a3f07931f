/*
 * Turns a BodyLook into a tree of objects by two routes: Build makes a standing body, BuildDead a
 * lying one. Both go through Skeleton, which creates the joints from the hips outward, asks one
 * mesh method for each drawn part, adds the hit shapes last and returns the joints by name.
 * BuildDead needs that table to pose the limbs, and only then measures how far to lower the body
 * and where to lay the hat. Each mesh is drawn in its joint's own space with the pivot at the
 * origin, so a joint's offset and the mesh hung on it have to change together.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using static Grimhold.Content.Characters.BodyParts;

namespace Grimhold.Content.Characters;

/// <summary>
/// Human-shaped bodies (players and zombies) built from a <see cref="BodyLook"/>: one object per
/// limb under a tree of joints, each with its own low-poly mesh, the living body's limbs with hit
/// colliders on <see cref="BodyParts.HitLayer"/>. The body faces +Z with its feet on the root's origin.
/// </summary>
public static class HumanoidBody
{
    /// <summary>Shared by every body: colours live in the meshes.</summary>
    static readonly Material Surface = new("body");
    /// <summary>The undead's eyes shine in the dark.</summary>
    static readonly Material Glow = new("glowing eyes") { Unlit = true };

    /// <summary>A living body; <paramref name="headCamera"/> adds the first-person eye point of a player.</summary>
    public static GameObject Build(BodyLook look, string name, bool headCamera)
    {
        var root = new GameObject(name);
        Skeleton(root, look, HitLayer);
        // The eye point hangs on the root, not on the head, so turning the head joint does not
        // move it. FirstPersonRig.Add copies its LocalPosition to a rig that is also a child of
        // the root; under any other parent that copy would land elsewhere.
        if (headCamera) root.AddChild(HeadCamera, new Vector3(0, look.EyeHeight, 0.06f * look.Scale));
        return root;
    }

    /// <summary>
    /// The body left after death: the same look lying limp on its back, one rigid body for the whole
    /// of it. Its limbs hang under <see cref="BodyParts.Corpse"/>, which no living body has, so taking
    /// the living pose by name moves only the root and leaves the lying pose as it is.
    /// </summary>
    public static GameObject BuildDead(BodyLook look, string name)
    {
        // Mass grows with both factors: a build of 1.2 at a scale of 1.05 gives 70 * 1.2 * 1.05 =
        // 88.2.
        float s = look.Scale, w = look.Build;
        var root = new GameObject(name);
        root.AddComponent(new Rigidbody { Mass = 70f * w * s, Drag = 0.1f, AngularDrag = 0.5f });
        root.AddComponent(new RagdollReplace { RootRagdoll = root });
        // on its back, the head away from the feet, which stay where the feet stood
        var corpse = root.AddChild(Corpse);
        // A quarter turn back about X sends the body's up axis to -Z and its front to +Y. From
        // here on a limb that moves backwards moves towards the ground, and one that moves
        // forwards rises from it.
        corpse.Transform.LocalRotation = Quat.Euler(-90f, 0, 6f);
        // a hat comes off in the fall; a hood stays on
        var bones = Skeleton(corpse, look, 0, wearsHat: look.Headgear == Headgear.Hood);
        Turn(bones, Head, 16f, 36f, 0);
        Turn(bones, Spine, -4f, 6f, 3f);
        // limbs turn in the ground's plane (about Z) and a little down into it (about X, backwards)
        Turn(bones, UpperArmLeft, 6f, 0, -78f);
        // Child turns add to the parent's: the upper arm's -78 and these -40 make about -118
        // degrees about Z, so the left forearm points outward and back up beside the head.
        // Negative Z swings a hanging limb towards -X, the left, and positive Z towards the right.
        Turn(bones, LowerArmLeft, 4f, 0, -40f);
        Turn(bones, UpperArmRight, 8f, 0, 34f);
        Turn(bones, LowerArmRight, 2f, 0, 12f);
        Turn(bones, UpperLegLeft, 2f, 0, -10f);
        Turn(bones, UpperLegRight, -14f, 0, 14f);
        // The thigh's -14 about X lifts the right knee off the ground, and this +20 leaves the
        // shin at about +6, sloping back down to it. The left knee gets no turn and stays
        // straight.
        Turn(bones, LowerLegRight, 20f, 0, -8f);
        // down until the lowest point touches the ground
        corpse.Transform.LocalPosition = new Vector3(0, 0.004f - Lowest(corpse), 0);

        if (HatMesh(look) is { } hatMesh)
        {
            // The head's place is read after all turns, since the spine and head turns both shift
            // it. TransformPoint's result serves as a position under the root, which works because
            // the root still stands unturned at the origin.
            var head = bones[Head].Transform;
            var beside = head.TransformPoint(new Vector3(0, 0.135f * s, 0.005f * s)) + new Vector3(0.34f * s, 0, 0.08f * s);
            // The hat mesh keeps the offsets it has on a head, so its lowest vertex is well above
            // its own origin. Subtracting Bounds.Min.Y puts that vertex 0.003 above the root's
            // origin, and taking off 0.005 * s undoes the mesh's forward offset.
            var hat = root.AddChild("Hat", new Vector3(beside.X, 0.003f - hatMesh.Bounds.Min.Y, beside.Z - 0.005f * s));
            // A turn about Y alone leaves heights unchanged, so the hat still rests where the line
            // above put it.
            hat.Transform.LocalRotation = Quat.Euler(0, 40f, 0);
            hat.AddComponent(new MeshRenderer { Mesh = hatMesh, Material = Surface });
        }
        return root;
    }

    /// <summary>The lowest point of every mesh below <paramref name="go"/>, in its root's space.</summary>
    static float Lowest(GameObject go)
    {
        // This measures world Y, which equals the root's space only while the root is unparented
        // and unmoved. The caller must have turned the limbs already and left the corpse at height
        // zero: a lowest point of -0.12 then gives an offset of 0.124, and that point ends 0.004
        // above the origin.
        float low = float.MaxValue;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            // Vertices are in the limb's own space, so each one goes through the full matrix; a
            // limb's position alone would not show how deep its mesh reaches.
            var m = r.transform.WorldMatrix;
            foreach (var v in r.Mesh!.Vertices) low = MathF.Min(low, Vector3.Transform(v, m).Y);
        }
        // With no mesh below, this would still be float.MaxValue; Skeleton gives its parent
        // several, so its caller gets a real height.
        return low;
    }

    /// <summary>
    /// Replaces the local rotation instead of adding to it. That suits joints that Skeleton leaves
    /// unturned; on UpperSpine or Torso it would wipe out their paired quarter turns. A name
    /// missing from the table throws.
    /// </summary>
    static void Turn(Dictionary<string, GameObject> bones, string part, float x, float y, float z) =>
        bones[part].Transform.LocalRotation = Quat.Euler(x, y, z);

    /// <summary>The joints, meshes and colliders below <paramref name="parent"/>; colliders go on <paramref name="colliderLayer"/>.</summary>
    static Dictionary<string, GameObject> Skeleton(GameObject parent, BodyLook look, int colliderLayer, bool wearsHat = true)
    {
        float s = look.Scale, w = look.Build;
        // Keyed by the exact BodyParts names, which the collider step below and BuildDead look up.
        // A name used twice would silently replace the earlier joint.
        var bones = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        GameObject Joint(GameObject under, string name, Vector3 at, Mesh mesh)
        {
            var go = under.AddChild(name, at);
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = Surface });
            bones[name] = go;
            return go;
        }

        var rig = parent.AddChild(Rig);
        bones[Rig] = rig;
        // The offsets 0.02, 0.1, 0.18 and 0.27 from here up to the head are summed again in
        // HeadPivotHeight, which places the eyes on the face. Change one here and the sum there
        // must follow, or the drawn eyes leave EyeHeight.
        var hips = Joint(rig, Hips, new Vector3(0, look.HipHeight + 0.02f * s, 0), HipsMesh(look));
        var spine = Joint(hips, Spine, new Vector3(0, 0.1f * s, 0), BellyMesh(look));
        var upper = spine.AddChild(UpperSpine, new Vector3(0, 0.18f * s, 0));
        bones[UpperSpine] = upper;
        // see BodyParts.UpperSpine: the aiming roll about this frame's Z becomes a forward bend
        upper.Transform.LocalRotation = Quat.Euler(0, -90f, 0);
        var torso = Joint(upper, Torso, Vector3.Zero, ChestMesh(look));
        // Cancels the quarter turn of UpperSpine, so the chest's axes match the spine's again.
        // Without it the chest, head and arms would face sideways.
        torso.Transform.LocalRotation = Quat.Euler(0, 90f, 0);
        var head = Joint(torso, Head, new Vector3(0, 0.27f * s, 0), HeadMesh(look, wearsHat));
        if (look.Undead)
        {
            // The eyes need their own object because they use the unlit material, while the rest
            // of the head is one mesh with the shared one. They are not entered in the table and
            // get no collider.
            var eyes = head.AddChild("Eyes");
            eyes.AddComponent(new MeshRenderer { Mesh = EyesMesh(look, 0.008f * s), Material = Glow });
        }
        foreach (var side in new[] { -1f, 1f })
        {
            bool left = side < 0;
            // The arms hang on the torso, so they follow a bend of the upper spine; the legs hang
            // on the hips and stay planted.
            var ua = Joint(torso, left ? UpperArmLeft : UpperArmRight, new Vector3(side * look.ShoulderHalfWidth, 0.235f * s, 0), UpperArmMesh(look, left));
            Joint(ua, left ? LowerArmLeft : LowerArmRight, new Vector3(0, -look.UpperArmLength, 0), LowerArmMesh(look, left));
            // The 0.02 * s down cancels the 0.02 * s by which the hips were raised, so the leg's
            // pivot stands exactly at HipHeight.
            var ul = Joint(hips, left ? UpperLegLeft : UpperLegRight, new Vector3(side * 0.085f * w * s, -0.02f * s, 0), UpperLegMesh(look));
            Joint(ul, left ? LowerLegLeft : LowerLegRight, new Vector3(0, -look.UpperLegLength, 0), LowerLegMesh(look));
        }

        Hit(bones[Head], new SphereCollider { Center = new Vector3(0, 0.13f * s, 0.005f * s), Radius = 0.12f * s }, colliderLayer);
        // the chest's box reaches down over the belly
        Hit(torso, new BoxCollider { Center = new Vector3(0, 0.04f * s, 0), Size = new Vector3(0.4f * w * s, 0.46f * s, 0.23f * w * s) }, colliderLayer);
        // Unbent, this box ends 0.1 * s above the hips' joint and the chest's box starts at (0.1 +
        // 0.18 - 0.19) * s = 0.09 * s. The two overlap by a hundredth, so the spine needs no
        // collider of its own.
        Hit(hips, new BoxCollider { Size = new Vector3(0.32f * w * s, 0.2f * s, 0.22f * w * s) }, colliderLayer);
        // Lengths run from the joint to the limb's far end, hence the centre at half the length
        // below the pivot. The forearm's extra 0.09 * s takes in the hand, which ends at 0.085 *
        // s, and the shin's 0.07 * s takes in the height of the foot. Build widens the capsules
        // but does not lengthen them.
        foreach (var (part, length, radius) in new[]
        {
            (UpperArmLeft, look.UpperArmLength, 0.06f), (UpperArmRight, look.UpperArmLength, 0.06f),
            (LowerArmLeft, look.LowerArmLength + 0.09f * s, 0.05f), (LowerArmRight, look.LowerArmLength + 0.09f * s, 0.05f),
            (UpperLegLeft, look.UpperLegLength, 0.085f), (UpperLegRight, look.UpperLegLength, 0.085f),
            (LowerLegLeft, look.LowerLegLength + 0.07f * s, 0.065f), (LowerLegRight, look.LowerLegLength + 0.07f * s, 0.065f),
        })
            Hit(bones[part], new CapsuleCollider { Center = new Vector3(0, -length / 2, 0), Radius = radius * w * s, Height = length }, colliderLayer);
        return bones;
    }

    static void Hit(GameObject part, Collider collider, int layer)
    {
        // The layer is set on the limb itself, so the spine, upper spine and glowing eyes, which
        // never come through here, are not moved to it. A dead body's colliders are made as well,
        // but on layer 0.
        part.Layer = layer;
        part.AddComponent(collider);
    }

    // ---------------- meshes ----------------

    static readonly Color Belt = new(0.16f, 0.12f, 0.09f);
    static readonly Color Stripe = new(0.86f, 0.87f, 0.8f);
    static readonly Color Stain = new(0.3f, 0.1f, 0.07f);
    static readonly Color Lips = new(0.45f, 0.2f, 0.18f);

    /// <summary>
    /// The brackets matter: "not" binds tighter than "or", so without them Rags would count as
    /// long-sleeved. UpperArmMesh handles the one ragged sleeve itself.
    /// </summary>
    static bool LongSleeves(BodyLook l) => l.Outfit is not (Outfit.TShirt or Outfit.Rags);

    /// <summary>
    /// Heights scale with s alone, widths and depths with w * s as well, so a heavier build gets
    /// thicker without getting taller. The same holds for the other trunk and limb tubes.
    /// </summary>
    static Mesh HipsMesh(BodyLook l)
    {
        float s = l.Scale, w = l.Build;
        var b = new MeshBuilder();
        b.Paint(l.Trousers);
        LowPoly.Prism(b, -0.1f * s, 0.1f * s, new Vector2(0.15f, 0.1f) * w * s, new Vector2(0.155f, 0.104f) * w * s, 8);
        if (l.Outfit != Outfit.Overalls)
        {
            b.Paint(l.Undead ? Stain * 0.7f : Belt);
            // The band's half-width of 0.159 to 0.16 lies just outside the trousers' 0.155. Layers
            // of clothing need such a margin, because surfaces at the same depth would flicker
            // through each other.
            LowPoly.Prism(b, 0.055f * s, 0.095f * s, new Vector2(0.159f, 0.108f) * w * s, new Vector2(0.16f, 0.109f) * w * s, 8);
            if (!l.Undead)
            {
                b.Paint(new Color(0.7f, 0.62f, 0.35f));
                LowPoly.Box(b, new Vector3(0, 0.075f * s, 0.108f * w * s), new Vector3(0.04f, 0.03f, 0.012f) * s);
            }
        }
        return b.ToMesh("hips");
    }

    static Mesh BellyMesh(BodyLook l)
    {
        float s = l.Scale, w = l.Build;
        var b = new MeshBuilder();
        b.Paint(l.Top);
        LowPoly.Prism(b, -0.01f * s, 0.19f * s, new Vector2(0.152f, 0.102f) * w * s, new Vector2(0.16f, 0.106f) * w * s, 8);
        // Midway between the front depths of the belly's lower and upper ends, 0.102 and 0.106.
        // Details centred here sit partly inside the body and partly proud of it.
        var front = new Vector3(0, 0, 0.104f * w * s);
        switch (l.Outfit)
        {
            case Outfit.Jacket:
                b.Paint(l.Trim);
                LowPoly.Box(b, front + new Vector3(0, 0.09f * s, 0), new Vector3(0.018f, 0.2f, 0.012f) * s);
                break;
            case Outfit.Hoodie:
                b.Paint(l.Trim);
                LowPoly.Box(b, front + new Vector3(0, 0.06f * s, 0.002f), new Vector3(0.2f * w, 0.09f, 0.014f) * s);
                break;
            case Outfit.WorkVest:
                b.Paint(l.Trim);
                LowPoly.Prism(b, 0.01f * s, 0.19f * s, new Vector2(0.16f, 0.11f) * w * s, new Vector2(0.168f, 0.114f) * w * s, 8);
                b.Paint(Stripe);
                // The vest is about 0.162 to 0.164 half-wide at this height, so 0.166 to 0.167
                // keeps the stripe some three thousandths outside it. Widening the vest means
                // widening the stripe.
                LowPoly.Prism(b, 0.06f * s, 0.09f * s, new Vector2(0.166f, 0.114f) * w * s, new Vector2(0.167f, 0.115f) * w * s, 8);
                break;
            case Outfit.Overalls:
                b.Paint(l.Trousers);
                LowPoly.Box(b, front + new Vector3(0, 0.09f * s, -0.004f), new Vector3(0.2f * w, 0.21f, 0.016f) * s);
                break;
        }
        if (l.Undead)
        {
            b.Paint(Stain);
            LowPoly.Box(b, front + new Vector3(0.05f * s, 0.12f * s, 0.003f), new Vector3(0.07f, 0.05f, 0.01f) * s);
            LowPoly.Box(b, front + new Vector3(-0.07f * s, 0.03f * s, 0.002f), new Vector3(0.05f, 0.07f, 0.01f) * s);
        }
        return b.ToMesh("belly");
    }

    static Mesh ChestMesh(BodyLook l)
    {
        float s = l.Scale, w = l.Build;
        var b = new MeshBuilder();
        b.Paint(l.Top);
        // The chest starts at 0.17 * s in the spine's space, while the belly reaches 0.19 * s. The
        // overlap keeps the waist closed when the upper spine bends.
        LowPoly.Prism(b, -0.01f * s, 0.2f * s, new Vector2(0.16f, 0.106f) * w * s, new Vector2(0.195f, 0.115f) * w * s, 8);
        // shoulders slope in to the neck
        LowPoly.Prism(b, 0.2f * s, 0.27f * s, new Vector2(0.195f, 0.115f) * w * s, new Vector2(0.12f, 0.08f) * w * s, 8);
        float front = 0.113f * w * s;
        switch (l.Outfit)
        {
            case Outfit.Jacket:
                b.Paint(l.Trim);
                LowPoly.Box(b, new Vector3(0, 0.1f * s, front), new Vector3(0.018f, 0.22f, 0.012f) * s);
                // The collar follows only a fifth of the build, since the neck inside it does not
                // follow it at all: a build of 1.2 widens the collar by 1.04.
                LowPoly.Prism(b, 0.255f * s, 0.31f * s, new Vector2(0.078f, 0.065f) * s * (0.8f + 0.2f * w), new Vector2(0.072f, 0.06f) * s * (0.8f + 0.2f * w), 8);
                break;
            case Outfit.Hoodie:
                // A raised hood is drawn by Hat as part of the head, so the lowered one is left
                // out here.
                if (l.Headgear != Headgear.Hood)
                {
                    // the hood, down, lies on the back of the neck
                    b.Paint(l.Top * 0.9f);
                    LowPoly.Ball(b, new Vector3(0, 0.27f * s, -0.075f * w * s), 0.09f * s, new Vector3(1.3f, 0.6f, 0.8f), 8, 5);
                }
                b.Paint(l.Trim * 0.9f);
                LowPoly.Box(b, new Vector3(-0.03f * s, 0.2f * s, front * 0.97f), new Vector3(0.008f, 0.12f, 0.01f) * s);
                LowPoly.Box(b, new Vector3(0.03f * s, 0.2f * s, front * 0.97f), new Vector3(0.008f, 0.12f, 0.01f) * s);
                break;
            case Outfit.WorkVest:
                b.Paint(l.Trim);
                LowPoly.Prism(b, -0.01f * s, 0.2f * s, new Vector2(0.168f, 0.114f) * w * s, new Vector2(0.2f, 0.122f) * w * s, 8);
                b.Paint(Stripe);
                LowPoly.Prism(b, 0.09f * s, 0.12f * s, new Vector2(0.184f, 0.12f) * w * s, new Vector2(0.189f, 0.122f) * w * s, 8);
                b.Paint(l.Top);
                LowPoly.Box(b, new Vector3(0, 0.19f * s, front + 0.006f), new Vector3(0.07f, 0.06f, 0.01f) * s);
                break;
            case Outfit.Overalls:
                b.Paint(l.Trousers);
                LowPoly.Box(b, new Vector3(0, 0.06f * s, front - 0.004f), new Vector3(0.2f * w, 0.16f, 0.016f) * s);
                foreach (var x in new[] { -0.085f, 0.085f })
                {
                    // The front strap spans 0.09 to 0.25 and the bib ends at 0.14, so the strap's
                    // lower end lies over the bib, where the buttons below sit at 0.13.
                    LowPoly.Box(b, new Vector3(x * w * s, 0.17f * s, front * 0.93f), new Vector3(0.03f, 0.16f, 0.012f) * s);
                    LowPoly.Box(b, new Vector3(x * w * s, 0.13f * s, -front * 0.96f), new Vector3(0.03f, 0.26f, 0.012f) * s);
                }
                b.Paint(new Color(0.75f, 0.7f, 0.55f));
                foreach (var x in new[] { -0.085f, 0.085f })
                    LowPoly.Box(b, new Vector3(x * w * s, 0.13f * s, front + 0.006f), new Vector3(0.022f, 0.022f, 0.01f) * s);
                break;
            case Outfit.TShirt or Outfit.Rags:
                // the neckline shows a little skin
                b.Paint(l.Skin);
                LowPoly.Box(b, new Vector3(0, 0.245f * s, front * 0.62f), new Vector3(0.07f, 0.04f, 0.02f) * s);
                if (l.Outfit == Outfit.TShirt)
                {
                    // a badge on the left of the chest
                    b.Paint(l.Trim);
                    LowPoly.Box(b, new Vector3(-0.08f * w * s, 0.15f * s, front + 0.004f), new Vector3(0.05f, 0.05f, 0.01f) * s);
                }
                break;
        }
        if (l.Undead)
        {
            b.Paint(Stain);
            LowPoly.Box(b, new Vector3(-0.06f * s, 0.12f * s, front + 0.002f), new Vector3(0.08f, 0.06f, 0.01f) * s);
            LowPoly.Box(b, new Vector3(0.09f * s, 0.05f * s, front + 0.002f), new Vector3(0.04f, 0.05f, 0.01f) * s);
            LowPoly.Box(b, new Vector3(0.02f * s, 0.16f * s, -front - 0.002f), new Vector3(0.1f, 0.07f, 0.01f) * s);
        }
        return b.ToMesh("chest");
    }

    // head sizes do not follow the build: a heavy body keeps a normal head
    const float HeadRadius = 0.122f;
    /// <summary>
    /// Factors on HeadRadius for each axis: half-extents of about 0.105, 0.132 and 0.118 at scale
    /// 1. FaceZ solves the same ellipsoid, so a new shape moves the features with it.
    /// </summary>
    static readonly Vector3 HeadShape = new(0.86f, 1.08f, 0.97f);

    /// <summary>Height of the head's joint (the base of the neck) above the feet, standing.</summary>
    static float HeadPivotHeight(BodyLook l) => l.HipHeight + (0.02f + 0.1f + 0.18f + 0.27f) * l.Scale;

    /// <summary>The front of the head at (x, y) from its centre, for features that sit on the face.</summary>
    static float FaceZ(float x, float y, float s)
    {
        // Solves the ellipsoid equation for z: at x = 0.038, y = 0 and scale 1, u is 0.36 and the
        // result about 0.110 against 0.118 at the middle. The floor of 0.05 keeps the root real
        // for a point outside the head's outline.
        float r = HeadRadius * s;
        float u = x / (HeadShape.X * r), v = y / (HeadShape.Y * r);
        return HeadShape.Z * r * MathF.Sqrt(MathF.Max(0.05f, 1 - u * u - v * v));
    }

    static Mesh HeadMesh(BodyLook l, bool wearsHat)
    {
        float s = l.Scale;
        // The head's centre above the neck joint. HatMesh, EyesMesh and the hat's placing in
        // BuildDead repeat these numbers and must change with them.
        var c = new Vector3(0, 0.135f * s, 0.005f * s);
        var b = new MeshBuilder();
        b.Paint(l.Skin);
        LowPoly.Prism(b, -0.03f * s, 0.07f * s, new Vector2(0.048f, 0.046f) * s, new Vector2(0.045f, 0.043f) * s, 6);
        LowPoly.Ball(b, c, HeadRadius * s, HeadShape, 10, 7);
        // ears, nose
        b.Paint(l.Skin * 0.9f);
        foreach (var x in new[] { -1f, 1f })
            LowPoly.Ball(b, c + new Vector3(x * HeadShape.X * HeadRadius * s, 0, -0.005f * s), 0.026f * s, new Vector3(0.5f, 1f, 0.8f), 6, 4);
        float noseLow = -0.03f * s, noseHigh = 0.012f * s;
        // The two centre offsets take the face's depth at the nose's lower and upper ends, so the
        // nose leans with the curve of the face.
        LowPoly.Prism(b, c.Y + noseLow, c.Y + noseHigh, new Vector2(0.017f, 0.02f) * s, new Vector2(0.009f, 0.008f) * s, 4,
            new Vector2(0, c.Z + FaceZ(0, noseLow, s) - 0.002f * s), new Vector2(0, c.Z + FaceZ(0, noseHigh, s) - 0.004f * s));

        // EyeHeight counts from the feet and this mesh from the neck joint, so the joint's height
        // comes off: with eyes at 1.6, hips at 0.9 and scale 1, that is 1.6 - 1.47 = 0.13. It puts
        // the drawn eyes level with the first-person eye point.
        float eyeY = l.EyeHeight - HeadPivotHeight(l);
        // the eyes: dark for the living (the undead's shine through a child of their own)
        b.Paint(l.Undead ? new Color(0.12f, 0.05f, 0.04f) : l.Eyes);
        foreach (var x in new[] { -0.038f, 0.038f })
            LowPoly.Box(b, new Vector3(x * s, eyeY, c.Z + FaceZ(x * s, eyeY - c.Y, s) - 0.003f * s), new Vector3(0.026f, l.Undead ? 0.024f : 0.018f, 0.012f) * s);
        b.Paint(l.Undead ? l.Hair * 0.6f : l.Hair);
        foreach (var x in new[] { -0.04f, 0.04f })
            LowPoly.Box(b, new Vector3(x * s, eyeY + 0.024f * s, c.Z + FaceZ(x * s, eyeY + 0.024f * s - c.Y, s) - 0.002f * s), new Vector3(0.034f, 0.008f, 0.012f) * s);
        float mouthY = c.Y - 0.055f * s;
        if (l.Beard && !l.Undead)
        {
            b.Paint(l.Hair);
            LowPoly.Ball(b, new Vector3(0, c.Y - 0.062f * s, c.Z + 0.03f * s), 0.08f * s, new Vector3(1.02f, 0.75f, 0.9f), 8, 5);
        }
        b.Paint(l.Undead ? new Color(0.14f, 0.04f, 0.04f) : Lips);
        var mouth = l.Undead ? new Vector3(0.05f, 0.032f, 0.014f) : new Vector3(0.045f, 0.011f, 0.012f);
        float mouthZ = l.Beard && !l.Undead ? c.Z + 0.03f * s + 0.9f * 0.08f * s * 0.88f : c.Z + FaceZ(0, mouthY - c.Y, s) - 0.002f * s;
        LowPoly.Box(b, new Vector3(0, mouthY, mouthZ), mouth * s);
        Hair(b, l, c);
        if (wearsHat) Hat(b, l, c);
        return b.ToMesh("head");
    }

    /// <summary>The headgear alone, placed as on the head; none for a bare head.</summary>
    static Mesh? HatMesh(BodyLook l)
    {
        if (l.Headgear == Headgear.None) return null;
        var b = new MeshBuilder();
        Hat(b, l, new Vector3(0, 0.135f * l.Scale, 0.005f * l.Scale));
        return b.ToMesh("hat");
    }

    static void Hair(MeshBuilder b, BodyLook l, Vector3 c)
    {
        float s = l.Scale, r = HeadRadius * s;
        b.Paint(l.Hair);
        switch (l.HairStyle)
        {
            case HairStyle.Short or HairStyle.Ponytail or HairStyle.Long:
                // The shell is a little larger than the head but shifted up and back: its front
                // reaches 0.109 and the face 0.118, so the face stays clear while the top and back
                // are covered.
                LowPoly.Ball(b, c + new Vector3(0, 0.024f * s, -0.016f * s), r * 1.06f, HeadShape, 10, 7);
                break;
            case HairStyle.Ragged:
                foreach (var (x, y, z) in new[] { (-0.04f, 0.1f, -0.02f), (0.05f, 0.09f, 0.0f), (0.0f, 0.085f, -0.07f), (-0.07f, 0.04f, -0.05f) })
                    LowPoly.Ball(b, c + new Vector3(x, y, z) * s, 0.035f * s, new Vector3(1f, 0.5f, 1f), 5, 3);
                break;
        }
        // Long hair and the ponytail are additions to the crop drawn above, not replacements for
        // it.
        if (l.HairStyle == HairStyle.Long)
            LowPoly.Prism(b, c.Y - 0.13f * s, c.Y + 0.05f * s, new Vector2(0.1f, 0.045f) * s, new Vector2(0.098f, 0.06f) * s, 6,
                new Vector2(0, c.Z - 0.065f * s), new Vector2(0, c.Z - 0.06f * s));
        if (l.HairStyle == HairStyle.Ponytail)
        {
            LowPoly.Ball(b, c + new Vector3(0, 0.02f * s, -r * 1.02f), 0.03f * s, Vector3.One, 6, 4);
            LowPoly.Prism(b, c.Y - 0.14f * s, c.Y + 0.01f * s, new Vector2(0.012f, 0.012f) * s, new Vector2(0.024f, 0.024f) * s, 6,
                new Vector2(0, c.Z - r * 1.1f), new Vector2(0, c.Z - r * 1.08f));
        }
    }

    static void Hat(MeshBuilder b, BodyLook l, Vector3 c)
    {
        float s = l.Scale, r = HeadRadius * s;
        var hc = l.HeadgearColor;
        b.Paint(hc);
        switch (l.Headgear)
        {
            case Headgear.Cap:
                LowPoly.Ball(b, c + new Vector3(0, 0.045f * s, -0.008f * s), r * 1.09f, new Vector3(0.9f, 0.72f, 1f), 10, 6);
                LowPoly.Turned(b, c + new Vector3(0, 0.05f * s, r), Quat.Euler(-8f, 0, 0), () =>
                    LowPoly.Prism(b, c.Y + 0.045f * s, c.Y + 0.058f * s, new Vector2(0.085f, 0.06f) * s, new Vector2(0.085f, 0.06f) * s, 8,
                        new Vector2(0, c.Z + r + 0.035f * s), new Vector2(0, c.Z + r + 0.035f * s)));
                break;
            case Headgear.Beanie:
                LowPoly.Ball(b, c + new Vector3(0, 0.05f * s, -0.01f * s), r * 1.1f, new Vector3(0.9f, 0.9f, 1f), 10, 6);
                b.Paint(hc * 0.85f);
                LowPoly.Prism(b, c.Y + 0.02f * s, c.Y + 0.065f * s, new Vector2(0.106f, 0.12f) * s, new Vector2(0.104f, 0.118f) * s, 10,
                    new Vector2(0, c.Z - 0.008f * s), new Vector2(0, c.Z - 0.008f * s));
                break;
            case Headgear.HardHat:
                LowPoly.Ball(b, c + new Vector3(0, 0.055f * s, -0.004f * s), r * 1.12f, new Vector3(0.92f, 0.78f, 1.02f), 10, 6);
                LowPoly.Prism(b, c.Y + 0.04f * s, c.Y + 0.055f * s, new Vector2(0.13f, 0.15f) * s, new Vector2(0.128f, 0.148f) * s, 12,
                    new Vector2(0, c.Z + 0.01f * s), new Vector2(0, c.Z + 0.01f * s));
                b.Paint(hc * 0.85f);
                LowPoly.Box(b, c + new Vector3(0, 0.15f * s, -0.004f * s), new Vector3(0.03f, 0.03f, 0.2f) * s);
                break;
            case Headgear.WideHat:
                LowPoly.Prism(b, c.Y + 0.06f * s, c.Y + 0.075f * s, new Vector2(0.22f, 0.22f) * s, new Vector2(0.215f, 0.215f) * s, 12);
                LowPoly.Prism(b, c.Y + 0.07f * s, c.Y + 0.17f * s, new Vector2(0.1f, 0.11f) * s, new Vector2(0.085f, 0.095f) * s, 10);
                b.Paint(hc * 0.6f);
                LowPoly.Prism(b, c.Y + 0.075f * s, c.Y + 0.1f * s, new Vector2(0.102f, 0.112f) * s, new Vector2(0.1f, 0.11f) * s, 10);
                break;
            case Headgear.Hood:
                b.Paint(l.Top);
                // Pushed back by 0.06, the hood's front reaches only 0.086, well behind the face
                // at 0.118. It takes the top's colour, so HeadgearColor has no effect on a hood.
                LowPoly.Ball(b, c + new Vector3(0, 0.018f * s, -0.06f * s), r * 1.2f, new Vector3(0.98f, 1.08f, 1.0f), 10, 7);
                break;
        }
    }

    /// <summary>Two bright points in front of the face.</summary>
    static Mesh EyesMesh(BodyLook l, float size)
    {
        float s = l.Scale;
        var c = new Vector3(0, 0.135f * s, 0.005f * s);
        // Same eye position as in HeadMesh, but 0.003 * s in front of the face instead of behind
        // it, so the glow is not buried in the dark eye painted there.
        float eyeY = l.EyeHeight - HeadPivotHeight(l);
        var b = new MeshBuilder();
        b.Paint(new Color(1f, 0.85f, 0.35f));
        foreach (var x in new[] { -0.038f, 0.038f })
            LowPoly.Box(b, new Vector3(x * s, eyeY, c.Z + FaceZ(x * s, eyeY - c.Y, s) + 0.003f * s), new Vector3(size * 1.4f, size, 0.004f * s));
        return b.ToMesh("eyes");
    }

    static Mesh UpperArmMesh(BodyLook l, bool left)
    {
        float s = l.Scale, w = l.Build, len = l.UpperArmLength;
        var b = new MeshBuilder();
        // Rags are lopsided: the right upper arm has a full sleeve, the left is bare below a short
        // torn one.
        bool sleeve = LongSleeves(l) || (l.Outfit == Outfit.Rags && !left);
        b.Paint(sleeve ? l.Top : l.Skin);
        LowPoly.Prism(b, -len, 0.02f * s, new Vector2(0.045f, 0.047f) * w * s, new Vector2(0.056f, 0.058f) * w * s, 6);
        if (!sleeve)
        {
            // a short sleeve over the skin, torn short on the undead
            b.Paint(l.Top);
            float down = l.Outfit == Outfit.Rags ? 0.05f : 0.12f;
            LowPoly.Prism(b, -down * s, 0.03f * s, new Vector2(0.056f, 0.058f) * w * s, new Vector2(0.062f, 0.064f) * w * s, 6);
        }
        b.Paint(l.Top);
        // A ball around the pivot keeps the shoulder closed at whatever angle the arm swings; the
        // elbow and knee balls do the same.
        LowPoly.Ball(b, new Vector3(0, -0.012f * s, 0), 0.057f * w * s, new Vector3(0.92f, 1f, 0.95f), 8, 5);
        return b.ToMesh("upper arm");
    }

    static Mesh LowerArmMesh(BodyLook l, bool left)
    {
        float s = l.Scale, w = l.Build, len = l.LowerArmLength;
        var b = new MeshBuilder();
        // the undead's right sleeve is torn at the elbow
        bool sleeve = LongSleeves(l);
        b.Paint(sleeve ? l.Top : l.Skin);
        LowPoly.Ball(b, Vector3.Zero, 0.047f * w * s, Vector3.One, 6, 4);
        LowPoly.Prism(b, -len, 0, new Vector2(0.034f, 0.038f) * w * s, new Vector2(0.045f, 0.047f) * w * s, 6);
        if (sleeve)
        {
            b.Paint(l.Top * 0.85f);
            LowPoly.Prism(b, -len, -len + 0.03f * s, new Vector2(0.038f, 0.042f) * w * s, new Vector2(0.039f, 0.043f) * w * s, 6);
        }
        if (l.Outfit == Outfit.Rags && !left)
        {
            b.Paint(l.Top);
            LowPoly.Prism(b, -0.06f * s, 0.01f * s, new Vector2(0.05f, 0.052f) * w * s, new Vector2(0.052f, 0.054f) * w * s, 5);
        }
        b.Paint(l.Undead ? l.Skin * 0.85f : l.Skin);
        // the hand, palm to the thigh
        LowPoly.Prism(b, -len - 0.085f * s, -len + 0.005f * s, new Vector2(0.02f, 0.036f) * s * (0.85f + 0.15f * w), new Vector2(0.026f, 0.042f) * s * (0.85f + 0.15f * w), 6,
            new Vector2(0, 0.004f * s), Vector2.Zero);
        return b.ToMesh("lower arm");
    }

    static Mesh UpperLegMesh(BodyLook l)
    {
        float s = l.Scale, w = l.Build, len = l.UpperLegLength;
        var b = new MeshBuilder();
        b.Paint(l.Trousers);
        // The thigh starts 0.05 * s above its pivot, inside the hips, so no gap opens when the leg
        // swings.
        LowPoly.Prism(b, -len, 0.05f * s, new Vector2(0.058f, 0.062f) * w * s, new Vector2(0.084f, 0.09f) * w * s, 7);
        if (l.Undead)
        {
            b.Paint(l.Trousers * 0.6f);
            LowPoly.Box(b, new Vector3(0.02f * s, -0.2f * s, 0.07f * w * s), new Vector3(0.05f, 0.08f, 0.01f) * s);
        }
        return b.ToMesh("upper leg");
    }

    static Mesh LowerLegMesh(BodyLook l)
    {
        float s = l.Scale, w = l.Build, len = l.LowerLegLength;
        var b = new MeshBuilder();
        b.Paint(l.Trousers);
        LowPoly.Ball(b, Vector3.Zero, 0.061f * w * s, Vector3.One, 7, 4);
        LowPoly.Prism(b, -len + 0.02f * s, 0, new Vector2(0.05f, 0.052f) * w * s, new Vector2(0.058f, 0.062f) * w * s, 7);
        if (l.Undead)
        {
            // ragged hems show the shins
            b.Paint(l.Skin * 0.85f);
            LowPoly.Prism(b, -len - 0.005f * s, -len + 0.08f * s, new Vector2(0.04f, 0.042f) * w * s, new Vector2(0.042f, 0.045f) * w * s, 6);
        }
        // The sole ends this far below the shin. The leg's pivot is at HipHeight, so the feet meet
        // the root's origin only if HipHeight equals both leg lengths plus 0.07 * s.
        float foot = 0.07f * s;
        b.Paint(l.Shoes);
        // The lower end is longer and shifted further forward than the upper one, which makes the
        // toe point along +Z.
        LowPoly.Prism(b, -len - foot + 0.012f * s, -len + 0.02f * s, new Vector2(0.05f * w, 0.12f) * s, new Vector2(0.046f * w, 0.075f) * s, 6,
            new Vector2(0, 0.045f * s), new Vector2(0, 0.01f * s));
        b.Paint(l.Shoes * 0.55f);
        LowPoly.Prism(b, -len - foot, -len - foot + 0.014f * s, new Vector2(0.052f * w, 0.125f) * s, new Vector2(0.052f * w, 0.124f) * s, 6,
            new Vector2(0, 0.045f * s), new Vector2(0, 0.045f * s));
        return b.ToMesh("lower leg");
    }
}
