/*
 * Plays the bodies' animation clips in a real runtime and measures what the bones do. Each test
 * spawns a body through BodyFixture, sets animator parameters, steps frames of 1/60 s and compares
 * bone rotations or directions with limits. SetWalking and Turns carry the walking checks, Reach
 * compares how arms and legs point, and AttackProbe records the events of the animal's attack.
 * Parameters take effect only as frames run, so the tests let a blend finish before they sample;
 * measuring too early would mix two poses.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using static Grimhold.Content.Characters.BodyAnimations;
using static Grimhold.Content.Characters.BodyParts;
using static Grimhold.Game.Tests.Content.BodyFixture;

namespace Grimhold.Game.Tests.Content;

public class BodyAnimationTests
{
    /// <summary>Counts the attack's animation events as the animal character will receive them.</summary>
    public sealed class AttackProbe : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, each event with the jaw's angle at that moment, so both the
        /// sequence and the pose at the bite can be checked.
        /// </summary>
        public readonly List<(string Event, float Jaw)> Got = new();
        Transform? jaw;
        /// <summary>
        /// Looked up once the component starts; until then, or on a body without a jaw, JawOpen
        /// reads 0.
        /// </summary>
        public override void OnStart() => jaw = transform.FindDeep(Jaw);
        /// <summary>
        /// Degrees away from the unrotated pose, which counts as shut.
        /// </summary>
        float JawOpen => jaw == null ? 0 : Quat.Angle(Quaternion.Identity, jaw.LocalRotation);
        /// <summary>
        /// Nothing here calls or registers these three methods; the test relies on the running
        /// attack clip reaching them on the component added to the body.
        /// </summary>
        public void Leap() => Got.Add((LeapEvent, JawOpen));
        public void DoAttack() => Got.Add((DoAttackEvent, JawOpen));
        public void AfterAttack() => Got.Add((AfterAttackEvent, JawOpen));
    }

    /// <summary>
    /// The full set a human controller must have: a missing, extra or differently typed parameter
    /// fails the comparison, while order is ignored because both sides are sorted by name.
    /// </summary>
    static readonly (string Name, AnimationParameterType Type)[] HumanParameters =
        { (UpperState, AnimationParameterType.Int), (LowerState, AnimationParameterType.Int), (ShootType, AnimationParameterType.Int), (Shoot, AnimationParameterType.Trigger) };
    static readonly (string Name, AnimationParameterType Type)[] AnimalParameters =
        { (StateAnimation, AnimationParameterType.Int), (Attacking, AnimationParameterType.Trigger) };

    [Theory]
    [MemberData(nameof(CharacterBodyTests.Living), MemberType = typeof(CharacterBodyTests))]
    public void Each_body_takes_the_parameters_the_character_code_sets(string template)
    {
        using var rt = BodyWorld();
        var body = Spawn(rt, template);
        var animator = body.GetComponent<Animator>()!;
        var expected = IsAnimal(template) ? AnimalParameters : HumanParameters;
        Assert.Equal(expected.OrderBy(p => p.Name), animator.Controller!.Parameters.Select(p => (p.Name, p.Type)).OrderBy(p => p.Name));
        // set as the character code sets them: nothing is refused
        using (rt.Enter())
        {
            if (IsAnimal(template))
            {
                animator.SetInteger(StateAnimation, 1);
                animator.SetTrigger(Attacking);
            }
            else
            {
                animator.SetInteger(UpperState, 1);
                animator.SetInteger(ShootType, 0);
                animator.SetInteger(LowerState, 1);
                animator.SetTrigger(Shoot);
            }
        }
        rt.RunFrames(3, Frame);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("does not exist"));
    }

    /// <summary>The largest turn of each bone between any two of a second's frames.</summary>
    static Dictionary<string, float> Turns(Runtime rt, GameObject body, string[] bones, float seconds = 1.6f)
    {
        // Holds every sampled rotation of each bone, not just the first; the default 1.6 s gives
        // about 96 samples.
        var first = new Dictionary<string, List<Quaternion>>();
        foreach (var b in bones) first[b] = new List<Quaternion>();
        for (int i = 0; i < seconds * 60; i++)
        {
            rt.RunFrames(1, Frame);
            foreach (var b in bones) first[b].Add(Part(body, b).LocalRotation);
        }
        // Compares each sample with each other, so no rest pose is needed: a leg swinging from 20°
        // behind to 20° ahead gives 40°.
        return first.ToDictionary(kv => kv.Key, kv => kv.Value.Max(a => kv.Value.Max(b => Quat.Angle(a, b))));
    }

    static void SetWalking(Runtime rt, GameObject body, bool walking)
    {
        var animator = body.GetComponent<Animator>()!;
        using var _ = rt.Enter();
        // Animals and humans walk by different parameters, but 1 means walking and 0 standing for
        // both.
        animator.SetInteger(IsAnimalBody(body) ? StateAnimation : LowerState, walking ? 1 : 0);
    }

    /// <summary>
    /// Told by the tail because only the spawned object is at hand here, not its template name.
    /// </summary>
    static bool IsAnimalBody(GameObject body) => body.Transform.FindDeep(Tail) != null;

    [Theory]
    [InlineData("PlayerRanger", new[] { UpperLegLeft, LowerLegLeft, UpperArmRight, UpperLegRight }, 40f)]
    [InlineData("PlayerMiner", new[] { UpperLegRight, UpperArmLeft }, 35f)]
    [InlineData(CharacterBodies.Zombie, new[] { UpperLegLeft, LowerLegRight, Hips }, 10f)]
    [InlineData(CharacterBodies.Wolf, new[] { FrontLegLeft, HindLegRight, FrontShinRight, Tail }, 25f)]
    public void Walking_swings_the_limbs_and_standing_only_breathes(string template, string[] limbs, float walkSwing)
    {
        using var rt = BodyWorld();
        var body = Spawn(rt, template);
        // Half a second to settle, so the first pose does not count as swing in the standing
        // sample.
        rt.RunFrames(30, Frame);
        var idle = Turns(rt, body, limbs);
        SetWalking(rt, body, true);
        rt.RunFrames(30, Frame); // past the blend into the walk
        var walk = Turns(rt, body, limbs);
        foreach (var limb in limbs)
        {
            Assert.True(walk[limb] > walkSwing, $"{limb} swings {walk[limb]:0.0}° walking");
            Assert.True(idle[limb] < 6f, $"{limb} swings {idle[limb]:0.0}° standing");
        }
        SetWalking(rt, body, false);
        // The blend back to standing must be over before sampling, or the last of the walk would
        // break the 6° limit.
        rt.RunFrames(40, Frame);
        var again = Turns(rt, body, limbs);
        Assert.All(limbs, l => Assert.True(again[l] < 6f, $"{l} still swings {again[l]:0.0}°"));
    }

    /// <summary>How far forward a hanging arm points (1: straight ahead, 0: straight down).</summary>
    static float Reach(GameObject body, string arm) => Vector3.Dot(Part(body, arm).TransformDirection(Vec.Down), body.Transform.Forward);

    [Fact]
    public void Zombies_shuffle_slower_with_their_arms_out_and_players_swing_theirs()
    {
        using var rt = BodyWorld();
        var player = Spawn(rt, "PlayerRanger", new Vector3(-3, 0, 0));
        var zombie = Spawn(rt, CharacterBodies.Zombie, new Vector3(3, 0, 0));
        SetWalking(rt, player, true);
        SetWalking(rt, zombie, true);
        rt.RunFrames(40, Frame);
        // Reach is the sine of the angle from straight down, so a limb raised 30° forward gives
        // 0.5. The low mark starts at 1, the highest possible value, so that the first sample
        // replaces it; the player's mark starts at 0, so backward swings are ignored.
        float playerReach = 0, zombieReachLow = 1, zombieReachHigh = 0;
        var playerLeg = new List<float>();
        var zombieLeg = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            rt.RunFrames(1, Frame);
            playerReach = MathF.Max(playerReach, Reach(player, UpperArmLeft));
            float z = Reach(zombie, UpperArmLeft);
            zombieReachLow = MathF.Min(zombieReachLow, z);
            zombieReachHigh = MathF.Max(zombieReachHigh, z);
            // Reach fits the legs too, as they hang along their own down axis; here the spread
            // between extremes matters, not the height.
            playerLeg.Add(Reach(player, UpperLegLeft));
            zombieLeg.Add(Reach(zombie, UpperLegLeft));
        }
        // 0.9 means the arm stays within about 26° of straight ahead.
        Assert.True(zombieReachLow > 0.9f, $"the zombie's arm drops to {zombieReachLow}");
        Assert.True(playerReach < 0.5f, $"the player's arm rises to {playerReach}");
        Assert.True(zombieReachHigh - zombieReachLow < 0.1f);
        // shorter steps, taken more slowly
        Assert.True(zombieLeg.Max() - zombieLeg.Min() < 0.7f * (playerLeg.Max() - playerLeg.Min()));
        // The sampled angles show only the length of a step, so the pace is compared through the
        // cycle lengths.
        Assert.True(ZombieWalkCycle > 1.4f * PlayerWalkCycle);
    }

    [Theory]
    [InlineData(0, false, Swing, UpperArmRight, 70f)]
    [InlineData(0, true, WalkSwing, UpperArmRight, 70f)]
    [InlineData(2, false, Fire, UpperArmLeft, 60f)]
    [InlineData(2, true, WalkFire, UpperArmLeft, 60f)]
    public void Shoot_plays_the_attack_of_the_held_kind_and_returns(int shootType, bool walking, string state, string arm, float armTurn)
    {
        using var rt = BodyWorld();
        var body = Spawn(rt, "PlayerMedic");
        var animator = body.GetComponent<Animator>()!;
        SetWalking(rt, body, walking);
        rt.RunFrames(40, Frame);
        // Kind and trigger are both set before a frame runs, so the attack is picked by the new
        // kind: 0 leads to the swing of the right arm, 2 to the shot with the left.
        using (rt.Enter())
        {
            animator.SetInteger(ShootType, shootType);
            animator.SetTrigger(Shoot);
        }
        // No frame has run since the trigger, so this is still the pose before the attack.
        var rest = Part(body, arm).LocalRotation;
        var states = new HashSet<string>();
        float turned = 0;
        var legs = new List<Quaternion>();
        // 90 frames are 1.5 s, which must cover the attack and the return, since the state is
        // checked again after the loop.
        for (int i = 0; i < 90; i++)
        {
            rt.RunFrames(1, Frame);
            var now = animator.GetCurrentStateInfo();
            states.Add(now.Name);
            // Legs are sampled only in the attack state; otherwise the ordinary walk after it
            // could hide legs that froze during the attack.
            if (now.Name == state) legs.Add(Part(body, UpperLegLeft).LocalRotation);
            turned = MathF.Max(turned, Quat.Angle(rest, Part(body, arm).LocalRotation));
        }
        Assert.Contains(state, states);
        Assert.True(turned > armTurn, $"{arm} turned {turned:0}°");
        Assert.Equal(walking ? Walk : Idle, animator.GetCurrentStateInfo().Name);
        // the legs go on walking through the attack, or stand still
        float legSwing = legs.Max(a => legs.Max(b => Quat.Angle(a, b)));
        Assert.True(walking ? legSwing > 10f : legSwing < 3f, $"legs swing {legSwing:0.0}° in {state}");
    }

    [Theory]
    [MemberData(nameof(CharacterBodyTests.Living), MemberType = typeof(CharacterBodyTests))]
    public void No_clip_turns_the_upper_spine_the_aiming_code_turns(string template)
    {
        using var rt = BodyWorld();
        var body = Spawn(rt, template);
        var spine = body.Transform.FindDeep(UpperSpine);
        // Only an animal may lack this bone; a human body without it fails here instead of passing
        // unchecked.
        if (spine == null)
        {
            Assert.True(IsAnimal(template));
            return;
        }
        // A turn far from rest, so a clip that wrote to this bone would visibly undo it.
        var aimed = Quat.Euler(0, -90f, -25f);
        spine.LocalRotation = aimed;
        var animator = body.GetComponent<Animator>()!;
        SetWalking(rt, body, true);
        using (rt.Enter()) animator.SetTrigger(Shoot);
        rt.RunFrames(90, Frame);
        Assert.True(Quat.Angle(aimed, spine.LocalRotation) < 0.01f);
        // The frames above play only some of the states, so the tracks of all of them are searched
        // as well.
        Assert.DoesNotContain(animator.Controller!.States, s => s.Clip!.Tracks.Any(t => t.Path == UpperSpine));
    }

    [Fact]
    public void The_animals_attack_bites_once_per_lunge_with_its_jaws_closing()
    {
        using var rt = BodyWorld();
        var wolf = Spawn(rt, CharacterBodies.Wolf);
        AttackProbe probe;
        using (rt.Enter()) probe = wolf.AddComponent(new AttackProbe());
        var animator = wolf.GetComponent<Animator>()!;
        // walking and standing bite nothing
        SetWalking(rt, wolf, true);
        rt.RunFrames(120, Frame);
        SetWalking(rt, wolf, false);
        rt.RunFrames(120, Frame);
        Assert.Empty(probe.Got);

        var body = Part(wolf, Body);
        var jaw = Part(wolf, Jaw);
        float reach = 0, gape = 0;
        // The second round shows that the trigger works again and that each lunge adds just one
        // set of events.
        for (int attack = 1; attack <= 2; attack++)
        {
            // Read anew for each lunge; the wolf faces +Z, so a growing Z is forward reach.
            float startZ = body.Position.Z;
            using (rt.Enter()) animator.SetTrigger(Attacking);
            for (int i = 0; i < 80; i++)
            {
                rt.RunFrames(1, Frame);
                reach = MathF.Max(reach, body.Position.Z - startZ);
                // Sampled only until this round's bite has arrived: in round two, while fewer than
                // two bites are recorded. Opening the jaws after the bite would not count.
                if (probe.Got.Count(g => g.Event == DoAttackEvent) < attack) gape = MathF.Max(gape, Quat.Angle(Quaternion.Identity, jaw.LocalRotation));
            }
            // The whole history is compared, so after round two it must be the three events in
            // order, twice over.
            Assert.Equal(Enumerable.Repeat(new[] { LeapEvent, DoAttackEvent, AfterAttackEvent }, attack).SelectMany(e => e), probe.Got.Select(g => g.Event));
            Assert.Equal(Idle, animator.GetCurrentStateInfo().Name);
        }
        Assert.True(reach > 0.25f, $"the lunge reaches {reach:0.00} m");
        // the jaws open wide before the bite and are shut as it lands
        Assert.True(gape > 30f, $"the jaws open {gape:0}°");
        var bite = probe.Got.First(g => g.Event == DoAttackEvent);
        Assert.True(bite.Jaw < 12f, $"jaw {bite.Jaw:0}° at the bite");
        // BiteAt is a share of the attack's length, so the product is the bite's time in seconds.
        Assert.InRange(BiteAt * AnimalAttackLength, 0.3f, 0.7f);
    }
}
