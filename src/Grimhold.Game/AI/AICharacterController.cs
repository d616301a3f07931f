using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.AI;

/// <summary>
/// The brain of an AI character, beside its <see cref="CharacterSystem"/>. Every peer plays its
/// idle sounds and runs its life clock; the authoritative peer also hunts the nearest object with
/// one of <see cref="TargetTag"/>, wanders round the spawn point while it has none, jumps what
/// blocks it, attacks through the character and moves it with <see cref="CharacterSystem.MoveToPosition"/>.
/// A <see cref="MassiveAIController"/> in the scene takes over the hunting and moving; this
/// component then keeps only the sounds and the life clock.
/// </summary>
public class AICharacterController : Behaviour
{
    public List<string> TargetTag = new() { "Player" };
    public GameObject? ObjectTarget;
    public Vector3 PositionTarget;
    public CharacterSystem? character;
    public float DistanceAttack = 2f;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 10f;
    public bool BrutalMode;
    public bool RushMode;
    public float PatrolRange = 10f;
    public Vector3 positionTemp;
    /// <summary>Frames left in the current mood.</summary>
    public int aiTime;
    /// <summary>0: aggressive; 1 to 3: passive, wandering without attacking unless <see cref="BrutalMode"/>.</summary>
    public int aiState;
    float attackTemp;
    public float AttackDelay = 0.5f;
    public float LifeTime = 30f;
    public float IdleSoundDelay = 10f;
    float lifeTimeTemp;
    float jumpTemp;
    float jumpTime;
    float soundTime;
    float soundTimeDuration;
    public int JumpRate = 20;
    /// <summary>Layers the obstacle probe sees: what can block a walk, not the hit colliders inside bodies.</summary>
    public int ObstacleLayers = Physics.DefaultRaycastLayers;

    /// <summary>Length of the obstacle probe ahead.</summary>
    public const float ObstacleProbeLength = 1f;
    /// <summary>
    /// The probe starts this far above the feet: the pivot of a character is at its feet, where a
    /// ray along the ground grazes every rise of the terrain; at knee height it finds what blocks.
    /// </summary>
    public const float ObstacleProbeHeight = 0.5f;

    /// <summary>
    /// With no target and nothing to hunt within its sight and this margin, the character is far:
    /// it thinks every <see cref="FarThinkInterval"/> seconds and its motor steps less often. The
    /// margin covers what a player can close between two thoughts.
    /// </summary>
    public float FarMargin = 10f;
    public float FarThinkInterval = 0.1f;
    /// <summary>Fixed steps per motor step while far.</summary>
    public const int FarMotorStepEvery = 2;

    /// <summary>The last thought found the character far from everything it hunts.</summary>
    public bool IsFar => far;

    [NotCopied] bool reportedDouble, started, far;
    [NotCopied] float lastThought = float.NaN;
    [NotCopied] int lastThoughtFrame;
    // the probe's hits, kept between frames so the probe allocates nothing
    [NotCopied] List<RaycastHit>? probeHits;

    /// <summary>When the last attack was made.</summary>
    public float LastAttackTime => attackTemp;
    /// <summary>When the AI last had a target: its life clock started then.</summary>
    public float LastTargetTime => lifeTimeTemp;
    /// <summary>When the last obstacle jump started, and the pause drawn before the next one may.</summary>
    public float LastJumpTime => jumpTemp;
    public float JumpPause => jumpTime;

    public override void OnStart()
    {
        started = true;
        character = GetComponent<CharacterSystem>();
        aiState = 0;
        positionTemp = transform.Position;
        float now = Clock.Time;
        attackTemp = lifeTimeTemp = jumpTemp = soundTime = now;
        soundTimeDuration = Rand.Range(0f, IdleSoundDelay);
        // an empty ID makes the spawning peer the one that sends its transform
        if (character != null) character.ID = "";
    }

    /// <summary>The start step, for a driver that reaches a controller whose own steps are off and so never started.</summary>
    internal void EnsureStarted()
    {
        if (!started) OnStart();
    }

    public override void OnFrame()
    {
        if (character == null) return;
        OwnDuties();
        if (!PeerRole.IsAuthoritative) return;
        if (MassiveAIController.ActiveDriver is { } central)
        {
            if (!reportedDouble)
            {
                reportedDouble = true;
                Log.Warn($"{gameObject.Name}: both its own AI step and {central.gameObject.Name}'s central driver are on; the central driver drives it");
            }
            return;
        }
        Drive(central: false);
    }

    /// <summary>What stays with every AI whoever drives it, on every peer: idle sounds and death of old age.</summary>
    void OwnDuties()
    {
        float now = Clock.Time;
        if (now > soundTime + soundTimeDuration)
        {
            character!.PlayIdleSound();
            soundTimeDuration = Rand.Range(0f, IdleSoundDelay);
            soundTime = now;
        }
        if (now > lifeTimeTemp + LifeTime)
        {
            // the damage step of the authoritative peer turns this into the death, with a short-lived body
            character!.HP = 0;
            character.dieByLifeTime = true;
        }
    }

    /// <summary>
    /// The hunting rules, from the attack range to the move, on the authoritative peer. The central
    /// driver turns even toward a zero direction and does not jump obstacles.
    /// </summary>
    internal void Drive(bool central)
    {
        var c = character;
        if (c == null) return;
        float now = Clock.Time;
        bool wasFar = far;
        far = Far();
        if (c.Motor != null) c.Motor.StepEvery = far ? FarMotorStepEvery : 1;
        // a far character between thoughts keeps its heading and its motor's input
        if (far && wasFar && now < lastThought + FarThinkInterval) return;
        float thinkDt = float.IsNaN(lastThought) || !wasFar ? Clock.DeltaTime : now - lastThought;
        int frames = Math.Max(1, Clock.FrameCount - lastThoughtFrame);
        if (!wasFar) frames = 1;
        lastThought = now;
        lastThoughtFrame = Clock.FrameCount;
        var t = transform;
        DistanceAttack = c.PrimaryWeaponDistance;
        var own = t.Position;
        // both from the goal of the previous frame
        float dist = Vector3.Distance(PositionTarget, own);
        var dir = PositionTarget - own;

        var facing = t.Rotation;
        if (dir != Vector3.Zero || central)
        {
            facing = Yaw(Quat.LookRotation(dir));
            Face(facing, thinkDt);
        }
        if (!central) FrontObstacleChecker();

        if (ObjectTarget != null && !ObjectTarget.IsDestroyed)
        {
            lifeTimeTemp = Clock.Time;
            PositionTarget = ObjectTarget.Transform.Position;
            if (aiTime <= 0)
            {
                aiState = Rand.Range(0, 4);
                aiTime = Rand.Range(10, 100);
            }
            else aiTime -= 1;

            if (dist <= DistanceAttack)
            {
                if (aiState == 0 || BrutalMode) Attack(dir);
            }
            else if (dist <= DistanceMoveTo) Face(facing, thinkDt);
            else
            {
                ObjectTarget = null;
                if (aiState == 0)
                {
                    aiState = 1;
                    aiTime = Rand.Range(10, 500);
                    PositionTarget = WanderPoint();
                }
            }
        }
        else
        {
            // a target removed since (a dead player) counts as none
            ObjectTarget = null;
            Acquire();
            if (aiState == 0)
            {
                aiState = 1;
                aiTime = Rand.Range(10, 200);
                PositionTarget = WanderPoint();
            }
            // the mood's clock counts frames, those between a far character's thoughts too
            if (aiTime > 0) aiTime = Math.Max(0, aiTime - frames);
            else
            {
                aiState = Rand.Range(0, 4);
                aiTime = Rand.Range(10, 200);
            }
        }
        Move();
    }

    // Turns by TurnSpeed a second: the factor is of the frame's time, so a turn takes about 1/TurnSpeed seconds whenever it starts.
    void Face(Quaternion goal, float dt) =>
        transform.Rotation = Quaternion.Lerp(transform.Rotation, goal, MathX.Clamp01(TurnSpeed * dt));

    /// <summary>No target, not rushing, and nothing with one of the tags within sight and the margin.</summary>
    bool Far()
    {
        if (RushMode || (ObjectTarget != null && !ObjectTarget.IsDestroyed)) return false;
        var own = transform.Position;
        float reach = MathF.Max(DistanceMoveTo, DistanceAttack) + FarMargin;
        float reach2 = reach * reach;
        foreach (var tag in TargetTag)
            foreach (var candidate in TaggedObjects.Find(tag))
            {
                if (candidate.IsDestroyed || !candidate.ActiveInHierarchy || candidate == gameObject) continue;
                if (Vector3.DistanceSquared(candidate.Transform.Position, own) <= reach2) return false;
            }
        return true;
    }

    static Quaternion Yaw(Quaternion q)
    {
        var y = new Quaternion(0f, q.Y, 0f, q.W);
        return y.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(y);
    }

    /// <summary>The nearest object with one of the tags within reach (any distance when rushing); among equals the later one found.</summary>
    void Acquire()
    {
        var own = transform.Position;
        float best = float.MaxValue;
        foreach (var tag in TargetTag)
            foreach (var candidate in TaggedObjects.Find(tag))
            {
                if (candidate.IsDestroyed || !candidate.ActiveInHierarchy || candidate == gameObject) continue;
                float d = Vector3.Distance(candidate.Transform.Position, own);
                if (d <= best && (d <= DistanceMoveTo || d <= DistanceAttack || RushMode) && candidate != ObjectTarget)
                {
                    ObjectTarget = candidate;
                    best = d;
                }
            }
    }

    Vector3 WanderPoint()
    {
        float x = Rand.Range(-PatrolRange, PatrolRange);
        float z = Rand.Range(-PatrolRange, PatrolRange);
        return positionTemp + new Vector3(x, 0f, z);
    }

    // Here at once and, hosted, to every other peer when it has moved on (see SendGoal).
    void Move()
    {
        var c = character!;
        c.MoveToPosition(PositionTarget);
        c.SendGoal(PositionTarget);
    }

    /// <summary>One attack toward a direction, no sooner than <see cref="AttackDelay"/> after the last. AI attacks carry the empty ID.</summary>
    public void Attack(Vector3 targetDirectiom)
    {
        var c = character;
        if (c == null) return;
        float now = Clock.Time;
        if (!(now > attackTemp + AttackDelay)) return;
        c.DoDamage(transform.Position + c.DamageOffset, new[] { Vec.Normalized(targetDirectiom) }, c.Damage, c.DamageLength, c.Penetrate, "", c.Team);
        c.AttackAnimation();
        attackTemp = now;
    }

    /// <summary>Jumps when something is right ahead, at most once per drawn pause; keeps the jump input otherwise.</summary>
    public void FrontObstacleChecker()
    {
        var c = character;
        if (c == null || c.Motor == null) return;
        var t = transform;
        if (!Blocked(t.Position + Vec.Up * ObstacleProbeHeight, t.Forward)) return;
        float now = Clock.Time;
        if (now >= jumpTemp + jumpTime)
        {
            c.Motor.inputJump = true;
            jumpTime = Rand.Range(0, JumpRate) * 0.1f;
            jumpTemp = now;
        }
        else c.Motor.inputJump = false;
    }

    // The first hit ahead that is not part of this character.
    bool Blocked(Vector3 origin, Vector3 forward)
    {
        var root = transform.Root.gameObject;
        var hits = probeHits ??= new List<RaycastHit>();
        Physics.RaycastNonAlloc(origin, forward, hits, ObstacleProbeLength, ObstacleLayers);
        foreach (var hit in hits)
        {
            var col = hit.Collider;
            if (col == null || col.IsDestroyed || col.IsTrigger) continue;
            if (col.gameObject.Transform.Root.gameObject == root) continue;
            return true;
        }
        return false;
    }
}
