/*
 * Checks how characters move, animate, sound and start up in a single offline runtime with no
 * other peer involved. A test opens its own runtime, spawns a character from a template, issues
 * commands through In and advances time with Steps, then reads the motor input, the transform and
 * the animator parameters. The input is set at once by the call, while position, turning and
 * walking animation need frames, so movement tests repeat the command before each step.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class CharacterMovementTests
{
    /// <summary>Room to walk, away from the yard's dummy and tower.</summary>
    static readonly Vector3 Open = new(-40f, 0f, -40f);

    [Theory]
    [InlineData(false, 0.7f)]
    [InlineData(true, 5f)]
    public void MoveTo_walks_at_the_walking_speed_and_at_the_sprint_speed_when_sprinting(bool sprint, float speed)
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, Open, "0");
        c.Sprint = sprint;
        rt.Steps(10);
        void Walk() => In(rt, () => c.MoveTo(Vec.Forward));
        for (int i = 0; i < 100; i++) { Walk(); rt.Steps(1); } // up to speed
        float z0 = c.transform.Position.Z;
        for (int i = 0; i < 50; i++) { Walk(); rt.Steps(1); }
        // Average speed over 50 frames, taken after 100 warm-up frames so acceleration is left
        // out. With a frame of 0.02 s that is one second: a walker at 0.7 must cover between 0.665
        // and 0.735 units.
        float measured = (c.transform.Position.Z - z0) / (50 * Frame);

        Assert.Equal(Vec.Forward * speed, c.Motor!.inputMoveDirection);
        Assert.InRange(measured, speed * 0.95f, speed * 1.05f);
        Assert.InRange(MathF.Abs(c.transform.Position.X - Open.X), 0f, 0.01f);
        // the move animation follows the speed: walking above 0.4 counts as moving
        Assert.Equal(1, c.animator!.GetInteger("LowerState"));
        Assert.Equal(1, c.animator.GetInteger("UpperState"));
    }

    [Fact]
    public void An_attack_multiplier_of_zero_stops_walking_and_a_standing_character_shows_no_movement()
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, Open, "0");
        // The multiplier scales the requested movement, so zero turns the Forward command into a
        // zero motor input although the command is repeated for 40 frames.
        c.spdMovAtkMult = 0f;
        for (int i = 0; i < 40; i++) { In(rt, () => c.MoveTo(Vec.Forward)); rt.Steps(1); }
        Assert.Equal(Vector3.Zero, c.Motor!.inputMoveDirection);
        Assert.InRange(MathF.Abs(c.transform.Position.Z - Open.Z), 0f, 0.001f);
        Assert.Equal(0, c.animator!.GetInteger("LowerState"));
    }

    /// <summary>
    /// All three offsets have no horizontal part, so there is no direction to walk or face. The
    /// last one, 0.2, lies inside the one-unit slowing range and the other two lie outside it.
    /// </summary>
    public static TheoryData<Vector3> StraightUpOrDown => new() { new Vector3(0f, 5f, 0f), new Vector3(0f, -3f, 0f), new Vector3(0f, 0.2f, 0f) };

    [Theory]
    [MemberData(nameof(StraightUpOrDown))]
    public void MoveToPosition_with_a_target_straight_above_or_below_neither_moves_nor_turns(Vector3 offset)
    {
        using var rt = Offline();
        // The yaw of 30 degrees makes a turn to some default heading visible; with yaw zero such a
        // turn could go unnoticed.
        var c = Spawn<HumanCharacter>(rt, HumanTemplate, Open, "", yaw: 30f);
        rt.Steps(10);
        var start = c.transform.Position;
        var turn = c.transform.Rotation;
        // The target is rebuilt from the current position each frame, so it stays exactly above or
        // below the character.
        for (int i = 0; i < 30; i++) { In(rt, () => c.MoveToPosition(c.transform.Position + offset)); rt.Steps(1); }

        Assert.Equal(Vector3.Zero, c.Motor!.inputMoveDirection);
        Assert.InRange(Vector3.Distance(start, c.transform.Position), 0f, 0.001f);
        Assert.InRange(Quat.Angle(turn, c.transform.Rotation), 0f, 0.01f);
    }

    [Fact]
    public void MoveToPosition_walks_toward_a_point_slowing_inside_one_unit_and_turns_to_face_it()
    {
        using var rt = Offline();
        var c = Spawn<HumanCharacter>(rt, HumanTemplate, Open, "");
        rt.Steps(10);
        // Taking the settled height of the character makes the offset exactly (3, 0, 0), which the
        // exact comparison of the input below relies on.
        var target = new Vector3(Open.X + 3f, c.transform.Position.Y, Open.Z);

        In(rt, () => c.MoveToPosition(target));
        // farther than a unit: full walking speed along the level direction
        Assert.Equal(new Vector3(c.MoveSpeed, 0f, 0f), c.Motor!.inputMoveDirection);

        // The limit of 900 frames ends the loop if the character never arrives; the next assertion
        // then fails instead of the test hanging.
        for (int i = 0; i < 900 && Horizontal(target - c.transform.Position) > 0.05f; i++) { In(rt, () => c.MoveToPosition(target)); rt.Steps(1); }
        Assert.InRange(Horizontal(target - c.transform.Position), 0f, 0.05f);
        Assert.InRange(Vector3.Dot(c.transform.Forward, Vec.Right), 0.99f, 1.0001f);

        // half a unit away: half the speed
        In(rt, () => c.MoveToPosition(c.transform.Position + new Vector3(-0.5f, 0f, 0f)));
        // The input is read before any frame runs. An offset of -0.5 on X must give -0.5 times
        // MoveSpeed, within a small rounding tolerance.
        Assert.InRange(c.Motor.inputMoveDirection.X, -c.MoveSpeed * 0.5f - 1e-4f, -c.MoveSpeed * 0.5f + 1e-4f);
    }

    /// <summary>
    /// Ignores Y, so a height difference between character and target does not count as distance
    /// left to walk.
    /// </summary>
    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void A_humanoid_without_an_animator_is_inert_and_one_with_it_takes_its_damage_step()
    {
        using var rt = Offline();
        var inert = Spawn<PlayerCharacter>(rt, PlayerTemplate, new Vector3(-5f, 0f, 0f), "7");
        var living = Spawn<PlayerCharacter>(rt, PlayerTemplate, new Vector3(5f, 0f, 0f), "8");
        // Removed before the first step, so the two characters enter their first frame with the
        // same zero HP and differ in having an animator.
        inert.animator = null;
        inert.HP = 0;
        living.HP = 0;
        rt.Steps(3);

        Assert.False(living.isAlive);
        Assert.True(living.IsDestroyed);
        Assert.True(inert.isAlive);
        Assert.False(inert.IsDestroyed);
        Assert.Null(inert.Motor!.ID); // not even the motor is told its ID
    }

    [Fact]
    public void Humanoids_start_with_their_attack_type_and_animals_rise_one_unit()
    {
        using var rt = Offline();
        var tpl = In(rt, () => rt.Templates.Get(HumanTemplate)!);
        // The type is set on the template before spawning, so the spawned character has it from
        // its first frame and start-up can pass it to the animator.
        tpl.GetComponent<HumanCharacter>()!.AttackType = 3;
        var human = Spawn<HumanCharacter>(rt, HumanTemplate, Vector3.Zero, "");
        var animal = In(rt, () => Network.Instantiate(AnimalTemplate, new Vector3(8f, 0f, 0f), Quaternion.Identity, 0)!.GetComponent<AnimalCharacter>()!);
        rt.Step(Frame);
        Assert.Equal(3, human.animator!.GetInteger("Shoot_Type"));
        // Spawned at height 0 and lifted by one unit, the animal must still be above 0.9 after one
        // frame; the tenth is room for movement in that frame.
        Assert.True(animal.transform.Position.Y > 0.9f, $"at {animal.transform.Position}");
    }

    [Fact]
    public void Characters_survive_level_loads()
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, Vector3.Zero, "0");
        rt.LoadLevelNow(Yard);
        rt.Steps(2);
        Assert.False(c.IsDestroyed);
    }

    [Fact]
    public void Sounds_play_one_clip_of_their_list_and_none_without_a_list_or_a_source()
    {
        using var rt = Offline();
        var c = Spawn<PlayerCharacter>(rt, PlayerTemplate, Vector3.Zero, "0");
        In(rt, () => { c.PlayIdleSound(); c.PlayDamageSound(); });
        Assert.Equal(1, Plays(rt, IdleClip));
        Assert.Equal(1, Plays(rt, HitClip));

        // The counts are cumulative, so staying at 1 proves that nothing new played. Idle is tried
        // with an empty list while the source exists, damage with a list but no source.
        c.SoundIdle = Array.Empty<AudioClip>();
        In(rt, () => c.PlayIdleSound());
        c.Audiosource = null;
        In(rt, () => c.PlayDamageSound());
        Assert.Equal(1, Plays(rt, IdleClip));
        Assert.Equal(1, Plays(rt, HitClip));
    }

    [Fact]
    public void Attack_animations_set_the_humanoid_and_animal_parameters()
    {
        using var rt = Offline();
        var human = Spawn<HumanCharacter>(rt, HumanTemplate, Vector3.Zero, "");
        var animal = In(rt, () => Network.Instantiate(AnimalTemplate, new Vector3(8f, 0f, 0f), Quaternion.Identity, 0)!.GetComponent<AnimalCharacter>()!);
        rt.Steps(1);

        In(rt, () => human.UpdateAnimationState()); // offline: nothing to tell anyone
        // Changes the type without raising Shoot. It has to run before AttackAnimation, which
        // raises Shoot and would spoil the False check.
        In(rt, () => human.updateAnimation(4));
        Assert.Equal(4, human.animator!.GetInteger("Shoot_Type"));
        Assert.False(human.animator.GetBool("Shoot"));

        In(rt, () => human.AttackAnimation(2));
        Assert.Equal(2, human.AttackType);
        Assert.Equal(2, human.animator.GetInteger("Shoot_Type"));
        Assert.True(human.animator.GetBool("Shoot"));

        In(rt, () => animal.AttackTo(Vec.Forward, 1));
        Assert.True(animal.animator!.GetBool("Attacking"));
        // The attack holds the animal in place through a zero movement multiplier; AfterAttack
        // restores it to 1, and without that call it could not walk again.
        Assert.Equal(0f, animal.spdMovAtkMult);
        In(rt, () => animal.AfterAttack());
        Assert.Equal(1f, animal.spdMovAtkMult);
    }
}
