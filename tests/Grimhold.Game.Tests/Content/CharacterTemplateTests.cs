/*
 * Checks complete characters: the wiring of a spawned template, walking, the starter kit, shots
 * and bites. Tests on a single peer spawn a copy in BodyWorld or Offline and step it. Networked
 * ones spawn on the host, find a client's copy with CopyOn, let the copies settle and then Pump
 * until the awaited state has arrived. Health is subtracted on the host and the clients' copies
 * follow, so a test often acts on one peer and reads the result on another. Impacts counts the
 * impact sounds in one peer's history, which tells how often that peer resolved a hit.
 */
using Catalogue = global::Grimhold.Content.Items.ItemCatalogue;
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using static Grimhold.Content.Characters.BodyParts;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Content;

public class CharacterTemplateTests
{
    public static TheoryData<string> Templates => new(CharacterTemplates.Rows.Select(r => r.Name));

    /// <summary>
    /// Single throws when the name is missing or listed twice, so a duplicate row fails here
    /// instead of hiding behind the first.
    /// </summary>
    static CharacterRow Row(string name) => CharacterTemplates.Rows.Single(r => r.Name == name);

    /// <summary>
    /// Taken by position, so reordering PlayerBodies.Rows changes which bodies these two names
    /// stand for.
    /// </summary>
    static readonly string Ranger = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[0]);
    static readonly string Miner = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[2]);

    /// <summary>
    /// Any clip of the Impacts set counts, whichever variant was played. The history belongs to one
    /// runtime, so host and client have separate tallies.
    /// </summary>
    static int Impacts(Runtime rt) => rt.GetModule<AudioSystem>().History.Count(s => CharacterSounds.Impacts.Contains(s.Clip));

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_copy_of_each_character_template_has_its_parts_wired_to_its_character(string name)
    {
        using var rt = BodyFixture.BodyWorld();
        var row = Row(name);
        var go = BodyFixture.Spawn(rt, name);
        var c = go.GetComponent<CharacterSystem>()!;
        // The exact type is compared, so a subclass would not pass. A kind that is neither Player
        // nor Human is expected to be an animal.
        Assert.Equal(row.Kind switch { CharacterKind.Player => typeof(PlayerCharacter), CharacterKind.Human => typeof(HumanCharacter), _ => typeof(AnimalCharacter) }, c.GetType());
        // The throw is needed because Assert.Same accepts two nulls: a missing component and an
        // unset field would otherwise agree. The four checks after it guard against the same
        // thing.
        Assert.Same(go.GetComponent<CharacterMotor>() ?? throw new Xunit.Sdk.XunitException("no motor"), c.Motor);
        Assert.Same(go.GetComponent<CharacterController>() ?? throw new Xunit.Sdk.XunitException("no capsule"), c.controller);
        Assert.Same(go.GetComponent<FPSRayActive>() ?? throw new Xunit.Sdk.XunitException("no ray resolver"), c.rayActive);
        Assert.Same(go.GetComponent<AudioSource>() ?? throw new Xunit.Sdk.XunitException("no audio source"), c.Audiosource);
        Assert.Same(go.GetComponent<NetworkView>() ?? throw new Xunit.Sdk.XunitException("no network view"), c.networkViewer);
        Assert.NotNull(c.animator?.Controller);
        Assert.Same(go, c.animator!.gameObject); // the attack's animation events reach the character
        Assert.Same(rt.Templates.Get(row.DeadBody), c.DeadReplacement);
        // HP and HPmax are both compared with the row's Health, so a fresh copy must start unhurt.
        Assert.Equal((row.Health, row.Health, row.Damage, row.Reach), (c.HP, c.HPmax, c.Damage, c.DamageLength));
        Assert.NotEmpty(c.DamageSound);
        Assert.All(c.DamageSound, clip => Assert.Contains(clip, CharacterSounds.Impacts));
        Assert.NotEmpty(c.SoundPain);
        Assert.Equal(row.Kind != CharacterKind.Player, c.SoundIdle.Length > 0);

        // the capsule stands on the feet and is passed by attack rays, which hit the limbs inside
        var cc = c.controller!;
        Assert.Equal(row.Height, cc.Height);
        // The centre less half the height is the capsule's lower end: a height of 1.8 with the
        // centre at 0.9 gives 0, level with the root.
        Assert.InRange(cc.Center.Y - cc.Height / 2f, -0.01f, 0.01f);
        Assert.False(c.rayActive!.tagCheck(go.Tag));

        var marks = go.GetComponentsInChildren<HitMark>();
        var parts = row.Kind == CharacterKind.Animal ? AnimalHitParts : HumanHitParts;
        // Sorted lists of names show that each hit part has one HitMark and that no other object
        // has any.
        Assert.Equal(parts.OrderBy(p => p), marks.Select(m => m.gameObject.Name).OrderBy(n => n));
        var spark = rt.Templates.Get(DamageTargets.HitSparkTemplate);
        foreach (var m in marks)
        {
            Assert.Same(c, m.DamageManage);
            Assert.True(m.Freeze, $"a hit would shove {m.gameObject.Name}");
            Assert.Same(spark, m.HitFX);
            Assert.NotNull(m.gameObject.GetComponent<Collider>());
        }
        // ToDictionary throws on a repeated key, so two marks on parts of the same name would fail
        // here.
        var mult = marks.ToDictionary(m => m.gameObject.Name, m => m.DamageMult);
        string[] trunk = row.Kind == CharacterKind.Animal ? new[] { BodyParts.Body } : new[] { Torso, Hips };
        // Multipliers fall into three classes: exactly 1 on the trunk, above 1 on the head and
        // below 1 on the remaining hit parts.
        Assert.All(trunk, t => Assert.Equal(1f, mult[t]));
        Assert.True(mult[Head] > 1f);
        Assert.All(parts.Except(trunk).Where(p => p != Head), limb => Assert.True(mult[limb] < 1f, $"{limb} counts {mult[limb]}"));

        if (c is PlayerCharacter player)
        {
            Assert.NotNull(player.headCamera);
            // the head follows the first-person camera, which stands at the body's eye point
            Assert.Equal(FirstPersonRig.RigName, player.headCamera!.gameObject.Name);
            Assert.Same(go.Transform, player.headCamera.Parent); // the copy's own rig, not the template's
            // Local positions can be compared directly because the camera and the eye point both
            // hang from the body's root.
            Assert.Equal(BodyFixture.Part(go, HeadCamera).LocalPosition, player.headCamera.LocalPosition);
            Assert.NotNull(go.GetComponent<CharacterInventory>());
            Assert.Same(go.GetComponent<CharacterInventory>(), c.inventory);
            Assert.NotNull(go.GetComponent<CharacterItemDroper>());
        }
        else
        {
            Assert.Null(go.GetComponent<CharacterInventory>());
            Assert.Null(go.Transform.FindDeep(HeadCamera));
            Assert.Null(go.Transform.FindDeep(FirstPersonRig.RigName));
        }

        // an AI hunts players, not its own kind; every capsule, a player's or an AI's, is passed by rays
        var ai = go.GetComponent<AICharacterController>();
        // The row's Brain decides two things together: whether the copy has an AI controller and
        // which tag it bears.
        Assert.Equal(row.Brain != null, ai != null);
        Assert.Equal(row.Brain != null ? CharacterTemplates.EnemyTag : CharacterTemplates.CapsuleTag, go.Tag);
        Assert.All(new[] { CharacterTemplates.CapsuleTag, CharacterTemplates.EnemyTag }, tag => Assert.False(c.rayActive.tagCheck(tag)));
        if (ai != null)
        {
            Assert.DoesNotContain(go.Tag, ai.TargetTag);
            Assert.Equal((row.Brain!.Sight, row.Brain.AttackDelay, row.Brain.Brutal, row.Brain.LifeTime), (ai.DistanceMoveTo, ai.AttackDelay, ai.BrutalMode, ai.LifeTime));
            // ObstacleLayers holds one bit per layer; 1 << HitLayer selects the hit layer's bit,
            // and a result of 0 means that it is not set.
            Assert.Equal(0, ai.ObstacleLayers & (1 << HitLayer)); // limbs do not block a walk
        }
    }

    [Fact]
    public void The_runner_is_faster_weaker_and_looks_unlike_the_walker()
    {
        var walker = Row(CharacterTemplates.Zombie);
        var runner = Row(CharacterTemplates.Runner);
        // WalkSpeed times TopSpeed is the speed a character really reaches, as the walking test
        // measures. If the walker's product were 1.2, the runner's would have to exceed 2.4.
        Assert.True(runner.WalkSpeed * runner.TopSpeed > 2f * walker.WalkSpeed * walker.TopSpeed);
        Assert.True(runner.Health < walker.Health && runner.Damage < walker.Damage);
        var a = CharacterBodies.ZombieLook;
        var b = CharacterBodies.RunnerLook;
        Assert.True(a.Undead && b.Undead);
        // The tuples are compared as a whole, so one differing trait is enough to pass.
        Assert.NotEqual((a.Skin, a.Top, a.Outfit, a.HairStyle), (b.Skin, b.Top, b.Outfit, b.HairStyle));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_character_walks_on_the_floor_at_its_walking_speed_and_its_body_walks_with_it(string name)
    {
        using var rt = Offline(GameCharacters);
        var row = Row(name);
        var c = Spawn<CharacterSystem>(rt, name, new Vector3(-20f, 0f, -20f), "");
        // walked by hand here: an AI's own brain would walk it elsewhere
        In(rt, () => { if (c.GetComponent<AICharacterController>() is { } ai) ai.Enabled = false; });
        // Waits for the landing and for rest, so that the drop is part of neither the start
        // position nor the measured speed.
        rt.RunUntil(() => c.Motor!.IsGrounded() && c.Motor.OjectVelocity.Length() < 1e-3f);
        var leg = c.transform.FindDeep(row.Kind == CharacterKind.Animal ? FrontLegLeft : UpperLegLeft)!;
        var start = c.transform.Position;
        var swing = new List<Quaternion>();
        // The wish to walk is repeated before each step. The leg is recorded only from step 50 on,
        // once the walk is under way.
        for (int i = 0; i < 100; i++)
        {
            In(rt, () => c.MoveTo(Vec.Forward));
            rt.Steps(1);
            if (i >= 50) swing.Add(leg.LocalRotation);
        }
        float speed = In(rt, () => c.Motor!.OjectVelocity.Length());
        // The last argument is the number of decimals, so the speed has to agree to a tenth.
        Assert.Equal(row.WalkSpeed * row.TopSpeed, speed, 1);
        // The product is also the distance of one second's walk, so the 100 steps must carry the
        // character farther than that; a body that animates on the spot fails.
        Assert.True(c.transform.Position.Z - start.Z > row.WalkSpeed * row.TopSpeed, $"walked from {start} to {c.transform.Position}");
        Assert.InRange(c.transform.Position.Y - start.Y, -0.05f, 0.05f); // its own limbs do not lift the capsule
        // Each recorded pose is compared with each other one, so the widest swing is found
        // whatever the phase of the stride at which recording began.
        Assert.True(swing.Max(a => swing.Max(b => Quat.Angle(a, b))) > 10f, "the legs stand still");
    }

    [Fact]
    public void A_player_character_starts_with_the_catalogues_starter_kit_and_bare_hands()
    {
        using var rt = BodyFixture.BodyWorld();
        rt.LoadLevelNow("sandbox"); // a level carries the item catalogue the grant is cloned from
        var go = BodyFixture.Spawn(rt, Miner);
        var inventory = go.GetComponent<CharacterInventory>()!;
        using (rt.Enter())
            foreach (var (item, num) in Catalogue.StarterKit)
            {
                var data = Catalogue.Item(rt, item);
                // The two checks pin the amount from both sides: the inventory has enough for num
                // but not for num + 1.
                Assert.True(inventory.CheckItem(data, num), $"no {num} {item} in the starter inventory");
                Assert.False(inventory.CheckItem(data, num + 1), $"more than {num} {item} in the starter inventory");
            }
        Assert.Same(Catalogue.BareHandsModel(rt), inventory.DefaultHand);
        // Assert.Same would also pass with null on both sides, so the model must be shown to
        // exist.
        Assert.NotNull(inventory.DefaultHand);
    }

    [Fact]
    public void A_joined_players_shot_at_another_players_head_takes_more_than_one_at_the_leg()
    {
        using var rig = Rig(clients: 2, GameCharacters);
        // The attacker looks along +z, and the target stands one metre ahead, turned by 180
        // degrees to face it. Both are spawned on the host, each for a different client's player.
        var attackerOnHost = Spawn<PlayerCharacter>(rig.Host, Ranger, new Vector3(-20f, 0f, 20f), PlayerOf(rig.A));
        var targetOnHost = Spawn<PlayerCharacter>(rig.Host, Miner, new Vector3(-20f, 0f, 21f), PlayerOf(rig.B), yaw: 180f);
        // The attacker and the target are each fetched from their own player's client. targetOnA
        // is the target as the attacker's client has it, and that copy is the one aimed at.
        var attacker = CopyOn(rig, rig.A, attackerOnHost);
        var target = CopyOn(rig, rig.B, targetOnHost);
        var targetOnA = CopyOn(rig, rig.A, targetOnHost);
        Settle(rig, attacker, attackerOnHost);
        Settle(rig, target, targetOnHost, targetOnA);

        // straight ahead at the height of the part, as the attacker sees it
        void ShootAt(string part)
        {
            In(rig.A, () =>
            {
                var limb = targetOnA.transform.FindDeep(part)!;
                // Collider centres are local to the limb, so they go through its transform; a
                // shape other than sphere or capsule falls back to the limb's origin.
                var centre = limb.TransformPoint(limb.gameObject.GetComponent<Collider>() switch
                {
                    SphereCollider s => s.Center,
                    CapsuleCollider k => k.Center,
                    _ => Vector3.Zero,
                });
                // The ray starts at the part's own x and y but at the attacker's z, so running
                // straight along +z it passes through the centre of the part.
                var from = new Vector3(centre.X, centre.Y, attacker.transform.Position.Z);
                attacker.DoDamage(from, new[] { Vec.Forward }, attacker.Damage, attacker.DamageLength, 1, attacker.ID, attacker.Team);
            });
        }

        ShootAt(Head);
        // The loss is read from the host's copy, because the damage is subtracted there. The
        // target starts with 100 health.
        rig.Pump(() => targetOnHost.HP < 100);
        int head = 100 - targetOnHost.HP;
        ShootAt(LowerLegLeft);
        // Health stands at 100 - head after the first shot, so anything lower means that the
        // second has landed. With a head hit of 30 and 60 health left at the end, leg is 100 - 30
        // - 60 = 10.
        rig.Pump(() => targetOnHost.HP < 100 - head);
        int leg = 100 - head - targetOnHost.HP;

        // The expected loss is worked out from the multiplier and the attacker's damage, so tuning
        // either number does not break the test.
        Assert.Equal(HitMark.Scaled(CharacterTemplates.HeadMult, attacker.Damage), head);
        Assert.Equal(HitMark.Scaled(CharacterTemplates.LimbMult, attacker.Damage), leg);
        Assert.True(head > leg);
        Assert.Equal(attacker.ID, targetOnHost.LastHitByID);
        // the target's own player and the attacker see what the host subtracted
        rig.Pump(() => target.HP == targetOnHost.HP && targetOnA.HP == targetOnHost.HP);
        Assert.Equal(0, attackerOnHost.Refusals + targetOnHost.Refusals);
    }

    /// <summary>A wolf grounded in the yard and, just in front of it, a player's character facing it.</summary>
    static (AnimalCharacter Wolf, PlayerCharacter Prey) WolfAndPrey(Runtime host, string preyId)
    {
        // The wolf starts 0.05 m above the floor, which is why callers wait for it to be grounded
        // before it attacks. It faces +z, and the prey at z -8.9 stands 1.1 m in front of it.
        var wolf = In(host, () => Network.Instantiate(CharacterTemplates.Wolf, new Vector3(10f, 0.05f, -10f), Quaternion.Identity, 0)!.GetComponent<AnimalCharacter>()!);
        var prey = Spawn<PlayerCharacter>(host, Ranger, new Vector3(10f, 0f, -8.9f), preyId, yaw: 180f);
        return (wolf, prey);
    }

    [Fact]
    public void The_wolfs_attack_bites_when_its_animation_reaches_the_DoAttack_event_and_it_walks_again_at_the_end()
    {
        using var rt = Offline(GameCharacters);
        var (wolf, prey) = WolfAndPrey(rt, "0");
        rt.RunUntil(() => wolf.Motor!.IsGrounded() && wolf.Motor.OjectVelocity.Length() < 1e-3f);

        In(rt, () => wolf.AttackAnimation());
        // The multiplier drops to 0 as soon as the attack starts and holds the wolf in place; its
        // return to 1 is how the test sees the attack end.
        Assert.Equal(0f, wolf.spdMovAtkMult);
        // A value of -1 means not seen yet, and each time is taken at the first step that shows
        // the change. The loop stops after two seconds at the latest, and an event that never came
        // keeps -1 and falls outside its range below.
        float t = 0f, bitten = -1f, walksAgain = -1f;
        while (t < 2f && walksAgain < 0f)
        {
            rt.Steps(1);
            t += Frame;
            if (bitten < 0f && prey.HP < 100) bitten = t;
            if (walksAgain < 0f && wolf.spdMovAtkMult == 1f) walksAgain = t;
        }
        // BiteAt is a fraction of the attack's length: were they 0.5 and 0.8 s, the bite would be
        // due at 0.4 s and accepted from 0.35 to 0.55 s.
        float bite = BodyAnimations.BiteAt * BodyAnimations.AnimalAttackLength;
        Assert.InRange(bitten, bite - 0.05f, bite + 0.15f);
        Assert.InRange(walksAgain, BodyAnimations.AnimalAttackLength - 0.05f, BodyAnimations.AnimalAttackLength + 0.2f);
        // the bite's push is the wolf's forward axis at its force, and it has no attacker
        Assert.Equal(wolf.Force, prey.DirectionHit.Length(), 2);
        // The dot product with the unit forward axis is the push's length times the cosine of the
        // angle between them, so above 0.99 of the force allows about 8 degrees of deviation.
        Assert.True(Vector3.Dot(prey.DirectionHit, wolf.transform.Forward) > 0.99f * wolf.Force);
        Assert.Equal("", prey.LastHitByID);
        Assert.Equal(1, Impacts(rt)); // its resolution of the bite; offline there is no second test
    }

    [Fact]
    public void A_client_that_plays_the_hosts_wolf_attack_takes_the_bite_from_the_host_only()
    {
        using var rig = Rig(clients: 1, GameCharacters);
        var (wolf, preyOnHost) = WolfAndPrey(rig.Host, PlayerOf(rig.A));
        var wolfOnA = CopyOn(rig, rig.A, wolf);
        var prey = CopyOn(rig, rig.A, preyOnHost);
        // The client's wolf must also have caught up to within a millimetre, so that both peers
        // play the attack from the same place.
        rig.Pump(() => wolf.Motor!.IsGrounded() && wolf.Motor.OjectVelocity.Length() < 1e-3f
                      && Vector3.Distance(wolf.transform.Position, wolfOnA.transform.Position) < 1e-3f);
        Settle(rig, prey, preyOnHost);

        In(rig.Host, () => wolf.AttackAnimation());
        // both peers play the attack to its end: only the host's event bites
        rig.Pump(() => wolfOnA.animator!.GetCurrentStateInfo().IsName(BodyAnimations.Attack) || wolfOnA.animator.GetNextStateInfo().IsName(BodyAnimations.Attack));
        // This wait is of use only after the one above: the multipliers are 1 before an attack as
        // well as after it, so without first seeing the client's animation start, the client's
        // half could hold too early.
        rig.Pump(() => wolf.spdMovAtkMult == 1f && wolfOnA.spdMovAtkMult == 1f && preyOnHost.HP < 100 && prey.HP == preyOnHost.HP);
        // Runs on a little after the attack, so that a second bite or a late sound would still be
        // counted below.
        rig.Run(20);
        Assert.Equal(2, Impacts(rig.Host)); // its resolution, then its test of the cone
        Assert.Equal(1, Impacts(rig.A)); // the host's bite, resolved once
        Assert.Equal(preyOnHost.HP, prey.HP);
    }
}
