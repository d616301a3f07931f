using System.Numerics;
using Grimhold.Engine.Rendering;
using static Grimhold.Content.Characters.BodyParts;
using static Grimhold.Content.Characters.BodyPose;

namespace Grimhold.Content.Characters;

/// <summary>
/// The animation controllers of the bodies, with the parameters the character code sets. Humans,
/// players and zombies: "LowerState" 0 idles and 1 walks, the trigger "Shoot" plays an attack
/// ("Shoot_Type" 0 a swing of the arm, anything else a shot), "UpperState" is accepted. Animals:
/// "StateAnimation" 0 idles and 1 walks, the trigger "Attacking" lunges and bites, sending
/// "Leap" as it jumps, "DoAttack" as the jaws close and "AfterAttack" at its end.
/// </summary>
public static class BodyAnimations
{
    public const string UpperState = "UpperState", LowerState = "LowerState", ShootType = "Shoot_Type", Shoot = "Shoot";
    public const string StateAnimation = "StateAnimation", Attacking = "Attacking";
    public const string LeapEvent = "Leap", DoAttackEvent = "DoAttack", AfterAttackEvent = "AfterAttack";

    public const string Idle = "Idle", Walk = "Walk";
    /// <summary>Attack states of the human-shaped bodies: standing and walking, with a swing or a shot.</summary>
    public const string Swing = "Swing", WalkSwing = "WalkSwing", Fire = "Fire", WalkFire = "WalkFire";
    /// <summary>The animal's attack state.</summary>
    public const string Attack = "Attack";

    /// <summary>Seconds of one walk cycle (two steps).</summary>
    public const float PlayerWalkCycle = 0.9f, ZombieWalkCycle = 1.5f, AnimalWalkCycle = 0.75f;
    public const float AnimalAttackLength = 0.9f;
    /// <summary>Where in the animal's attack (0 start, 1 end) the jaws close.</summary>
    public const float BiteAt = 0.56f;

    /// <summary>The bones the human-shaped clips move; the upper spine is not among them.</summary>
    public static readonly string[] HumanBones =
    {
        Hips, Spine, Head, UpperArmLeft, UpperArmRight, LowerArmLeft, LowerArmRight,
        UpperLegLeft, UpperLegRight, LowerLegLeft, LowerLegRight,
    };

    public static readonly string[] AnimalBones =
    {
        Body, Neck, Head, Jaw, Tail, FrontLegLeft, FrontLegRight, FrontShinLeft, FrontShinRight,
        HindLegLeft, HindLegRight, HindShinLeft, HindShinRight,
    };

    /// <summary>The players' controller: an easy walk with swinging arms.</summary>
    public static AnimationController Player() => Humanoid("player",
        3.2f, PlayerIdle, PlayerWalkCycle, PlayerWalk, 0.55f, PlayerSwing, 0.3f, PlayerFire);

    /// <summary>The zombies': hunched, arms held out in front, a slow dragging shuffle, a two-handed blow.</summary>
    public static AnimationController Zombie() => Humanoid("zombie",
        3.6f, ZombieIdle, ZombieWalkCycle, ZombieWalk, 1.0f, ZombieBlow, 1.0f, ZombieBlow);

    static AnimationController Humanoid(string name, float idleLength, Action<float, BodyPose> idle, float walkLength, Action<float, BodyPose> walk,
        float swingLength, Action<float, BodyPose> swing, float fireLength, Action<float, BodyPose> fire)
    {
        var c = new AnimationController(name);
        c.Int(UpperState).Int(LowerState).Int(ShootType).Trigger(Shoot);
        c.AddState(Idle, idleLength, loop: true, Clip(Idle, idleLength, true, 16, HumanBones, Rig, idle));
        c.AddState(Walk, walkLength, loop: true, Clip(Walk, walkLength, true, 16, HumanBones, Rig, walk));
        // an attack moves the upper body only: the legs go on standing or walking
        void Attack(string state, float length, Action<float, BodyPose> legs, float legsLength, Action<float, BodyPose> arms) =>
            c.AddState(state, length, loop: false, Clip(state, length, false, Math.Max(8, (int)(length * 30)), HumanBones, Rig, (t, p) =>
            {
                legs(t % legsLength, p);
                arms(t / length, p);
            }));
        Attack(Swing, swingLength, idle, idleLength, swing);
        Attack(WalkSwing, swingLength, walk, walkLength, swing);
        Attack(Fire, fireLength, idle, idleLength, fire);
        Attack(WalkFire, fireLength, walk, walkLength, fire);

        // attacks first: a trigger is taken from any state, a shot may restart itself, a swing waits for its end
        foreach (var (state, shot, walking) in new[] { (Fire, true, false), (WalkFire, true, true), (Swing, false, false), (WalkSwing, false, true) })
        {
            var t = c.AddTransition(null, state, 0.06f).When(Shoot, AnimationConditionMode.If)
                .When(ShootType, shot ? AnimationConditionMode.NotEqual : AnimationConditionMode.Equals, 0)
                .When(LowerState, walking ? AnimationConditionMode.Greater : AnimationConditionMode.Less, 0.5f);
            t.CanTransitionToSelf = shot;
            c.AddTransition(state, Idle, 0.18f, hasExitTime: true).When(LowerState, AnimationConditionMode.Less, 0.5f);
            c.AddTransition(state, Walk, 0.18f, hasExitTime: true).When(LowerState, AnimationConditionMode.Greater, 0.5f);
        }
        c.AddTransition(Idle, Walk, 0.2f).When(LowerState, AnimationConditionMode.Greater, 0.5f);
        c.AddTransition(Walk, Idle, 0.25f).When(LowerState, AnimationConditionMode.Less, 0.5f);
        return c;
    }

    // ---------------- players ----------------

    static void PlayerIdle(float t, BodyPose p)
    {
        float b = MathF.Sin(MathF.Tau * t / 3.2f);
        p.Set(Spine, 1.2f * b).Set(Head, -0.8f * b);
        p.Set(UpperArmLeft, 1.2f * b, 0, -5f - 0.8f * b).Set(UpperArmRight, 1.2f * b, 0, 5f + 0.8f * b);
        p.Set(LowerArmLeft, -9f).Set(LowerArmRight, -9f);
        p.Set(UpperLegLeft, 0, 0, -1.5f).Set(UpperLegRight, 0, 0, 1.5f);
        p.Set(LowerLegLeft, 1f).Set(LowerLegRight, 1f);
        p.Rig = new Vector3(0, 0.003f * b, 0);
    }

    static void PlayerWalk(float t, BodyPose p)
    {
        float a = MathF.Tau * t / PlayerWalkCycle, s = MathF.Sin(a), c = MathF.Cos(a);
        // a leg swings forward (negative pitch) as its knee bends; the arm on its side swings back
        p.Set(UpperLegLeft, -27f * s, 0, -1f).Set(LowerLegLeft, 5f + 50f * Pos(c) * Pos(c));
        p.Set(UpperLegRight, 27f * s, 0, 1f).Set(LowerLegRight, 5f + 50f * Pos(-c) * Pos(-c));
        p.Set(UpperArmLeft, 22f * s, 0, -6f).Set(LowerArmLeft, -12f - 18f * Pos(-s));
        p.Set(UpperArmRight, -22f * s, 0, 6f).Set(LowerArmRight, -12f - 18f * Pos(s));
        p.Set(Hips, 0, 6f * s, 1.5f * c).Set(Spine, 3f, -9f * s, -1.5f * c).Set(Head, -1f, 3f * s);
        p.Rig = new Vector3(0, -0.032f * (1 - MathF.Abs(c)), 0);
    }

    /// <summary>A right-handed blow: wind up, strike, back; <paramref name="u"/> runs 0..1 over the attack.</summary>
    static void PlayerSwing(float u, BodyPose p)
    {
        p.Set(UpperArmRight,
            Ease(u, (0, 0), (0.3f, 28f), (0.5f, -88f), (0.62f, -80f), (1, 0)), 0,
            Ease(u, (0, 6f), (0.3f, 22f), (0.5f, 4f), (1, 6f)));
        p.Set(LowerArmRight, Ease(u, (0, -12f), (0.3f, -105f), (0.5f, -8f), (0.62f, -12f), (1, -12f)));
        p.Set(UpperArmLeft, Ease(u, (0, 0), (0.3f, -30f), (0.5f, 18f), (1, 0)), 0, -6f);
        p.Set(LowerArmLeft, Ease(u, (0, -12f), (0.3f, -60f), (0.5f, -20f), (1, -12f)));
        p.Set(Spine, Ease(u, (0, 3f), (0.5f, 8f), (1, 3f)), Ease(u, (0, 0), (0.3f, 24f), (0.5f, -20f), (1, 0)));
        p.Set(Head, 0, Ease(u, (0, 0), (0.3f, -14f), (0.5f, 12f), (1, 0)));
    }

    /// <summary>Arms up aiming, a kick of recoil, and back to the aim.</summary>
    static void PlayerFire(float u, BodyPose p)
    {
        float kick = Ease(u, (0, 0), (0.15f, 1f), (1, 0));
        p.Set(UpperArmRight, -84f - 12f * kick, 0, 2f).Set(LowerArmRight, -8f - 6f * kick);
        p.Set(UpperArmLeft, -78f - 10f * kick, 0, 28f).Set(LowerArmLeft, -24f);
        p.Set(Spine, 2f - 4f * kick, -8f).Set(Head, -3f * kick, 8f);
    }

    // ---------------- zombies ----------------

    static void ZombieIdle(float t, BodyPose p)
    {
        float a = MathF.Tau * t / 3.6f, b = MathF.Sin(a), b2 = MathF.Sin(2 * a);
        p.Set(Spine, 16f + 1.5f * b, 0, 3f * b).Set(Head, 12f, 5f * b, 14f + 2.5f * b2);
        p.Set(UpperArmLeft, 4f * b, 0, -8f).Set(LowerArmLeft, -10f);
        p.Set(UpperArmRight, -4f * b, 0, 10f).Set(LowerArmRight, -15f);
        p.Set(Hips, 0, 0, -2f * b);
        p.Set(UpperLegLeft, -7f, 0, -3f).Set(LowerLegLeft, 12f).Set(UpperLegRight, -3f, 0, 3f).Set(LowerLegRight, 7f);
        p.Rig = new Vector3(0, -0.025f, 0);
    }

    static void ZombieWalk(float t, BodyPose p)
    {
        float a = MathF.Tau * t / ZombieWalkCycle, s = MathF.Sin(a), c = MathF.Cos(a);
        // short, dragging steps on bent knees; the weight lurches from side to side
        p.Set(UpperLegLeft, -6f - 15f * s, 0, -3f).Set(LowerLegLeft, 14f + 22f * Pos(c));
        p.Set(UpperLegRight, -6f + 15f * s, 0, 3f).Set(LowerLegRight, 14f + 22f * Pos(-c));
        // the arms held out level, against the lean of the chest
        p.Set(UpperArmLeft, -95f + 5f * s, 0, 6f).Set(LowerArmLeft, -10f + 4f * c);
        p.Set(UpperArmRight, -84f - 6f * s, 0, -3f).Set(LowerArmRight, -18f - 4f * c);
        p.Set(Hips, 0, 4f * s, 7f * s).Set(Spine, 15f, -3f * s, -6f * s).Set(Head, 10f, 4f * s, 10f + 4f * s);
        p.Rig = new Vector3(0, -0.035f - 0.03f * (1 - MathF.Abs(c)), 0);
    }

    /// <summary>Both arms up over the head and down on whatever is in front.</summary>
    static void ZombieBlow(float u, BodyPose p)
    {
        float arms = Ease(u, (0, -90f), (0.35f, -165f), (0.55f, -35f), (0.75f, -40f), (1, -90f));
        p.Set(UpperArmLeft, arms, 0, Ease(u, (0, 6f), (0.35f, -12f), (0.55f, 10f), (1, 6f))).Set(LowerArmLeft, Ease(u, (0, -10f), (0.35f, -30f), (0.55f, -5f), (1, -10f)));
        p.Set(UpperArmRight, arms + 6f, 0, Ease(u, (0, -4f), (0.35f, 12f), (0.55f, -10f), (1, -4f))).Set(LowerArmRight, Ease(u, (0, -15f), (0.35f, -30f), (0.55f, -5f), (1, -15f)));
        p.Set(Spine, Ease(u, (0, 15f), (0.35f, -6f), (0.55f, 32f), (0.75f, 28f), (1, 15f)));
        p.Set(Head, Ease(u, (0, 10f), (0.35f, -14f), (0.55f, 22f), (1, 10f)), 0, 8f);
    }

    // ---------------- animals ----------------

    /// <summary>The four-legged body's controller: idle, a trot, and a lunge with a bite.</summary>
    public static AnimationController Animal()
    {
        var c = new AnimationController("animal");
        c.Int(StateAnimation).Trigger(Attacking);
        c.AddState(Idle, 2.6f, loop: true, Clip(Idle, 2.6f, true, 16, AnimalBones, Rig, AnimalIdle));
        c.AddState(Walk, AnimalWalkCycle, loop: true, Clip(Walk, AnimalWalkCycle, true, 16, AnimalBones, Rig, AnimalWalk));
        var attack = Clip(Attack, AnimalAttackLength, false, 27, AnimalBones, Rig, (t, p) => AnimalLunge(t / AnimalAttackLength, p));
        attack.Event(0.3f, LeapEvent).Event(BiteAt, DoAttackEvent).Event(1f, AfterAttackEvent);
        c.AddState(Attack, AnimalAttackLength, loop: false, attack);
        c.AddTransition(null, Attack, 0.06f).When(Attacking, AnimationConditionMode.If);
        c.AddTransition(Attack, Idle, 0.2f, hasExitTime: true).When(StateAnimation, AnimationConditionMode.Less, 0.5f);
        c.AddTransition(Attack, Walk, 0.2f, hasExitTime: true).When(StateAnimation, AnimationConditionMode.Greater, 0.5f);
        c.AddTransition(Idle, Walk, 0.2f).When(StateAnimation, AnimationConditionMode.Greater, 0.5f);
        c.AddTransition(Walk, Idle, 0.25f).When(StateAnimation, AnimationConditionMode.Less, 0.5f);
        return c;
    }

    static void AnimalIdle(float t, BodyPose p)
    {
        float a = MathF.Tau * t / 2.6f, b = MathF.Sin(a);
        p.Set(Body, 0.8f * b).Set(Neck, -2f * b).Set(Head, 3f * MathF.Sin(a + 1f), 7f * MathF.Sin(a * 0.5f + 0.3f));
        p.Set(Jaw, 3f + 3f * Pos(b)).Set(Tail, 0, 2.5f * MathF.Sin(2 * a));
        p.Rig = new Vector3(0, 0.004f * b, 0);
    }

    static void AnimalWalk(float t, BodyPose p)
    {
        float a = MathF.Tau * t / AnimalWalkCycle, s = MathF.Sin(a), c = MathF.Cos(a);
        // a trot: each front leg moves with the hind leg across from it
        p.Set(FrontLegLeft, -24f * s).Set(FrontShinLeft, 6f + 45f * Pos(c) * Pos(c));
        p.Set(HindLegRight, -22f * s).Set(HindShinRight, 8f + 38f * Pos(c) * Pos(c));
        p.Set(FrontLegRight, 24f * s).Set(FrontShinRight, 6f + 45f * Pos(-c) * Pos(-c));
        p.Set(HindLegLeft, 22f * s).Set(HindShinLeft, 8f + 38f * Pos(-c) * Pos(-c));
        float twice = MathF.Sin(2 * a);
        p.Set(Body, 1.5f * twice, 2f * s).Set(Neck, -3f * twice).Set(Head, 2f * twice, -3f * s).Set(Jaw, 4f);
        p.Set(Tail, -6f, 14f * s);
        p.Rig = new Vector3(0, -0.018f * (1 - MathF.Abs(c)), 0);
    }

    /// <summary>Crouch, leap forward with the jaws open, bite, back; <paramref name="u"/> runs 0..1.</summary>
    static void AnimalLunge(float u, BodyPose p)
    {
        p.Rig = new Vector3(0,
            Ease(u, (0, 0), (0.28f, -0.07f), (0.5f, 0.06f), (0.62f, 0.02f), (1, 0)),
            Ease(u, (0, 0), (0.28f, -0.06f), (0.5f, 0.36f), (0.62f, 0.34f), (0.85f, 0.08f), (1, 0)));
        p.Set(Body, Ease(u, (0, 0), (0.28f, 4f), (0.5f, -8f), (0.7f, 0), (1, 0)));
        p.Set(Neck, Ease(u, (0, 0), (0.28f, 16f), (0.5f, -18f), (0.62f, -10f), (1, 0)));
        p.Set(Head, Ease(u, (0, 0), (0.28f, -12f), (0.5f, 8f), (1, 0)));
        p.Set(Jaw, Ease(u, (0, 3f), (0.3f, 12f), (0.5f, 40f), (BiteAt, 0), (0.8f, 2f), (1, 3f)));
        foreach (var (upper, lower, front) in new[]
        {
            (FrontLegLeft, FrontShinLeft, true), (FrontLegRight, FrontShinRight, true),
            (HindLegLeft, HindShinLeft, false), (HindLegRight, HindShinRight, false),
        })
        {
            p.Set(upper, front ? Ease(u, (0, 0), (0.28f, -10f), (0.5f, -55f), (0.7f, -20f), (1, 0)) : Ease(u, (0, 0), (0.28f, 18f), (0.5f, 42f), (0.7f, 10f), (1, 0)));
            p.Set(lower, front ? Ease(u, (0, 0), (0.28f, 28f), (0.5f, 10f), (0.7f, 20f), (1, 0)) : Ease(u, (0, 0), (0.28f, 32f), (0.5f, 8f), (0.7f, 12f), (1, 0)));
        }
        p.Set(Tail, Ease(u, (0, 0), (0.28f, 15f), (0.5f, -20f), (1, 0)));
    }
}
