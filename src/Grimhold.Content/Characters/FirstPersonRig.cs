using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Player;
using static Grimhold.Content.Characters.BodyParts;

namespace Grimhold.Content.Characters;

/// <summary>
/// What a player sees of their own character: a camera at the eye point that pitches with the
/// view, the forearms and hands reaching into the lower part of the picture, and the point the
/// held item's first-person model hangs on, at the right hand. The rig is switched off in the
/// template; the player view switches it on for the local player's own character only, and hides
/// the body's drawn parts there instead.
/// </summary>
public static class FirstPersonRig
{
    public const string RigName = PlayerView.RigName;
    public const string ItemViewName = "FPSItemView", ArmsName = "FPSArms";
    /// <summary>Appended to a limb's name for the child that draws it, so hiding the look leaves the hit part live.</summary>
    public const string LookSuffix = " Look";

    public const float FieldOfView = 60f;
    /// <summary>Close enough for the hands, which start a hand's breadth in front of the eye.</summary>
    public const float NearClip = 0.03f;
    public const float FarClip = 700f;
    /// <summary>Above the level's own cameras (depth 0): while it lives, the player's view is the one on top.</summary>
    public const float Depth = 1f;

    /// <summary>Where the held item hangs, in the camera's space: low on the right, where a right hand holds it.</summary>
    public static readonly Vector3 HandAt = new(0.15f, -0.15f, 0.42f);
    static readonly Vector3 RightElbow = new(0.27f, -0.34f, 0.15f);
    static readonly Vector3 LeftHand = new(-0.17f, -0.165f, 0.4f), LeftElbow = new(-0.28f, -0.35f, 0.13f);

    static readonly Material Surface = new("first-person arms");

    /// <summary>
    /// Adds the rig and the player view to a player body whose eye point is <see cref="BodyParts.HeadCamera"/>;
    /// returns the rig's first-person camera holder.
    /// </summary>
    /// <summary>How big the held item looks in first person against its size in the world.</summary>
    public const float HeldScale = 0.7f;

    public static FPSCamera Add(GameObject body, BodyLook look)
    {
        var eye = body.Transform.FindDeep(HeadCamera);
        var rig = body.AddChild(RigName, eye != null ? eye.LocalPosition : new Vector3(0f, look.EyeHeight, 0f));
        rig.Tag = Camera.MainCameraTag;
        var camera = rig.AddComponent(new Camera { FieldOfView = FieldOfView, NearClip = NearClip, FarClip = FarClip, Depth = Depth });
        rig.AddComponent<AudioListener>();

        var itemView = rig.AddChild(ItemViewName, HandAt);
        // held models are the world's own meshes: at full size a rifle would fill half the view
        itemView.Transform.LocalScale = new Vector3(HeldScale);
        itemView.AddComponent(new ItemSticker { equipType = EquipType.FPSItemView });
        var arms = rig.AddChild(ArmsName);
        arms.AddComponent(new MeshRenderer { Mesh = ArmsMesh(look), Material = Surface });

        var holder = rig.AddComponent(new FPSCamera { MainCamera = camera, FPSItemView = itemView });
        rig.SetActive(false);
        body.AddComponent(new PlayerView { FPScamera = holder, PlayerObjects = SplitLooks(body, rig) });
        return holder;
    }

    /// <summary>
    /// Moves every drawn part of the body (outside the rig) onto a child of its own and returns those
    /// children: a limb carries its hit collider, and hiding the limb itself would leave the local
    /// player's character with nothing to hit on its own peer.
    /// </summary>
    static GameObject?[] SplitLooks(GameObject body, GameObject rig)
    {
        var looks = new List<GameObject?>();
        foreach (var renderer in body.GetComponentsInChildren<MeshRenderer>(true))
        {
            var part = renderer.gameObject;
            if (part.Transform.IsChildOf(rig.Transform)) continue;
            var drawn = part.AddChild(part.Name + LookSuffix);
            drawn.Layer = part.Layer;
            drawn.AddComponent(new MeshRenderer { Mesh = renderer.Mesh, Material = renderer.Material });
            SceneObject.DestroyImmediate(renderer);
            looks.Add(drawn);
        }
        return looks.ToArray();
    }

    static bool LongSleeves(BodyLook l) => l.Outfit is not (Outfit.TShirt or Outfit.Rags);

    /// <summary>Both forearms with their hands, in the camera's space; the right hand is open around the held item.</summary>
    static Mesh ArmsMesh(BodyLook look)
    {
        var b = new MeshBuilder();
        Arm(b, look, RightElbow, HandAt - new Vector3(0f, 0.015f, 0.06f), fist: false);
        Arm(b, look, LeftElbow, LeftHand, fist: true);
        return b.ToMesh("first-person arms");
    }

    static void Arm(MeshBuilder b, BodyLook look, Vector3 elbow, Vector3 wrist, bool fist)
    {
        var along = wrist - elbow;
        float length = along.Length();
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateFromQuaternion(Quat.FromToRotation(Vec.Up, along)) * Matrix4x4.CreateTranslation(elbow) * keep;
        var sleeve = LongSleeves(look) ? look.Top : look.Skin;
        b.Paint(sleeve);
        LowPoly.Prism(b, 0f, length * 0.82f, new Vector2(0.05f, 0.045f), new Vector2(0.04f, 0.036f), 7);
        b.Paint(LongSleeves(look) ? look.Trim : look.Skin * 0.95f);
        LowPoly.Prism(b, length * 0.78f, length * 0.86f, new Vector2(0.043f, 0.039f), new Vector2(0.042f, 0.038f), 7);
        b.Paint(look.Skin);
        LowPoly.Prism(b, length * 0.86f, length, new Vector2(0.032f, 0.028f), new Vector2(0.03f, 0.026f), 6);
        if (fist)
        {
            LowPoly.Box(b, new Vector3(0f, length + 0.035f, 0f), new Vector3(0.075f, 0.07f, 0.065f));
            b.Paint(look.Skin * 0.9f);
            LowPoly.Box(b, new Vector3(0f, length + 0.074f, 0.008f), new Vector3(0.07f, 0.016f, 0.058f));
        }
        else
        {
            // an open palm under the grip: the held model sits in it
            LowPoly.Box(b, new Vector3(0f, length + 0.025f, -0.01f), new Vector3(0.06f, 0.05f, 0.025f));
        }
        b.Transform = keep;
    }
}
