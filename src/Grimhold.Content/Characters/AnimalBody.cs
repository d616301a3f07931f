/*
 * Builds a wolf out of low-poly meshes made in code, either alive or as a corpse. Build and
 * BuildDead both call Skeleton, which creates the joints parent first, gives each its mesh, adds
 * the colliders and returns the parts by name; BuildDead then lays the result on its side and
 * bends it by those names. Each mesh method works in the space of its own joint, with the pivot at
 * the origin, so joint offsets in Skeleton and mesh sizes must be changed together. The names are
 * the ones the animal clips in BodyAnimations move, so a renamed part would no longer match its
 * clip.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using static Grimhold.Content.Characters.BodyParts;

namespace Grimhold.Content.Characters;

/// <summary>
/// A wolf: a four-legged body whose trunk carries the neck, head and jaw, the tail and four legs of
/// two segments each, every part its own object pivoting at its joint. It faces +Z with its paws
/// on the root's origin; the living body's parts carry hit colliders on <see cref="BodyParts.HitLayer"/>.
/// </summary>
public static class AnimalBody
{
    public static readonly Color Fur = new(0.47f, 0.42f, 0.36f);
    public static readonly Color DarkFur = new(0.3f, 0.27f, 0.24f);
    public static readonly Color PaleFur = new(0.76f, 0.71f, 0.63f);
    static readonly Color Nose = new(0.08f, 0.07f, 0.07f);
    static readonly Color EyeColor = new(0.85f, 0.6f, 0.15f);
    static readonly Color Mouth = new(0.4f, 0.12f, 0.12f);
    static readonly Color Teeth = new(0.92f, 0.9f, 0.82f);

    /// <summary>
    /// Shared by all the parts; their colours are painted into the meshes.
    /// </summary>
    static readonly Material Surface = new("animal");

    /// <summary>Height of the trunk's joint above the paws.</summary>
    public const float BodyHeight = 0.6f;
    /// <summary>Front to back of the trunk, without head and tail.</summary>
    public const float TrunkLength = 0.8f;

    /// <summary>
    /// Gives the standing rest pose only: no rigid body or animation is attached here.
    /// </summary>
    public static GameObject Build(string name)
    {
        var root = new GameObject(name);
        Skeleton(root, HitLayer);
        return root;
    }

    /// <summary>
    /// The dead animal: lying on its side with its legs out, one rigid body for the whole of it,
    /// its parts under <see cref="BodyParts.Corpse"/> so taking the living pose by name leaves them lying.
    /// </summary>
    public static GameObject BuildDead(string name)
    {
        var root = new GameObject(name);
        root.AddComponent(new Rigidbody { Mass = 35f, Drag = 0.1f, AngularDrag = 0.5f });
        root.AddComponent(new RagdollReplace { RootRagdoll = root });
        // The quarter turn about Z sends the body's up axis to -X, so the trunk's joint, 0.6 up,
        // would end at x = -0.6. The offset of BodyHeight brings it back over the root. The height
        // of 0.16 just clears half the trunk collider's width, 0.15.
        var corpse = root.AddChild(Corpse, new Vector3(BodyHeight, 0.16f, 0));
        corpse.Transform.LocalRotation = Quat.Euler(0, 0, 90f);
        // Layer 0 in place of HitLayer: the corpse's colliders give its rigid body a shape but are
        // not marked as hit parts.
        var bones = Skeleton(corpse, 0);
        // Replaces the joint's rotation and leaves its position alone, so the part swings about
        // its pivot and takes its children along. An unknown name throws.
        void Turn(string part, float x, float y = 0, float z = 0) => bones[part].Transform.LocalRotation = Quat.Euler(x, y, z);
        Turn(Neck, 28f, 0, -8f);
        Turn(Head, 12f, 0, -10f);
        Turn(Jaw, 24f);
        Turn(Tail, 10f, -20f);
        // Negative pitch swings a leg forward and positive pitch back, so the front legs reach
        // ahead and the hind legs trail. Left and right differ to keep the pose from looking
        // stiff.
        Turn(FrontLegLeft, -28f); Turn(FrontShinLeft, 12f);
        Turn(FrontLegRight, -10f); Turn(FrontShinRight, 30f);
        Turn(HindLegLeft, 30f); Turn(HindShinLeft, 6f);
        Turn(HindLegRight, 14f); Turn(HindShinRight, 24f);
        return root;
    }

    /// <summary>
    /// Hangs the jointed body under the parent and returns its objects by part name, the Rig
    /// included. Positions are relative to the joint above, so moving one joint moves everything
    /// below it.
    /// </summary>
    static Dictionary<string, GameObject> Skeleton(GameObject parent, int colliderLayer)
    {
        var bones = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // The parent has to exist already, which fixes the order of the calls below. A name used
        // twice would replace the earlier entry in the dictionary.
        GameObject Joint(GameObject under, string name, Vector3 at, Mesh mesh)
        {
            var go = under.AddChild(name, at);
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = Surface });
            bones[name] = go;
            return go;
        }

        // An extra node without a mesh between the parent and the trunk. The clips shift it for
        // the bob and the lunge, so the parent itself stays where it is.
        var rig = parent.AddChild(Rig);
        bones[Rig] = rig;
        var body = Joint(rig, Body, new Vector3(0, BodyHeight, 0), TrunkMesh());
        var neck = Joint(body, Neck, new Vector3(0, 0.06f, 0.33f), NeckMesh());
        var head = Joint(neck, Head, new Vector3(0, 0.14f, 0.17f), HeadMesh());
        Joint(head, Jaw, new Vector3(0, -0.048f, 0.085f), JawMesh());
        Joint(body, Tail, new Vector3(0, 0.07f, -0.41f), TailMesh());
        // Left is -X. The heights add up to paws on the ground: in front 0.6 - 0.04 - 0.26 leaves
        // the shin joint at 0.30, and behind 0.6 - 0.28 leaves it at 0.32. The paws end 0.30 and
        // 0.32 below those joints.
        foreach (var side in new[] { -1f, 1f })
        {
            bool left = side < 0;
            var front = Joint(body, left ? FrontLegLeft : FrontLegRight, new Vector3(side * 0.09f, -0.04f, 0.26f), FrontUpperMesh());
            Joint(front, left ? FrontShinLeft : FrontShinRight, new Vector3(0, -0.26f, 0), FrontShinMesh());
            var hind = Joint(body, left ? HindLegLeft : HindLegRight, new Vector3(side * 0.095f, 0, -0.32f), HindUpperMesh());
            // The 0.05 forward matches the lower end of the thigh mesh, which leans forward by the
            // same amount.
            Joint(hind, left ? HindShinLeft : HindShinRight, new Vector3(0, -0.28f, 0.05f), HindShinMesh());
        }

        Hit(head, new SphereCollider { Center = new Vector3(0, 0, 0.08f), Radius = 0.12f }, colliderLayer);
        // Reaches from z = -0.44 to 0.40, about the length of the trunk mesh. The neck, jaw and
        // tail get no collider of their own.
        Hit(body, new BoxCollider { Center = new Vector3(0, -0.01f, -0.02f), Size = new Vector3(0.3f, 0.34f, 0.84f) }, colliderLayer);
        foreach (var part in new[] { FrontLegLeft, FrontLegRight, HindLegLeft, HindLegRight })
            Hit(bones[part], new CapsuleCollider { Center = new Vector3(0, -0.13f, 0), Radius = 0.055f, Height = 0.3f }, colliderLayer);
        foreach (var part in new[] { FrontShinLeft, FrontShinRight, HindShinLeft, HindShinRight })
            Hit(bones[part], new CapsuleCollider { Center = new Vector3(0, -0.15f, 0), Radius = 0.04f, Height = 0.3f }, colliderLayer);
        return bones;
    }

    /// <summary>
    /// The layer belongs to the whole object, so the part's mesh shares it with the collider.
    /// </summary>
    static void Hit(GameObject part, Collider collider, int layer)
    {
        part.Layer = layer;
        part.AddComponent(collider);
    }

    /// <summary>A prism along +Z (for the trunk, snout and jaw): radii are (width, height), centres (x, y).</summary>
    static void Lengthwise(MeshBuilder b, float z0, float z1, Vector2 backRadii, Vector2 frontRadii, int sides, Vector2 backAt = default, Vector2 frontAt = default)
    {
        // turning +Y onto +Z sends the prism's z onto -y
        LowPoly.Turned(b, Vector3.Zero, Quat.Euler(90f, 0, 0), () =>
            LowPoly.Prism(b, z0, z1, backRadii, frontRadii, sides, new Vector2(backAt.X, -backAt.Y), new Vector2(frontAt.X, -frontAt.Y)));
    }

    /// <summary>A prism from <paramref name="from"/> along <paramref name="direction"/>.</summary>
    static void Along(MeshBuilder b, Vector3 from, Vector3 direction, float length, Vector2 startRadii, Vector2 endRadii, int sides)
    {
        // The prism grows along +Y, so this is the turn from up to the wanted direction. The
        // direction is normalised here and sets no length; that comes from its own parameter.
        var turn = Quat.FromToRotation(Vec.Up, Vec.Normalized(direction));
        var keep = b.Transform;
        // Row-vector order: turn first, then move to the start point, then apply the transform
        // that was already set. The old transform is put back afterwards, or later shapes would be
        // turned as well.
        b.Transform = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(from) * keep;
        LowPoly.Prism(b, 0, length, startRadii, endRadii, sides);
        b.Transform = keep;
    }

    static Mesh TrunkMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Fur);
        // Three pieces end to end. Radii and centre at a seam, z = -0.12 and z = 0.17, are the
        // same in both neighbours; change them in pairs or a step shows.
        Lengthwise(b, -0.43f, -0.12f, new Vector2(0.1f, 0.1f), new Vector2(0.125f, 0.13f), 8, new Vector2(0, 0.01f), new Vector2(0, -0.005f));
        Lengthwise(b, -0.12f, 0.17f, new Vector2(0.125f, 0.13f), new Vector2(0.145f, 0.165f), 8, new Vector2(0, -0.005f), new Vector2(0, -0.02f));
        Lengthwise(b, 0.17f, 0.4f, new Vector2(0.145f, 0.165f), new Vector2(0.115f, 0.13f), 8, new Vector2(0, -0.02f), new Vector2(0, 0.0f));
        // a darker saddle over the back, sunk into the trunk; a pale chest and belly
        b.Paint(DarkFur);
        // Centre plus radius puts the top at 0.125 behind and 0.16 in front, slightly above the
        // trunk, so only a thin strip stands out.
        Lengthwise(b, -0.34f, 0.26f, new Vector2(0.085f, 0.05f), new Vector2(0.1f, 0.06f), 6, new Vector2(0, 0.075f), new Vector2(0, 0.1f));
        b.Paint(PaleFur);
        Lengthwise(b, -0.2f, 0.36f, new Vector2(0.07f, 0.04f), new Vector2(0.095f, 0.06f), 6, new Vector2(0, -0.12f), new Vector2(0, -0.14f));
        // the ruff of thick fur at the shoulders
        b.Paint(Fur * 0.92f);
        LowPoly.Ball(b, new Vector3(0, 0.02f, 0.28f), 0.16f, new Vector3(0.95f, 1.0f, 0.7f), 8, 6);
        return b.ToMesh("trunk");
    }

    static Mesh NeckMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Fur * 0.95f);
        // Starts inside the trunk and ends near (0, 0.124, 0.165), close to the head's joint at
        // (0, 0.14, 0.17), so the head covers the open end.
        Along(b, new Vector3(0, -0.03f, -0.02f), new Vector3(0, 0.64f, 0.77f), 0.24f, new Vector2(0.1f, 0.11f), new Vector2(0.075f, 0.08f), 7);
        b.Paint(PaleFur);
        Along(b, new Vector3(0, -0.06f, 0.03f), new Vector3(0, 0.6f, 0.8f), 0.2f, new Vector2(0.06f, 0.05f), new Vector2(0.045f, 0.04f), 6);
        return b.ToMesh("neck");
    }

    static Mesh HeadMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Fur);
        LowPoly.Ball(b, new Vector3(0, 0.02f, 0.02f), 0.095f, new Vector3(0.95f, 0.85f, 1.05f), 8, 6);
        // cheeks widen the head below the eyes
        b.Paint(PaleFur);
        LowPoly.Ball(b, new Vector3(0, -0.025f, 0.05f), 0.075f, new Vector3(1.1f, 0.6f, 1f), 8, 5);
        b.Paint(Fur);
        // The snout ends at z = 0.22; the jaw, hung at 0.085 and 0.13 long, ends at 0.215, just
        // behind it.
        Lengthwise(b, 0.06f, 0.22f, new Vector2(0.055f, 0.045f), new Vector2(0.03f, 0.028f), 6, new Vector2(0, -0.005f), new Vector2(0, -0.015f));
        b.Paint(Nose);
        LowPoly.Box(b, new Vector3(0, -0.005f, 0.222f), new Vector3(0.034f, 0.026f, 0.022f));
        b.Paint(EyeColor);
        foreach (var x in new[] { -0.045f, 0.045f })
            LowPoly.Box(b, new Vector3(x, 0.04f, 0.098f), new Vector3(0.022f, 0.014f, 0.012f));
        // The nose's colour serves for the pupils, set 0.005 further forward than the eyes and
        // slightly further out.
        b.Paint(Nose);
        foreach (var x in new[] { -0.045f, 0.045f })
            LowPoly.Box(b, new Vector3(x * 1.02f, 0.04f, 0.103f), new Vector3(0.008f, 0.012f, 0.006f));
        // ears: pointed, pricked up and a little apart
        foreach (var x in new[] { -1f, 1f })
        {
            b.Paint(DarkFur);
            // The pivot is the centre of the ear's base, given again as the prism's centre, so the
            // ear tilts in place. The roll takes its sign from the side, which leans both ears
            // outwards.
            LowPoly.Turned(b, new Vector3(x * 0.05f, 0.085f, -0.01f), Quat.Euler(-10f, 0, -x * 14f), () =>
                LowPoly.Prism(b, 0.085f, 0.175f, new Vector2(0.035f, 0.018f), new Vector2(0.003f, 0.003f), 4, new Vector2(x * 0.05f, -0.01f), new Vector2(x * 0.05f, -0.01f)));
        }
        b.Paint(Teeth);
        // Upper teeth. In head space the lower ones sit at x = 0.018 and z = 0.185, just inside
        // and behind these at 0.022 and 0.19.
        foreach (var x in new[] { -0.022f, 0.022f })
            LowPoly.Box(b, new Vector3(x, -0.036f, 0.19f), new Vector3(0.007f, 0.014f, 0.007f));
        return b.ToMesh("head");
    }

    static Mesh JawMesh()
    {
        var b = new MeshBuilder();
        b.Paint(PaleFur);
        Lengthwise(b, -0.02f, 0.13f, new Vector2(0.045f, 0.02f), new Vector2(0.026f, 0.013f), 6);
        b.Paint(Mouth);
        // The lining's top lies slightly above the jaw's, 0.022 against 0.02 at the back, so it
        // shows when the mouth opens.
        Lengthwise(b, 0.0f, 0.12f, new Vector2(0.034f, 0.006f), new Vector2(0.02f, 0.005f), 6, new Vector2(0, 0.016f), new Vector2(0, 0.012f));
        b.Paint(Teeth);
        foreach (var x in new[] { -0.018f, 0.018f })
            LowPoly.Box(b, new Vector3(x, 0.016f, 0.1f), new Vector3(0.006f, 0.012f, 0.006f));
        return b.ToMesh("jaw");
    }

    static Mesh TailMesh()
    {
        var b = new MeshBuilder();
        // Must have length 1, because dir * 0.2 is also where the second piece starts: exactly at
        // the end of the first, with the same radius of 0.06.
        var dir = Vector3.Normalize(new Vector3(0, -0.55f, -0.84f));
        b.Paint(Fur);
        Along(b, Vector3.Zero, dir, 0.2f, new Vector2(0.04f, 0.04f), new Vector2(0.06f, 0.06f), 6);
        b.Paint(DarkFur);
        Along(b, dir * 0.2f, dir, 0.2f, new Vector2(0.06f, 0.06f), new Vector2(0.012f, 0.012f), 6);
        return b.ToMesh("tail");
    }

    static Mesh FrontUpperMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Fur);
        // Runs 0.05 above its joint into the trunk and 0.01 past the shin's joint at -0.26, so no
        // gap opens when the leg bends.
        LowPoly.Prism(b, -0.27f, 0.05f, new Vector2(0.035f, 0.04f), new Vector2(0.055f, 0.075f), 6);
        return b.ToMesh("front leg");
    }

    static Mesh FrontShinMesh()
    {
        var b = new MeshBuilder();
        b.Paint(PaleFur);
        LowPoly.Prism(b, -0.27f, 0, new Vector2(0.027f, 0.03f), new Vector2(0.034f, 0.038f), 6);
        b.Paint(DarkFur);
        Paw(b, -0.26f);
        return b.ToMesh("front shin");
    }

    static Mesh HindUpperMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Fur);
        // the thigh runs forward to the knee
        LowPoly.Prism(b, -0.29f, 0.06f, new Vector2(0.04f, 0.045f), new Vector2(0.07f, 0.1f), 6, new Vector2(0, 0.05f), new Vector2(0, -0.01f));
        return b.ToMesh("hind leg");
    }

    static Mesh HindShinMesh()
    {
        var b = new MeshBuilder();
        b.Paint(Fur * 0.95f);
        // and the shin back to the hock
        LowPoly.Prism(b, -0.29f, 0, new Vector2(0.026f, 0.03f), new Vector2(0.036f, 0.042f), 6, new Vector2(0, -0.05f), Vector2.Zero);
        b.Paint(DarkFur);
        // The shin leans back by 0.05, so the paw is moved back with it. That cancels the thigh's
        // 0.05 forward and puts the paw under the hip.
        Paw(b, -0.28f, -0.05f);
        return b.ToMesh("hind shin");
    }

    /// <summary>
    /// The given top is where the paw meets the shin: it reaches 0.01 above, into the shin, and
    /// 0.04 below. For -0.26 that is -0.25 down to -0.30. The sole is longer than the upper edge
    /// and centred further forward, so the toes point along +Z.
    /// </summary>
    static void Paw(MeshBuilder b, float top, float z = 0)
    {
        LowPoly.Prism(b, top - 0.04f, top + 0.01f, new Vector2(0.034f, 0.06f), new Vector2(0.03f, 0.04f), 6, new Vector2(0, z + 0.022f), new Vector2(0, z + 0.005f));
    }
}
