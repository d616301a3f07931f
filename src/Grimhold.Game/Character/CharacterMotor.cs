using System.Collections;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>
/// Moves a character's capsule: turns the wished direction and the jump button into a velocity with
/// acceleration limits, slope handling, sliding on steep ground, gravity, a longer jump while the
/// button is held and riding on moving platforms, and moves the character controller by it once per
/// step. Only characters this peer drives are simulated; the others follow their owner's sync.
/// </summary>
public class CharacterMotor : Behaviour
{
    public bool canControl = true;
    public float boostMults = 1f;
    public float maxForwardSpeed = 5f;
    public float maxSidewaysSpeed = 5f;
    public float maxBackwardsSpeed = 5f;
    internal bool useFixedUpdate = true;
    /// <summary>The last displacement handed to the controller (the platform carry or the step's move).</summary>
    public Vector3 VelocityDirection;
    /// <summary>Speed factor by the slope angle of the movement, degrees.</summary>
    public KeyedCurve slopeSpeedMultiplier = new((-90f, 1f), (0f, 1f), (90f, 0f));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;
    /// <summary>Wished movement in world space, length up to 1.</summary>
    public Vector3 inputMoveDirection;
    /// <summary>Jump button held.</summary>
    public bool inputJump;
    public CharacterMotorMovement movement = new();
    internal NetworkView? networkViewer;
    /// <summary>The owning player's ID.</summary>
    public string? ID;
    internal CharacterMotorJumping jumping = new();
    internal CharacterMotorMovingPlatform movingPlatform = new();
    internal CharacterMotorSliding sliding = new();
    public bool grounded = true;
    public Vector3 groundNormal;
    /// <summary>The controller's velocity after the last step.</summary>
    public Vector3 OjectVelocity;
    internal Vector3 lastGroundNormal;
    Transform? tr;
    public CharacterController? controller;
    internal bool climb;
    /// <summary>The motor simulated in its last step.</summary>
    public bool IsActive;
    internal bool ongroundtest;

    [NotCopied] int physicsSteps;

    /// <summary>
    /// Fixed steps per simulated step while the character is far from every player (its AI says so):
    /// such a motor moves by the time of the steps it let pass. 1 simulates every step.
    /// </summary>
    [NotCopied] public int StepEvery = 1;
    /// <summary>Steps in a row an asleep motor lets pass before it looks at its ground again.</summary>
    public const int SleepLimit = 25;
    // the time the next simulated step covers, and the steps let pass since the last
    [NotCopied] float stepDt;
    [NotCopied] float heldTime;
    [NotCopied] int heldSteps;
    [NotCopied] int sleptSteps;
    [NotCopied] int versionAfterStep = int.MinValue;
    [NotCopied] Transform? groundAfterStep;
    [NotCopied] int groundVersionAfterStep = int.MinValue;

    public override void OnCreate()
    {
        networkViewer = GetComponent<NetworkView>();
        controller = GetComponent<CharacterController>();
        tr = transform;
    }

    protected override void SystemCopied(Component source)
    {
        // The state records are per character; a copy must not share them with its template.
        movement = movement.Clone();
        jumping = jumping.Clone();
        movingPlatform = movingPlatform.Clone();
        sliding = sliding.Clone();
    }

    public override void OnFixedStep()
    {
        physicsSteps++;
        PlatformVelocityStep(Clock.DeltaTime);
        if (useFixedUpdate) Step();
    }

    public override void OnFrame()
    {
        if (!useFixedUpdate) Step();
    }

    /// <summary>One simulated step, or one let pass: every few steps for a far character, none for an asleep one.</summary>
    void Step()
    {
        float dt = Clock.DeltaTime;
        heldTime += dt;
        heldSteps++;
        // a far character on the ground moves less often; in the air every step counts for the landing
        if (StepEvery > 1 && heldSteps < StepEvery && grounded && !jumping.jumping) return;
        if (Asleep())
        {
            // standing still is no speed at all, not the hair the last settling step measured
            OjectVelocity = Vector3.Zero;
            if (++sleptSteps < SleepLimit)
            {
                heldTime = 0f;
                heldSteps = 0;
                return;
            }
            // now and then the ground is felt again: it may have gone
            sleptSteps = 0;
        }
        else sleptSteps = 0;
        stepDt = heldTime;
        heldTime = 0f;
        heldSteps = 0;
        UpdateFunction();
        stepDt = 0f;
        versionAfterStep = tr != null ? tr.Version : int.MinValue;
        groundAfterStep = movingPlatform.activePlatform;
        groundVersionAfterStep = groundAfterStep != null ? groundAfterStep.Version : int.MinValue;
    }

    /// <summary>
    /// Standing on still ground with nothing to do: no input, no speed, its ground not moved and it
    /// not moved by anyone since its last step. Its step would put it back where it is.
    /// </summary>
    bool Asleep() =>
        IsActive && grounded && !jumping.jumping && !inputJump && !climb && inputMoveDirection == Vector3.Zero
        && movement.velocity.X == 0f && movement.velocity.Z == 0f && MathF.Abs(movement.velocity.Y) <= gravity * Clock.FixedDeltaTime * 2f
        && GroundStill()
        && tr != null && tr.Version == versionAfterStep
        && controller is { IsDestroyed: false, Enabled: true } && !DrivenByAnotherPeer();

    bool GroundStill()
    {
        var p = movingPlatform;
        if (!p.enabled || p.activePlatform == null) return true;
        return p.activePlatform == groundAfterStep && !p.activePlatform.IsDestroyed && p.activePlatform.Version == groundVersionAfterStep
            && p.platformVelocity == Vector3.Zero;
    }

    // the time this step covers: the fixed step, or the steps a far motor let pass
    float StepTime => stepDt > 0f ? stepDt : Clock.DeltaTime;

    void PlatformVelocityStep(float dt)
    {
        var p = movingPlatform;
        if (!p.enabled) return;
        if (p.activePlatform != null && !p.activePlatform.IsDestroyed)
        {
            var now = p.activePlatform.WorldMatrix;
            if (!p.newPlatform && dt > 0f)
                p.platformVelocity = (Vector3.Transform(p.activeLocalPoint, now) - Vector3.Transform(p.activeLocalPoint, p.lastMatrix)) / dt;
            p.lastMatrix = now;
            p.newPlatform = false;
        }
        else
        {
            p.platformVelocity = Vector3.Zero;
        }
    }

    /// <summary>One simulation step.</summary>
    void UpdateFunction()
    {
        var cc = controller;
        tr ??= transform;
        if (cc == null || cc.IsDestroyed || !cc.Enabled)
        {
            IsActive = false;
            return;
        }
        if (DrivenByAnotherPeer())
        {
            IsActive = false;
            return;
        }
        IsActive = true;
        float dt = StepTime;
        if (dt <= 0f) return;

        Vector3 velocity = movement.velocity;
        velocity = ApplyInputVelocityChange(velocity);
        velocity = ApplyGravityAndJumping(velocity);

        var mp = movingPlatform;
        if (MoveWithPlatform())
        {
            var platform = mp.activePlatform!;
            Vector3 carry = platform.TransformPoint(mp.activeLocalPoint) - mp.activeGlobalPoint;
            if (carry != Vector3.Zero)
            {
                VelocityDirection = carry;
                cc.Move(carry);
            }
            var turned = platform.Rotation * mp.activeLocalRotation * Quaternion.Inverse(mp.activeGlobalRotation);
            float yaw = Quat.ToEuler(turned).Y;
            if (yaw != 0f) tr.Rotate(new Vector3(0f, yaw, 0f));
        }

        Vector3 lastPosition = tr.Position;
        Vector3 offset = velocity * dt;
        float pushDown = MathF.Max(cc.StepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        if (grounded) offset -= pushDown * Vec.Up;

        if (climb)
        {
            offset.Y = 0f;
            // No backing away from the ladder in mid-air.
            if (Vector3.Dot(tr.Forward, Vec.Normalized(velocity)) < 0f && !ongroundtest)
            {
                offset.X = 0f;
                offset.Z = 0f;
            }
        }

        mp.hitPlatform = null;
        groundNormal = Vector3.Zero;
        VelocityDirection = offset;
        movement.collisionFlags = cc.Move(offset);

        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (mp.enabled && mp.hitPlatform != null && mp.activePlatform != mp.hitPlatform)
        {
            mp.activePlatform = mp.hitPlatform;
            mp.lastMatrix = mp.hitPlatform.WorldMatrix;
            mp.newPlatform = true;
        }

        // Keep only the part of the wished velocity that the move achieved.
        var oldH = new Vector3(velocity.X, 0f, velocity.Z);
        Vector3 measured = (tr.Position - lastPosition) / dt;
        if (oldH == Vector3.Zero)
        {
            movement.velocity = new Vector3(0f, measured.Y, 0f);
        }
        else
        {
            var newH = new Vector3(measured.X, 0f, measured.Z);
            float kept = MathX.Clamp01(Vector3.Dot(newH, oldH) / oldH.LengthSquared());
            movement.velocity = oldH * kept + measured.Y * Vec.Up;
        }

        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0f) movement.velocity.Y = velocity.Y; // pushed down by the ground snap
            else jumping.holdingJumpButton = false; // hit a ceiling
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (mp.enabled && mp.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = mp.platformVelocity;
                movement.velocity += mp.platformVelocity;
            }
            SendMessage(GameMessages.OnFall);
            tr.Position += pushDown * Vec.Up;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            StartRoutine(SubtractNewPlatformVelocity());
            SendMessage(GameMessages.OnLand);
        }

        if (MoveWithPlatform())
        {
            var platform = mp.activePlatform!;
            mp.activeGlobalPoint = tr.Position + Vec.Up * (cc.Center.Y - cc.Height * 0.5f + cc.Radius);
            mp.activeLocalPoint = platform.InverseTransformPoint(mp.activeGlobalPoint);
            mp.activeGlobalRotation = tr.Rotation;
            mp.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * mp.activeGlobalRotation;
        }

        ongroundtest = false;
        climb = false;
        // the controller measures by the frame's time; a move over several steps is per their time
        float frameDt = Clock.DeltaTime;
        OjectVelocity = dt == frameDt || frameDt <= 0f ? cc.Velocity : cc.Velocity * (frameDt / dt);
    }

    /// <summary>
    /// True for a networked character that another peer simulates. A player's character (one with
    /// an ID) is simulated by its player's peer alone: the host owns every player character's view,
    /// so the view's owner says nothing about it. Any other character is simulated where its view
    /// is owned (the host's AI). Without the game manager there is no telling, so the motor stays still.
    /// </summary>
    bool DrivenByAnotherPeer()
    {
        var view = networkViewer;
        if (view == null || view.IsDestroyed) return false;
        if (PeerRole.IsOffline) return false;
        var manager = Grimhold.gameManager;
        if (manager == null) return true;
        if (!string.IsNullOrEmpty(ID)) return ID != manager.PlayerID;
        return !view.IsMine;
    }

    /// <summary>Carried by the platform: on the ground, or always when locked to it.</summary>
    bool MoveWithPlatform()
    {
        var mp = movingPlatform;
        return mp.enabled && mp.activePlatform != null && !mp.activePlatform.IsDestroyed
            && (grounded || mp.movementTransfer == MovementTransferOnJump.PermaLocked);
    }

    Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;
        float dt = StepTime;

        Vector3 desired;
        if (grounded && TooSteep())
        {
            var s = Vec.Normalized(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            var along = Vec.Project(inputMoveDirection, s);
            desired = (s + along * sliding.speedControl + (inputMoveDirection - along) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else
        {
            desired = GetDesiredHorizontalVelocity();
        }

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desired += movement.frameVelocity * 10f;
            desired.Y = 0f;
        }

        if (grounded) desired = AdjustGroundVelocityToNormal(desired, groundNormal);
        else velocity.Y = 0f;

        float maxChange = GetMaxAcceleration(grounded) * dt;
        Vector3 change = desired - velocity;
        if (change.LengthSquared() > maxChange * maxChange) change = Vec.Normalized(change) * maxChange;
        if (grounded || canControl) velocity += change;

        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f);
        return velocity;
    }

    Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        var j = jumping;
        float now = Clock.Time;
        float dt = StepTime;
        if (!inputJump || !canControl)
        {
            j.holdingJumpButton = false;
            j.lastButtonDownTime = -100f;
        }
        if (inputJump && canControl && j.lastButtonDownTime < 0f) j.lastButtonDownTime = now;

        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - gravity * dt;
        }
        else
        {
            // Falling pulls twice as hard as the rise; holding the button cancels half of it for a while.
            velocity.Y = movement.velocity.Y - 2f * gravity * dt;
            if (j.jumping && j.holdingJumpButton && now < j.lastStartTime + j.extraHeight / CalculateJumpVerticalSpeed(j.baseHeight))
                velocity += j.jumpDir * gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            if (j.enabled && canControl && now - j.lastButtonDownTime < 0.2f)
            {
                grounded = false;
                j.jumping = true;
                j.lastStartTime = now;
                j.lastButtonDownTime = -100f;
                j.holdingJumpButton = true;
                j.jumpDir = TooSteep() ? SlerpDirection(Vec.Up, groundNormal, j.steepPerpAmount) : SlerpDirection(Vec.Up, groundNormal, j.perpAmount);
                velocity.Y = 0f;
                velocity += j.jumpDir * CalculateJumpVerticalSpeed(j.baseHeight);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage(GameMessages.OnJump);
            }
            else
            {
                j.holdingJumpButton = false;
            }
        }
        return velocity;
    }

    /// <summary>Ground contacts of the controller's move.</summary>
    public override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (!(hit.Normal.Y > 0f && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)) return;
        // A contact at the very point of the last one keeps the last normal: sliding along an edge reports noisy normals.
        if ((hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero)
            groundNormal = hit.Normal;
        else
            groundNormal = lastGroundNormal;
        movingPlatform.hitPlatform = hit.Collider.transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
        ongroundtest = true;
    }

    IEnumerator SubtractNewPlatformVelocity()
    {
        var mp = movingPlatform;
        if (!mp.enabled || mp.movementTransfer is not (MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)) yield break;
        if (mp.newPlatform)
        {
            // The platform's velocity is only known after a couple of steps on it.
            var platform = mp.activePlatform;
            int until = physicsSteps + 2;
            yield return Wait.Until(() => physicsSteps >= until);
            if (grounded && platform == mp.activePlatform) yield return Wait.NextFrame;
        }
        movement.velocity -= mp.platformVelocity;
    }

    Vector3 GetDesiredHorizontalVelocity()
    {
        var t = tr ?? transform;
        Vector3 local = t.InverseTransformDirection(inputMoveDirection);
        float speed = MaxSpeedInDirection(local);
        if (grounded)
        {
            float slopeAngle = MathF.Asin(MathX.Clamp(Vec.Normalized(movement.velocity).Y, -1f, 1f)) * MathX.Rad2Deg;
            speed *= slopeSpeedMultiplier.Evaluate(slopeAngle);
        }
        return t.TransformDirection(local * speed);
    }

    static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        Vector3 sideways = Vector3.Cross(Vec.Up, hVelocity);
        return Vec.Normalized(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }

    /// <summary>Turns from one unit direction toward another by a share of the angle between them (0..1).</summary>
    static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        Vector3 a = Vec.Normalized(from), b = Vec.Normalized(to);
        if (b == Vector3.Zero) return a;
        t = MathX.Clamp01(t);
        float dot = MathX.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-4f) return b;
        Vector3 ortho = Vec.Normalized(b - a * dot);
        if (ortho == Vector3.Zero) ortho = Vec.Normalized(Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vec.Right : Vec.Forward));
        return a * MathF.Cos(angle * t) + ortho * MathF.Sin(angle * t);
    }

    public void Climb(float speed)
    {
        climb = true;
        if (controller is { IsDestroyed: false } cc) cc.Move(Vec.Up * speed * Clock.DeltaTime);
    }

    public void SetVelocity(Vector3 velocity)
    {
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage(GameMessages.OnExternalVelocity);
    }

    public void SetControllable(bool controllable) => canControl = controllable;

    public bool IsJumping() => jumping.jumping;

    public bool IsSliding() => grounded && sliding.enabled && TooSteep();

    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;

    public bool IsGrounded() => grounded;

    public bool TooSteep() => groundNormal.Y <= MathF.Cos((controller?.SlopeLimit ?? 45f) * MathX.Deg2Rad);

    public Vector3 GetDirection() => inputMoveDirection;

    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public float GetMaxAcceleration(bool onGround) => onGround ? maxGroundAcceleration : maxAirAcceleration;

    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);

    /// <summary>Top speed in a local direction: an ellipse through the forward, sideways and backward limits, stretched by the boost.</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0f;
        float b = boostMults;
        float s = desiredMovementDirection.Z > 0f ? maxForwardSpeed : maxBackwardsSpeed;
        float zAxisEllipseMultiplier = b * (s * b / maxSidewaysSpeed);
        Vector3 temp = Vec.Normalized(new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0f, temp.Z * zAxisEllipseMultiplier).Length() * maxSidewaysSpeed * b;
    }
}
