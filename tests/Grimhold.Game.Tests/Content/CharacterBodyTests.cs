/*
 * Checks the character bodies, living and dead: their proportions, parts and joints, the colliders
 * that shots strike, how aiming bends them and how the dead ones settle. Most tests open a fresh
 * world with BodyWorld, take a template by name or Spawn a copy, then step frames or query the
 * physics inside Enter and measure the outcome through Part and DrawnBox. Cases that come from the
 * row and template lists grow with those lists. Colours compares meshes, while Shows and Near
 * compare portrait pixels and tolerate shading. The last test boots the game to see that the
 * bodies reach its registry and menu.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Content.Characters.BodyParts;
using static Grimhold.Game.Tests.Content.BodyFixture;

namespace Grimhold.Game.Tests.Content;

public class CharacterBodyTests
{
    public static TheoryData<int> PlayerRows => new(Enumerable.Range(0, PlayerBodies.Rows.Length));
    public static TheoryData<string> Living => new(LivingTemplates);
    public static TheoryData<string> Dead => new(DeadTemplates);

    /// <summary>
    /// Joints whose mesh must hang down from the pivot; parts not listed, such as the head and
    /// torso, are not held to that rule.
    /// </summary>
    static readonly string[] Limbs = { UpperArmLeft, UpperArmRight, LowerArmLeft, LowerArmRight, UpperLegLeft, UpperLegRight, LowerLegLeft, LowerLegRight };
    static readonly string[] AnimalLimbs = { FrontLegLeft, FrontLegRight, FrontShinLeft, FrontShinRight, HindLegLeft, HindLegRight, HindShinLeft, HindShinRight };

    [Theory]
    [MemberData(nameof(PlayerRows))]
    public void Player_body_stands_its_height_with_an_eye_point_inside_the_head(int row)
    {
        var look = PlayerBodies.Rows[row].Look;
        var body = CharacterBodies.Player(PlayerBodies.Rows[row]);
        var (min, max) = DrawnBox(body);
        Assert.InRange(min.Y, -0.01f, 0.01f); // soles on the ground
        // For a look 1.80 m tall the drawn top may lie between 1.76 and 1.98 m.
        Assert.InRange(max.Y, look.Height - 0.04f, look.Height + 0.18f); // a hat may stand above the head

        var eye = Part(body, HeadCamera);
        Assert.Same(body.Transform, eye.Parent); // not under the spine: aiming must not turn the eye that drives it
        var head = Part(body, Head).gameObject.GetComponent<SphereCollider>()!;
        // The collider's centre is local to the head bone, so it is taken to world space before it
        // is compared with the eye's world position.
        var headCentre = head.transform.TransformPoint(head.Center);
        Assert.True(Vector3.Distance(eye.Position, headCentre) < head.Radius, $"eye {eye.Position}, head {headCentre} r {head.Radius}");
        // A body 1.80 m tall must have its eye between 1.62 and 1.728 m.
        Assert.InRange(eye.Position.Y / look.Height, 0.9f, 0.96f);
    }

    [Theory]
    [MemberData(nameof(Living))]
    public void Living_bodies_have_their_parts_and_limbs_hang_from_their_joints(string template)
    {
        using var rt = BodyWorld();
        var body = rt.Templates.Get(template)!;
        bool animal = IsAnimal(template);
        // The hit parts are those that carry colliders; the names added to them are joints that
        // must exist as well, because they are found by name.
        var expected = animal
            ? AnimalHitParts.Concat(new[] { Rig, Neck, Jaw, Tail })
            : HumanHitParts.Concat(new[] { Rig, Spine, UpperSpine });
        foreach (var part in expected) Part(body, part);
        // The eye point is expected on a human body other than the zombie's, and must be absent on
        // the zombie and on animals.
        Assert.Equal(!animal && template != CharacterBodies.Zombie, body.Transform.FindDeep(HeadCamera) != null);
        Assert.NotNull(body.GetComponent<Animator>()?.Controller);
        // names are unique, so the clips' lookups by name find the one bone meant
        var names = body.SelfAndDescendants().Select(o => o.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        // a limb's mesh starts at its joint and reaches down from it, so turning the joint swings the limb
        foreach (var limb in animal ? AnimalLimbs : Limbs)
        {
            var mesh = Part(body, limb).gameObject.GetComponent<MeshRenderer>()!.Mesh!;
            // Mesh bounds are in the joint's own space, where y 0 is the pivot. A mesh centred on
            // its joint, reaching from 0.2 down to -0.2, would fail both this check and the next.
            Assert.InRange(mesh.Bounds.Max.Y, -0.01f, 0.1f);
            Assert.True(mesh.Bounds.Min.Y < -0.2f, $"{limb} reaches only to {mesh.Bounds.Min.Y}");
        }
    }

    [Theory]
    [MemberData(nameof(Living))]
    public void Only_the_hit_parts_carry_colliders_and_all_on_the_hit_layer(string template)
    {
        using var rt = BodyWorld();
        var body = rt.Templates.Get(template)!;
        var parts = IsAnimal(template) ? AnimalHitParts : HumanHitParts;
        var withColliders = body.GetComponentsInChildren<Collider>().Select(c => c.gameObject).ToList();
        // Both lists are sorted because the hierarchy has its own order. Lists are compared and
        // not sets, so a part with two colliders fails too: its name would occur twice.
        Assert.Equal(parts.OrderBy(p => p), withColliders.Select(o => o.Name).OrderBy(n => n));
        Assert.All(withColliders, o => Assert.Equal(HitLayer, o.Layer));
        // Without this pair being ignored, a capsule on layer 0 would be stopped by the limbs
        // inside it.
        Assert.True(rt.GetModule<PhysicsWorld>().GetIgnoreLayerCollision(HitLayer, 0));
    }

    /// <summary>
    /// Some cases give only a piece of the bone's name, such as LowerLeg or Shin, since a leg of
    /// either side may be struck; the test therefore looks for that text within the collider's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("PlayerRanger", 1.68f, Head)]
    [InlineData("PlayerRanger", 1.3f, Torso)]
    [InlineData("PlayerRanger", 0.25f, "LowerLeg")]
    [InlineData("PlayerFarmer", 1.75f, Head)]
    [InlineData("PlayerMedic", 0.7f, "UpperLeg")]
    [InlineData(CharacterBodies.Zombie, 1.2f, Torso)]
    [InlineData(CharacterBodies.Wolf, 0.62f, Body)]
    [InlineData(CharacterBodies.Wolf, 0.15f, "Shin")]
    public void A_shot_from_the_front_hits_the_part_at_its_height(string template, float height, string part)
    {
        using var rt = BodyWorld();
        var body = Spawn(rt, template);
        rt.RunFrames(1, Frame);
        using var _ = rt.Enter();
        // animals are hit from the side, so a leg stands in the way low down
        var from = IsAnimal(template) ? new Vector3(-3, height, 0.26f) : new Vector3(0.05f, height, 3);
        // A human faces +z, so a ray that starts at z 3 and runs back meets its front. The x of
        // 0.05 sets it a little off the middle, where low down it can meet one leg instead of
        // passing between the two.
        var dir = IsAnimal(template) ? Vec.Right : Vec.Back;
        Assert.True(Physics.Raycast(from, dir, out var hit, 10f), $"nothing at {height} m");
        Assert.Contains(part, hit.Collider!.gameObject.Name);
        Assert.True(hit.Collider.transform.IsChildOf(body.Transform));
    }

    [Theory]
    [MemberData(nameof(Living))]
    public void A_capsule_on_the_root_walks_through_its_own_limbs(string template)
    {
        using var rt = BodyWorld();
        var body = Spawn(rt, template);
        CharacterController cc;
        using (rt.Enter())
        {
            // The centre lies at half the height plus 0.02, so the capsule's lower end is 0.02 m
            // above the root: for a human it spans 0.02 to 1.82 m.
            float h = IsAnimal(template) ? 0.9f : 1.8f;
            cc = body.AddComponent(new CharacterController { Radius = 0.35f, Height = h, Center = new Vector3(0, h / 2 + 0.02f, 0) });
        }
        rt.RunFrames(1, Frame);
        // Sixty moves of 1/60 m add up to one metre along z. The small downward part presses the
        // capsule to the floor on each move, so a limb in its way would show as a walk cut short,
        // pushed aside or lifted.
        for (int i = 0; i < 60; i++)
        {
            using (rt.Enter()) cc.Move(new Vector3(0, -0.01f, 1f / 60f));
            rt.RunFrames(1, Frame);
        }
        var p = body.Transform.Position;
        Assert.InRange(p.Z, 0.97f, 1.03f);
        Assert.InRange(p.Y, -0.03f, 0.03f);
        Assert.InRange(p.X, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData("PlayerRanger")]
    [InlineData("PlayerMiner")]
    [InlineData(CharacterBodies.Zombie)]
    public void Turning_the_upper_spine_by_the_aim_bends_the_upper_body(string template)
    {
        // the aiming code keeps the spine's own pitch and yaw and puts the camera's pitch, negated, in the roll
        using var rt = BodyWorld();
        var body = Spawn(rt, template);
        var spine = Part(body, UpperSpine);
        var head = Part(body, Head);
        var arm = Part(body, UpperArmRight);
        var rest = spine.LocalRotation;
        var headRest = head.Position;
        var armRest = arm.Position;
        // Reads the current angles back and replaces the roll alone, so a call sets an absolute
        // angle and calls do not add up: Aim(-40) after Aim(40) turns the spine by 80 degrees, to
        // 40 on the other side of rest.
        void Aim(float cameraPitch)
        {
            var e = Quat.ToEuler(spine.LocalRotation);
            spine.LocalRotation = Quat.Euler(e.X, e.Y, -cameraPitch);
        }

        // Aim(0) gives the resting pose back only if the bone rests without roll and survives the
        // trip through Euler angles; otherwise the body would jerk as soon as aiming began.
        Aim(0);
        Assert.True(Quat.Angle(rest, spine.LocalRotation) < 0.01f);
        Assert.True(Vector3.Distance(headRest, head.Position) < 1e-3f);

        Aim(40); // the camera looks down: the chest leans over
        // The body faces +z, so leaning over carries the head towards +z and down. The arm must
        // come along, which shows that it hangs from the joint being turned.
        Assert.True(head.Position.Z - headRest.Z > 0.15f, $"head {headRest} -> {head.Position}");
        Assert.True(head.Position.Y < headRest.Y - 0.03f);
        Assert.True(arm.Position.Z - armRest.Z > 0.1f);
        Assert.InRange(head.Position.X - headRest.X, -0.01f, 0.01f); // straight over, not to a side

        Aim(-40); // up: it leans back
        Assert.True(head.Position.Z - headRest.Z < -0.15f);
    }

    [Theory]
    [MemberData(nameof(Dead))]
    public void Dead_bodies_lie_on_the_ground_as_one_rigid_body(string template)
    {
        using var rt = BodyWorld();
        var dead = rt.Templates.Get(template)!;
        var rr = dead.GetComponent<RagdollReplace>()!;
        // Single searches the whole tree and the NotNull after it asks the root alone, so together
        // they place the one Rigidbody on the root.
        Assert.Same(dead, rr.RootRagdoll);
        Assert.Single(dead.GetComponentsInChildren<Rigidbody>());
        Assert.NotNull(dead.GetComponent<Rigidbody>());
        // Living limbs sit on the hit layer, which ignores layer 0. A dead body has to be on layer
        // 0 itself, or it would fall through whatever lies there.
        Assert.All(dead.GetComponentsInChildren<Collider>(), c => Assert.Equal(0, c.gameObject.Layer));
        var (min, max) = DrawnBox(dead);
        Assert.True(max.Y < 0.62f, $"{template} stands {max.Y} m high");
        Assert.True(min.Y is > -0.03f and < 0.08f, $"{template} reaches down to {min.Y}");
        // the same look as the living body: the colours are the living body's
        var living = rt.Templates.Get(template[..^CharacterBodies.DeadSuffix.Length])!;
        // The living twin was found by cutting the suffix off the dead template's name. Sets are
        // compared, so neither the order nor the number of uses of a colour matters.
        Assert.Equal(Colours(living), Colours(dead));

        // dropped over the floor it settles lying, and then freezes
        var copy = Spawn(rt, template, new Vector3(0, 0.3f, 0));
        // These 240 frames cover the fall from 0.3 m and the settling; 180 more follow before the
        // body must be kinematic. It may freeze earlier, as only the end of that time is checked.
        rt.RunFrames(4 * 60, Frame);
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.Length() < 0.1f);
        (min, max) = DrawnBox(copy);
        Assert.InRange(min.Y, -0.06f, 0.1f);
        Assert.True(max.Y < 0.65f);
        rt.RunFrames(3 * 60, Frame);
        Assert.True(body.IsKinematic);
    }

    /// <summary>
    /// Collects the colours of each mesh in the tree, inactive details of order and count dropped
    /// by the set; a mesh without colours adds nothing.
    /// </summary>
    static HashSet<Color> Colours(GameObject body) =>
        body.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Mesh!.Colors ?? Array.Empty<Color>()).ToHashSet();

    [Theory]
    [InlineData("PlayerFarmer")]
    [InlineData(CharacterBodies.Zombie)]
    [InlineData(CharacterBodies.Wolf)]
    public void Taking_the_living_pose_by_name_moves_the_dead_body_but_leaves_it_lying(string template)
    {
        using var rt = BodyWorld();
        var living = Spawn(rt, template, new Vector3(3, 0, 2));
        var dead = Spawn(rt, template + CharacterBodies.DeadSuffix, new Vector3(-5, 0, -5));
        // Measured before the copy, as the pose is overwritten by it. The two bodies stand far
        // apart, so a position that was not copied could not pass by chance.
        var posed = DrawnBox(dead);
        using (rt.Enter())
        {
            living.Transform.Rotation = Quat.Euler(0, 90, 0);
            new DamageManager().CopyTransformsRecurse(living.Transform, dead);
        }
        Assert.Equal(living.Transform.Position, dead.Transform.Position);
        var (min, max) = DrawnBox(dead);
        // Place and heading change with the copy, so only the height of the drawn box can be
        // compared: a turn about the vertical leaves it alone, while a body set on its feet would
        // be much taller. The 3 is the number of decimals compared.
        Assert.Equal(posed.Max.Y - posed.Min.Y, max.Y - min.Y, 3);
    }

    [Fact]
    public void The_five_player_bodies_differ_in_build_colours_and_portrait()
    {
        var bodies = PlayerBodies.Rows.Select(CharacterBodies.Player).ToArray();
        var heights = bodies.Select(b => DrawnBox(b).Max.Y).ToArray();
        // The soles are at y 0, so the top of the box is the height, hat included.
        Assert.True(heights.Max() - heights.Min() > 0.15f, string.Join(", ", heights));
        var widths = bodies.Select(b => Part(b, Torso).gameObject.GetComponent<BoxCollider>()!.Size.X).ToArray();
        Assert.True(widths.Max() / widths.Min() > 1.3f);
        // Starting j after i compares each pair once and no body with itself: five bodies give ten
        // pairs.
        for (int i = 0; i < bodies.Length; i++)
            for (int j = i + 1; j < bodies.Length; j++)
            {
                var a = Colours(bodies[i]);
                var b = Colours(bodies[j]);
                // Except works one way: at least three colours of the first body must be missing
                // from the second, while the rest may be shared.
                Assert.True(a.Except(b).Count() >= 3, $"{bodies[i].Name} and {bodies[j].Name} share their colours");
                Assert.True(MeanDifference(PlayerBodies.Icon(i), PlayerBodies.Icon(j)) > 0.03f, $"portraits {i} and {j} look alike");
            }
    }

    [Theory]
    [MemberData(nameof(PlayerRows))]
    public void Portrait_shows_the_face_and_clothes_of_its_body(int row)
    {
        var look = PlayerBodies.Rows[row].Look;
        var icon = PlayerBodies.Icon(row);
        Assert.Equal((PortraitIcon.Size, PortraitIcon.Size), (icon.Width, icon.Height));
        // A second call must return the very same texture and not an equal one; the check of the
        // menu's presets depends on that identity.
        Assert.Same(icon, PlayerBodies.Icon(row));
        // The var pattern matches whatever the count is; it only names it, for use in both the
        // condition and the message.
        Assert.True(Shows(icon, look.Skin) is var face && face > 100, $"{face} pixels of face");
        Assert.True(Shows(icon, look.Top) > 80, "no clothes");
        if (look.Headgear is not (Headgear.None or Headgear.Hood)) Assert.True(Shows(icon, look.HeadgearColor) > 30, "no hat");
        // a cheek, beside the eye and above any beard
        Assert.True(Near(icon.GetPixel(25, 30), look.Skin), $"{icon.GetPixel(25, 30)} is no skin {look.Skin}");
        // If skin and clothes were almost the same colour, the check before this one would pass on
        // cloth as well.
        Assert.False(Near(icon.GetPixel(25, 30), look.Top));
    }

    /// <summary>How many pixels have the colour, allowing for the portrait's light.</summary>
    static int Shows(Texture t, Color c)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (Near(t.GetPixel(x, y), c)) n++;
        return n;
    }

    /// <summary>
    /// Splits the difference into brightness and hue: k is the scale at which c comes closest to p,
    /// and the distance left over is the hue. For c (0.8, 0.6, 0.4), a pixel (0.72, 0.54, 0.36)
    /// gives k 0.9 and distance 0, a match; (0.4, 0.3, 0.2) gives k 0.5 and is too dark.
    /// </summary>
    static bool Near(Color p, Color c)
    {
        var pv = new Vector3(p.R, p.G, p.B);
        var cv = new Vector3(c.R, c.G, c.B);
        // A pure black c makes this 0 / 0, which is NaN; both comparisons below are then false, so
        // black matches nothing.
        float k = Vector3.Dot(pv, cv) / Vector3.Dot(cv, cv);
        return k is > 0.78f and < 1.2f && Vector3.Distance(pv, cv * k) < 0.03f;
    }

    /// <summary>
    /// Averages the differences of the stored values, scaled from 0..255 to 0..1. The loop follows
    /// a's length, so b must have at least as many values or the index runs out of range.
    /// </summary>
    static float MeanDifference(Texture a, Texture b)
    {
        float sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]) / 255f;
        return sum / a.Pixels.Length;
    }

    [Fact]
    public void Content_registers_every_body_and_the_menu_offers_a_player_character_per_body_with_its_portrait()
    {
        using var rt = GameWorld.Booted();
        foreach (var (name, _) in CharacterBodies.Templates()) Assert.True(rt.Templates.Has(name), name);
        Assert.True(rt.StepUntil(() => Grimhold.characterManager != null));
        var presets = rt.In(() => Grimhold.characterManager!.CharacterPresets);
        Assert.Equal(PlayerBodies.Rows.Length, presets.Length);
        for (int i = 0; i < presets.Length; i++)
        {
            var prefab = presets[i].CharacterPrefab;
            // Presets keep the order of PlayerBodies.Rows: preset i must carry the template and
            // the portrait of row i.
            Assert.Same(rt.Templates.Get(CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[i])), prefab);
            Assert.NotNull(prefab!.GetComponent<PlayerCharacter>());
            Assert.Same(PlayerBodies.Icon(i), presets[i].Icon);
        }
        // The loop would also pass if two rows named the same template, since both would find the
        // same prefab; counting distinct names rules that out.
        Assert.Equal(PlayerBodies.Rows.Length, PlayerBodies.Rows.Select(r => r.Template).Distinct().Count());
    }
}
