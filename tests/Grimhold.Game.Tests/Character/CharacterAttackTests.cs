/*
 * Checks how characters deal and take damage, how they look at and pick up things, and how lists
 * of ray directions become text and back. Each test that needs a runtime builds its own offline
 * yard through CharacterFixture, places its targets, and acts inside In, stepping frames first
 * where bodies must settle. Results are read from the dummies' health and last hitter, from the
 * audio history and from small probe components. The text tests need no runtime and call the
 * static converters of CharacterSystem directly.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class CharacterAttackTests
{
    /// <summary>Counts the firing actions of the weapon model the others see.</summary>
    sealed class ActionCounter : ItemEquipment
    {
        public int Actions;
        public override void Action() => Actions++;
    }

    [Fact]
    public void The_bare_attack_hits_what_is_in_front_within_reach_and_plays_the_hit_sound_once_offline()
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, Vector3.Zero, "0", team: "PUPPY");
        var behind = DummyAtPoint(rt, new Vector3(0f, 0f, -1.5f));
        // Stands 3.5 units ahead of where the character will be once it has moved to x = 3,
        // against a reach of 2. Until then it is off to the side.
        var beyond = DummyAtPoint(rt, new Vector3(3f, 0f, BareReach + 1.5f));
        rt.Steps(5);
        var dummy = Dummy(rt);

        In(rt, () => c.DoDamage());

        Assert.Equal(100 - BareDamage, dummy.HP); // the torso, multiplier 1
        Assert.Equal("0", dummy.LastHitByID);
        Assert.Equal(100, behind.HP);
        Assert.Equal(100, beyond.HP);
        Assert.Equal(1, Plays(rt, HitClip));

        // Now the far dummy is straight ahead, so distance alone explains the miss. The sound
        // count is a running total, and staying at 1 shows that a miss is silent.
        In(rt, () => c.transform.Position += new Vector3(3f, 0f, 0f));
        In(rt, () => c.DoDamage());
        Assert.Equal(100, beyond.HP); // just out of reach
        Assert.Equal(1, Plays(rt, HitClip));
    }

    [Fact]
    public void A_ray_attack_passes_through_as_many_targets_as_it_may_and_shows_the_weapon_action_only_on_others_copies()
    {
        using var rt = Offline();
        // x = -20 keeps the line of fire clear of the yard's own dummy at x = 0.
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, new Vector3(-20f, 0f, 0f), "4");
        var first = DummyAtPoint(rt, new Vector3(-20f, 0f, 2f));
        var second = DummyAtPoint(rt, new Vector3(-20f, 0f, 4f));
        var weapon = In(rt, () => c.gameObject.AddChild("Rifle").AddComponent(new ActionCounter()));
        c.inventory!.TDEquipment = weapon;
        rt.Steps(5);
        var origin = c.transform.Position + c.DamageOffset;

        // The fifth argument bounds the targets of a ray: with 1 it ends in the first dummy, with
        // 2 in the next call it goes on to the second.
        In(rt, () => c.DoDamage(origin, new[] { Vec.Forward }, 10, 10f, 1, c.ID, c.Team));
        Assert.Equal((90, 100), (first.HP, second.HP));
        Assert.Equal(1, weapon.Actions); // the local player is "0": this is someone else's character

        In(rt, () => c.DoDamage(origin, new[] { Vec.Forward }, 10, 10f, 2, c.ID, c.Team));
        Assert.Equal((80, 90), (first.HP, second.HP));
        Assert.Equal(2, weapon.Actions);

        In(rt, () => Grimhold.gameManager!.PlayerID = "4");
        // The bound holds for each ray on its own: two equal rays with a bound of 1 take 10 each
        // from the first dummy, 80 to 60.
        In(rt, () => c.DoDamage(origin, new[] { Vec.Forward, Vec.Forward }, 10, 10f, 1, c.ID, c.Team));
        Assert.Equal((60, 90), (first.HP, second.HP)); // two rays, one target each
        Assert.Equal(2, weapon.Actions); // not for the local player's own character: it shows its first-person model instead
    }

    [Fact]
    public void An_animals_bite_hurts_what_is_inside_its_cone_stops_it_until_the_attack_ends_and_pushes_hard()
    {
        using var rt = Offline();
        var animal = In(rt, () => Network.Instantiate(AnimalTemplate, new Vector3(20f, 0.05f, 0f), Quaternion.Identity, 0)!.GetComponent<AnimalCharacter>()!);
        animal.Team = "wolves";
        var front = DummyAtPoint(rt, new Vector3(20f, 0f, 1.6f));
        var back = DummyAtPoint(rt, new Vector3(20f, 0f, -1.6f));
        rt.Steps(60); // risen by a unit at start, then settled
        Assert.True(animal.Motor!.IsGrounded());

        // No frame passes between the attack and the checks, so they see its immediate result,
        // including the zeroed spdMovAtkMult that holds the animal until AfterAttack.
        In(rt, () => { animal.AttackAnimation(); animal.DoAttack(); });

        Assert.True(front.HP < 100, "the target in front is bitten");
        Assert.Equal("", front.LastHitByID); // animals attack anonymously
        Assert.Equal(70f, front.DirectionHit.Length(), 3);
        Assert.Equal(100, back.HP);
        Assert.Equal(1, Plays(rt, HitClip));
        Assert.Equal(0f, animal.spdMovAtkMult);

        var at = animal.transform.Position;
        // MoveTo is repeated before each of the 30 frames (0.6 s), so standing still comes from
        // the attack and not from a lack of input.
        for (int i = 0; i < 30; i++) { In(rt, () => animal.MoveTo(Vec.Forward)); rt.Steps(1); }
        Assert.InRange(Vector3.Distance(at, animal.transform.Position), 0f, 0.01f);
        In(rt, () => animal.AfterAttack());
        for (int i = 0; i < 30; i++) { In(rt, () => animal.MoveTo(Vec.Back)); rt.Steps(1); }
        Assert.True(animal.transform.Position.Z < at.Z - 0.1f, "walks again once the attack is over");
    }

    [Fact]
    public void The_interaction_rays_reach_three_units_telling_what_is_looked_at_and_handing_over_the_character()
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, new Vector3(-30f, 0f, 0f), "0");
        // The boxes are 0.4 deep, so their front faces lie about 2.3 and 3.4 units from the eye,
        // on either side of the three-unit reach.
        var near = Looked(rt, "Near", new Vector3(-30f, 1.5f, 2.5f));
        var far = Looked(rt, "Far", new Vector3(-30f, 1.5f, 3.6f));
        rt.Steps(2);
        var eye = c.transform.Position + new Vector3(0f, 1.5f, 0f);

        In(rt, () => { c.Checking(eye, Vec.Forward); c.Interactive(eye, Vec.Forward); });

        Assert.Equal((1, 1), (near.Infos, near.Pickups));
        Assert.Same(c, near.PickedBy);
        Assert.Equal((0, 0), (far.Infos, far.Pickups));
    }

    /// <summary>
    /// The game code cannot know this private type and neither method overrides anything, so both
    /// are reached by name; renaming one would leave its counter at 0.
    /// </summary>
    sealed class LookTarget : Behaviour
    {
        public int Infos, Pickups;
        public object? PickedBy;
        public void GetInfo() => Infos++;
        public void Pickup(object by) { Pickups++; PickedBy = by; }
    }

    static LookTarget Looked(Runtime rt, string name, Vector3 at) => In(rt, () =>
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
        var t = go.AddComponent(new LookTarget());
        rt.Scene.Add(go);
        return t;
    });

    /// <summary>
    /// Each pair is used both ways, written and read. The last row covers fractions, negative
    /// numbers and a value small enough to need an exponent.
    /// </summary>
    public static TheoryData<Vector3[], string> DirectionTexts => new()
    {
        { Array.Empty<Vector3>(), "" },
        { new[] { new Vector3(0f, 0f, 1f) }, "0,0,1" },
        { new[] { new Vector3(0.5f, -1.25f, 10f), new Vector3(-0.001f, 2f, 1e-7f) }, "0.5,-1.25,10|-0.001,2,1E-07" },
    };

    [Theory]
    [MemberData(nameof(DirectionTexts))]
    public void The_direction_list_text_uses_a_point_and_commas_whatever_the_machines_language(Vector3[] list, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // writes 0,5 for a half
            Assert.Equal(text, CharacterSystem.ConvertArrayToString(list));
            // Compared without a tolerance: the text must keep enough digits to give back the same
            // floats.
            Assert.Equal(list, CharacterSystem.ReadArrayFromString(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A bad entry is dropped alone and reading goes on: the first row keeps 1,2,3 and 4,5,6, the
    /// second only 7,8,9. The third has three good entries but a bound of 2.
    /// </summary>
    [Theory]
    [InlineData("1,2,3|x,2,3|4,5,6", int.MaxValue, 2)]
    [InlineData("1,2|1,2,3,4|NaN,0,1|Infinity,0,0|7,8,9", int.MaxValue, 1)]
    [InlineData("1,2,3|4,5,6|7,8,9", 2, 2)]
    [InlineData("|||", int.MaxValue, 0)]
    public void Reading_the_direction_list_skips_what_is_not_three_finite_numbers_and_stops_at_the_bound(string text, int max, int count)
    {
        var list = CharacterSystem.ReadArrayFromString(text, max);
        Assert.Equal(count, list.Length);
        // A NaN or infinite component makes the sum non-finite too, so one check covers all three.
        Assert.All(list, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    /// <summary>
    /// In the second and third rows the true result lies below int.MinValue, -4,000,000,000 in the
    /// third, and is held there. The last row still fits an int and must come out exact.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 70)]
    [InlineData(int.MinValue + 5, 10, int.MinValue)]
    [InlineData(-2_000_000_000, 2_000_000_000, int.MinValue)]
    [InlineData(5, int.MaxValue, 5 - int.MaxValue)]
    public void Damage_stops_at_the_lowest_health_instead_of_wrapping(int hp, int damage, int left)
    {
        using var rt = Offline();
        var target = Dummy(rt);
        target.HP = hp;
        In(rt, () => target.ApplyDamage(damage, Vec.Forward, "3", ""));
        Assert.Equal(left, target.HP);
        // The static helper must agree with what the dummy ended up with.
        Assert.Equal(left, DamageManager.Subtract(hp, damage));
    }

    [Fact]
    public void Negative_damage_is_refused_and_heals_nothing()
    {
        using var rt = Offline();
        var target = Dummy(rt);
        target.HP = 40;
        // Both spellings are separate methods and each must refuse; if they let the amount
        // through, health would rise from 40 to 140.
        In(rt, () =>
        {
            target.ApplyDamage(-50, Vec.Forward, "3", "");
            target.applyDamage(-50, Vec.Forward, "3", "");
        });
        Assert.Equal(40, target.HP);
        Assert.Equal("", target.LastHitByID);
        // The refusal has to come before the side effects, so neither the hitter's ID nor a pain
        // sound may be left behind.
        Assert.Equal(0, rt.GetModule<AudioSystem>().History.Count(s => s.Clip == DamageTargets.PainClip()));
    }
}
