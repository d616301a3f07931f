using System.Globalization;
using System.Numerics;
using System.Text;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>
/// Base of every living character: movement intent for the motor, transform replication, ray and
/// overlap attacks with their network fan-out, animation hooks, the look-at and use rays, idle and
/// hit sounds, and the identity the host hands out. Subclasses run <see cref="UpdateFunction"/>
/// from their own per-frame step and add animation parameters, the fall rule and death bookkeeping.
///
/// A character is driven by one peer: offline every character is; in a network game a player's
/// character by its player's peer, found by comparing <see cref="DamageManager.ID"/> with the local
/// player (the host owns every player character's view), and any other character by the owner of
/// its view (the host, for AI). The driving peer speaks for its character: the host sends to
/// everyone, a client sends to the host only, and the host checks that the sender is the
/// character's player before it acts and passes the call on to the others.
/// </summary>
public class CharacterSystem : DamageManager
{
    public string CharacterKey = "";
    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CharacterController? controller;
    public CharacterMotor? Motor;
    /// <summary>Selects <see cref="MoveSpeedMax"/> instead of <see cref="MoveSpeed"/>.</summary>
    public bool Sprint;
    public float MoveSpeed = 0.7f;
    public float MoveSpeedMax = 5f;
    /// <summary>Turn rate factor of <see cref="MoveToPosition"/>.</summary>
    public float TurnSpeed = 5f;
    /// <summary>Reach of the bare attack; the AI attacks from this distance.</summary>
    public float PrimaryWeaponDistance = 1f;
    /// <summary>Kind of the held item (set by the equipment code).</summary>
    public int PrimaryItemType;
    public int AttackType;
    /// <summary>Damage of the bare attack.</summary>
    public int Damage = 2;
    /// <summary>Ray length or overlap radius of the bare attack.</summary>
    public float DamageLength = 1f;
    /// <summary>How many targets one ray of the bare attack may hit.</summary>
    public int Penetrate = 1;
    /// <summary>Attack origin relative to the character's position.</summary>
    public Vector3 DamageOffset = new(0f, 1f, 0f);
    /// <summary>Played when an attack hits.</summary>
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    public AudioClip[] SoundIdle = Array.Empty<AudioClip>();
    /// <summary>Movement multiplier; animals drop it to 0 while attacking.</summary>
    public float spdMovAtkMult = 1f;

    /// <summary>The fall that kills: 10000 always kills a body of ordinary health.</summary>
    public const int FallDamage = 10000;
    /// <summary>The controller's measured speed wobbles around the motor's cap; this close to it counts as reaching it.</summary>
    public const float FallSpeedTolerance = 0.5f;
    /// <summary>A received transform this far off is jumped to, not slid to (a respawn, a teleport).</summary>
    public const float SnapDistance = 8f;
    /// <summary>Smallest change of position (units) and of velocity (units a second) that is sent; rotations go at any change.</summary>
    public const float SendPositionStep = 1e-4f, SendVelocityStep = 1e-3f;
    /// <summary>Longest text of one vector in the direction list (three floats and their separators).</summary>
    public const int MaxVectorChars = 64;
    /// <summary>Most rays of one attack any peer reads, from the host included.</summary>
    public const int MaxRays = 32;

    // parameters of the humanoid animation controllers
    protected const string UpperStateParam = "UpperState", LowerStateParam = "LowerState", ShootTypeParam = "Shoot_Type", ShootParam = "Shoot";

    [NotCopied] SnapshotBuffer<Pose>? received;
    [NotCopied] Vector3 lastReceived;
    [NotCopied] bool hasSent;
    [NotCopied] Vector3 sentPosition, sentVelocity;
    [NotCopied] Quaternion sentRotation;
    [NotCopied] bool fallAtTopSpeed;
    [NotCopied] Vector3 fallVelocity;
    [NotCopied] bool warnedNoMotor;
    [NotCopied] int refusals;
    [NotCopied] string identified = "";

    /// <summary>Calls about this character refused from peers that do not drive it.</summary>
    public int Refusals => refusals;

    // ---- who may do what -------------------------------------------------------------------------

    /// <summary>Networked as the attacks and animations mean it: a view exists and the game is hosted or joined.</summary>
    protected bool Networked => networkViewer != null && PeerRole.IsNetworked;

    /// <summary>The local player's own character, by its ID (as <see cref="DamageManager.IsMine"/> means it, read now).</summary>
    protected bool IsLocalPlayers => !string.IsNullOrEmpty(ID) && Grimhold.gameManager is { } gm && gm.PlayerID == ID;

    /// <summary>This peer moves the character and speaks for it (see the class summary).</summary>
    public bool DrivenHere
    {
        get
        {
            if (PeerRole.IsOffline) return true;
            if (!string.IsNullOrEmpty(ID)) return IsLocalPlayers;
            return networkViewer != null && networkViewer.IsMine;
        }
    }

    /// <summary>Sends a call the driving peer makes about its character: the host to everyone else, a client to the host only.</summary>
    protected void SendFromDriver(string method, params object?[] args)
    {
        if (networkViewer == null) return;
        if (PeerRole.IsHost) networkViewer.RPC(method, RPCMode.Others, args);
        else if (PeerRole.IsClient) networkViewer.RPC(method, RPCMode.Server, args);
    }

    /// <summary>The same for the transform the driver sends every frame, without boxing its arguments.</summary>
    protected void SendFromDriver<T1, T2, T3>(string method, T1 a1, T2 a2, T3 a3)
    {
        if (networkViewer == null) return;
        if (PeerRole.IsHost) networkViewer.RPC(method, RPCMode.Others, a1, a2, a3);
        else if (PeerRole.IsClient) networkViewer.RPC(method, RPCMode.Server, a1, a2, a3);
    }

    /// <summary>
    /// Whether a received call about this character comes from the peer that may make it: on the
    /// host, the character's own player (the host stamps the real sender); on a client, the host,
    /// which has checked it already. Anything else is dropped, logged and counted.
    /// </summary>
    protected bool FromDriver(in NetworkMessageInfo info, string method)
    {
        int sender = info.Sender.Number;
        if (sender == 0) return true;
        if (PeerRole.IsHost)
        {
            if (!string.IsNullOrEmpty(ID) && ID == info.Sender.ToString()) return true;
            Refuse(method, sender, "not this character's player");
            return false;
        }
        if (sender == Network.Player.Number) return true;
        Refuse(method, sender, "passed on without the host's check");
        return false;
    }

    /// <summary>On the host: hands a checked call from a client on to every other client.</summary>
    protected void PassOn(in NetworkMessageInfo info, string method, params object?[] args)
    {
        if (!PeerRole.IsHost || networkViewer == null || info.Sender.Number == 0) return;
        foreach (var player in Network.Connections)
            if (player.Number != info.Sender.Number) networkViewer.RPC(method, player, args);
    }

    protected void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} (ID \"{ID}\") from player {sender}: {why} ({refusals} so far)");
    }

    // ---- creation and the frame ------------------------------------------------------------------

    public override void OnCreate()
    {
        base.OnCreate();
        KeepOnLoad(gameObject);
        Motor = GetComponent<CharacterMotor>();
        controller = GetComponent<CharacterController>();
        // the body model may carry the animator below the root
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        rayActive = GetComponent<FPSRayActive>();
        inventory = GetComponent<CharacterInventory>();
        spdMovAtkMult = 1f;
        // a character far from a player reaches that player's peer at a few states a second
        if (networkViewer != null) networkViewer.RatedByDistance = true;
    }

    public override void OnFrame() => UpdateFunction();

    /// <summary>The per-frame body every kind of character runs: the motor's ID, replication, the damage step.</summary>
    public void UpdateFunction()
    {
        if (Motor != null) Motor.ID = ID;
        else if (!warnedNoMotor)
        {
            warnedNoMotor = true;
            Log.Warn($"character {gameObject.Name} has no motor");
        }
        UpdatePosition();
        DamageUpdate();
        if (ID.Length > 0 && ID != identified && Grimhold.playerManager is { } players)
        {
            identified = ID;
            players.Identified(this);
        }
    }

    /// <summary>
    /// A fall that reached the motor's top fall speed kills on landing, with an anonymous attacker.
    /// The motor's velocity is what the controller achieved where the character is driven, and what
    /// its driver sent everywhere else, so the host judges a joined player's fall too.
    /// </summary>
    protected void ApplyFallRule()
    {
        if (Motor == null) return;
        var v = Motor.OjectVelocity;
        float top = MathF.Max(Motor.maxFallSpeed - FallSpeedTolerance, FallSpeedTolerance);
        if (v.Y <= -top)
        {
            fallAtTopSpeed = true;
            fallVelocity = v;
            return;
        }
        if (fallAtTopSpeed && v.Y > -top * 0.5f)
        {
            fallAtTopSpeed = false;
            ApplyDamage(FallDamage, fallVelocity, "", "");
        }
    }

    // ---- movement --------------------------------------------------------------------------------

    public void Move(Vector3 directionVector)
    {
        if (Motor != null) Motor.inputMoveDirection = directionVector;
    }

    float Speed => Sprint ? MoveSpeedMax : MoveSpeed;

    /// <summary>Walks along a direction (the first-person controller calls it every frame).</summary>
    [RemoteCall(From.Host)]
    public void MoveTo(Vector3 dir)
    {
        Move(dir * Speed * spdMovAtkMult);
        MoveAnimation();
    }

    /// <summary>A goal that moved less than this since it was last sent is not sent again: the transform the others follow shows where the character goes.</summary>
    public const float GoalStep = 1f;
    [NotCopied] bool goalSent;
    [NotCopied] Vector3 sentGoal;

    /// <summary>On the host: the others' copies take the goal when it moved by <see cref="GoalStep"/> or more.</summary>
    public void SendGoal(Vector3 position)
    {
        if (!PeerRole.IsHost || networkViewer == null) return;
        if (goalSent && Vector3.DistanceSquared(position, sentGoal) < GoalStep * GoalStep) return;
        goalSent = true;
        sentGoal = position;
        networkViewer.RPC(nameof(MoveToPosition), RPCMode.Others, position);
    }

    /// <summary>Walks and turns toward a point on the level of the character; a point straight above or below moves nothing. The AI's goal, sent at the tick.</summary>
    [RemoteCall(From.Host, State = true)]
    public void MoveToPosition(Vector3 position)
    {
        var t = transform;
        var d = Vec.ClampMagnitude(position - t.Position, 1f);
        d.Y = 0f;
        float length = d.Length();
        Move(Vec.Normalized(d) * Speed * length * spdMovAtkMult);
        if (length > 0f)
            t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(d), Clock.DeltaTime * TurnSpeed * length);
        MoveAnimation();
    }

    public void MoveAnimation() => PlayMoveAnimation(Motor != null ? Motor.OjectVelocity.Length() : 0f);

    // ---- transform replication -------------------------------------------------------------------

    /// <summary>The driving peer sends the transform every frame (the network sends it at its tick); every other peer follows what arrives.</summary>
    public void UpdatePosition()
    {
        if (networkViewer == null || PeerRole.IsOffline) return;
        if (DrivenHere)
        {
            Outgoing();
            SendFromDriver(nameof(UpdateTransform), sentPosition, sentRotation, sentVelocity);
            return;
        }
        FollowTransform();
        if (PeerRole.IsHost && received != null) ShowToOtherClients();
    }

    /// <summary>
    /// The transform to send: what was sent last unless the character has moved, turned or changed
    /// speed by more than a hair. A standing capsule settles by a few hundred-millionths of a unit
    /// every step, and the network sends state only when it changed: sent as it is, a character
    /// standing still would cost as much as one walking.
    /// </summary>
    void Outgoing()
    {
        var t = transform;
        var p = t.Position;
        var r = t.Rotation;
        var v = Motor != null ? Motor.OjectVelocity : Vector3.Zero;
        if (hasSent && r == sentRotation
            && Vector3.DistanceSquared(p, sentPosition) <= SendPositionStep * SendPositionStep
            && Vector3.DistanceSquared(v, sentVelocity) <= SendVelocityStep * SendVelocityStep) return;
        hasSent = true;
        sentPosition = p;
        sentRotation = r;
        sentVelocity = v;
    }

    /// <summary>
    /// The host shows a joined player's character to the other clients as it follows it. Passing on
    /// each arrival instead would stamp it with the host's tick rather than its driver's, so the
    /// other clients' copies would lurch between ticks. It goes as one row to every client, the
    /// driver too (which drops it): a row per other player cost the host a call per pair of players
    /// each frame, about 56,000 a second in a full game.
    /// </summary>
    void ShowToOtherClients()
    {
        Outgoing();
        // the host rates what it sends that player by distance from here
        if (int.TryParse(ID, NumberStyles.None, CultureInfo.InvariantCulture, out int driver))
            Network.SetFocus(new NetworkPlayer(driver), sentPosition);
        networkViewer!.RPC(nameof(UpdateTransform), RPCMode.Others, sentPosition, sentRotation, sentVelocity);
    }

    /// <summary>A transform sent now: followed smoothly; a seated character (with a parent) takes only rotation and velocity.</summary>
    public void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity) =>
        UpdateTransform(Network.Time, position, rotation, velocity);

    void UpdateTransform(double sentAt, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        ReceiveTransform(sentAt, position, rotation);
        if (Motor != null) Motor.OjectVelocity = velocity;
        MoveAnimation();
    }

    [RemoteCall(From.Anyone, State = true)]
    public void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(UpdateTransform))) return;
        if (!Finite(position) || !Finite(velocity) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f)
        {
            Refuse(nameof(UpdateTransform), info.Sender.Number, "not a finite transform");
            return;
        }
        if (DrivenHere) return; // nobody else moves the character this peer drives
        rotation = Quaternion.Normalize(rotation);
        UpdateTransform(info.Timestamp, position, rotation, velocity);
    }

    // The receiving side of replication is these two methods, so another interpolation can replace them in one place.
    // States go into a snapshot buffer that is shown a little in the past; a jump in what is sent
    // (a respawn, a teleport) starts the buffer afresh at the new place instead of sliding there.
    void ReceiveTransform(double sentAt, Vector3 position, Quaternion rotation)
    {
        var t = transform;
        bool seated = t.Parent != null;
        bool first = received == null;
        received ??= new SnapshotBuffer<Pose>(Pose.Blend);
        if (first || (!seated && Vector3.DistanceSquared(lastReceived, position) > SnapDistance * SnapDistance))
        {
            received.Clear();
            if (!seated) t.Position = position;
            t.Rotation = rotation;
        }
        received.Add(sentAt, new Pose(position, rotation), Network.Time);
        lastReceived = position;
    }

    void FollowTransform()
    {
        if (received == null || !received.TrySample(Network.Time, out var pose)) return;
        var t = transform;
        if (t.Parent == null) t.Position = pose.Position;
        t.Rotation = pose.Rotation;
    }

    // ---- ray attacks -----------------------------------------------------------------------------

    /// <summary>A ray attack: resolved here at once and, networked, on every other peer; a hit found here plays the hit sound.</summary>
    public void DoDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team)
    {
        doDamage(origin, direction, damage, distance, penetrate, id, team);
        if (!Networked) return;
        if (DrivenHere) SendFromDriver(nameof(doDamage), origin, ConvertArrayToString(direction), damage, distance, penetrate, id ?? "", team ?? "");
        if (rayActive != null && rayActive.ShootRayTest(origin, direction, damage, distance, penetrate, id ?? "", team ?? "")) PlayDamageSound();
    }

    /// <summary>The character's own bare attack: one ray along its forward axis.</summary>
    public void DoDamage()
    {
        var origin = transform.Position + DamageOffset;
        var directions = new[] { transform.Forward };
        doDamage(origin, directions, Damage, DamageLength, Penetrate, ID, Team);
        if (Networked && DrivenHere) SendFromDriver(nameof(doDamage), origin, ConvertArrayToString(directions), Damage, DamageLength, Penetrate, ID, Team);
    }

    /// <summary>Resolves a ray attack on this peer: "OnHit" to what the rays reach, the hit sound, and the weapon's action on the others' copies.</summary>
    public void doDamage(Vector3 origin, Vector3[] direction, int damage, float distance, int penetrate, string id, string team)
    {
        if (rayActive != null && rayActive.ShootRay(origin, direction, damage, distance, penetrate, id ?? "", team ?? "")) PlayDamageSound();
        if (inventory != null && !IsLocalPlayers) inventory.EquipmentOnAction(origin, direction);
    }

    /// <summary>
    /// Remote form; the direction list travels as its text. From a client the host attacks as that
    /// character (its own ID and team) and no harder than the character can.
    /// </summary>
    [RemoteCall(From.Anyone)]
    public void doDamage(Vector3 origin, string directions, int damage, float distance, int penetrate, string id, string team, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(doDamage))) return;
        var bounds = AttackBounds.Of(this);
        // the host bounds a client's rays by what it holds; what the host passes on was checked there
        int most = PeerRole.IsHost && info.Sender.Number != 0 ? bounds.MaxDirections : MaxRays;
        if (directions == null || directions.Length > most * MaxVectorChars)
        {
            Refuse(nameof(doDamage), info.Sender.Number, "direction list too long");
            return;
        }
        var list = ReadArrayFromString(directions, most);
        if (!PeerRole.IsHost || info.Sender.Number == 0)
        {
            doDamage(origin, list, damage, distance, penetrate, id ?? "", team ?? "");
            return;
        }
        if (!CheckAttack(nameof(doDamage), info, origin, damage, distance, bounds)) return;
        if (!TakeAttack(bounds.MinInterval))
        {
            Refuse(nameof(doDamage), info.Sender.Number, "faster than its weapon fires");
            return;
        }
        for (int i = 0; i < list.Length; i++) list[i] = Vec.ClampMagnitude(list[i], bounds.MaxPush);
        damage = Math.Min(damage, bounds.MaxDamage);
        distance = MathF.Min(distance, bounds.MaxDistance);
        penetrate = Math.Clamp(penetrate, 0, bounds.MaxPenetrate);
        doDamage(origin, list, damage, distance, penetrate, ID, Team);
        PassOn(info, nameof(doDamage), origin, ConvertArrayToString(list), damage, distance, penetrate, ID, Team);
    }

    /// <summary>Ray attacks a client may send back to back (the network bunches them) before its weapon's rate holds it back.</summary>
    public const float AttackBurst = 3f;

    /// <summary>
    /// How long a stretch of a quick weapon's shots may arrive at once: a stall of the sender or the
    /// route delivers what was fired over it together, and an honest player must not lose those shots.
    /// </summary>
    public const float AttackBunchSeconds = 0.6f;

    /// <summary>The burst a weapon firing every <paramref name="interval"/> seconds may arrive in; over time the rate still holds.</summary>
    public static float AttackBurstFor(float interval) => interval > 0f ? MathF.Max(AttackBurst, MathF.Floor(AttackBunchSeconds / interval)) : AttackBurst;
    [NotCopied] float attackBudget = AttackBurst;
    [NotCopied] float attackBudgetAt;

    // a budget that refills at the weapon's rate: one attack spends one
    bool TakeAttack(float interval)
    {
        float now = Clock.Time;
        float burst = AttackBurstFor(interval);
        attackBudget = interval > 0f ? MathF.Min(burst, attackBudget + (now - attackBudgetAt) / interval) : burst;
        attackBudgetAt = now;
        if (attackBudget < 1f) return false;
        attackBudget -= 1f;
        return true;
    }

    // What the host needs of a client's attack before it carries it out; the amounts are then cut to the bounds.
    bool CheckAttack(string method, in NetworkMessageInfo info, Vector3 origin, int damage, float distance, in AttackBounds bounds)
    {
        string? why = null;
        if (damage < 0) why = $"negative damage {damage}";
        else if (!float.IsFinite(distance) || distance < 0f) why = "not a usable distance";
        else if (!Finite(origin) || Vector3.Distance(origin, transform.Position) > bounds.MaxOriginOffset) why = "attack from too far from the character";
        if (why == null) return true;
        Refuse(method, info.Sender.Number, why);
        return false;
    }

    // ---- overlap attacks -------------------------------------------------------------------------

    /// <summary>An overlap attack (animals): a sphere with a cone test, resolved here and, networked, on every other peer.</summary>
    public void DoOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team)
    {
        doOverlapDamage(origin, direction, damage, distance, dot, id, team);
        if (!Networked) return;
        if (DrivenHere) SendFromDriver(nameof(doOverlapDamage), origin, direction, damage, distance, dot, id ?? "", team ?? "");
        if (rayActive != null && rayActive.OverlapTest(origin, direction, damage, distance, dot, id ?? "", team ?? "")) PlayDamageSound();
    }

    public void doOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team)
    {
        if (rayActive != null && rayActive.Overlap(origin, direction, damage, distance, dot, id ?? "", team ?? "")) PlayDamageSound();
        if (inventory != null && !IsLocalPlayers) inventory.EquipmentOnAction();
    }

    /// <summary>Remote form; from a client the host attacks as that character and no wider, farther or harder than it can.</summary>
    [RemoteCall(From.Anyone)]
    public void doOverlapDamage(Vector3 origin, Vector3 direction, int damage, float distance, float dot, string id, string team, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(doOverlapDamage))) return;
        if (!PeerRole.IsHost || info.Sender.Number == 0)
        {
            doOverlapDamage(origin, direction, damage, distance, dot, id ?? "", team ?? "");
            return;
        }
        var bounds = AttackBounds.Of(this);
        if (!CheckAttack(nameof(doOverlapDamage), info, origin, damage, distance, bounds)) return;
        if (!Finite(direction) || !float.IsFinite(dot))
        {
            Refuse(nameof(doOverlapDamage), info.Sender.Number, "not a finite cone");
            return;
        }
        direction = Vec.ClampMagnitude(direction, bounds.MaxPush);
        dot = MathF.Max(dot, bounds.MinDot);
        damage = Math.Min(damage, bounds.MaxDamage);
        distance = MathF.Min(distance, bounds.MaxDistance);
        doOverlapDamage(origin, direction, damage, distance, dot, ID, Team);
        PassOn(info, nameof(doOverlapDamage), origin, direction, damage, distance, dot, ID, Team);
    }

    // ---- attack animations -----------------------------------------------------------------------

    public void AttackAnimation(int attacktype)
    {
        AttackType = attacktype;
        AttackAnimation();
    }

    /// <summary>Plays the attack of the current <see cref="AttackType"/> here and, networked, on every other peer.</summary>
    public void AttackAnimation()
    {
        PlayAttackAnimation(true, AttackType);
        if (Networked && DrivenHere) SendFromDriver(nameof(attackAnimation), AttackType);
    }

    public void attackAnimation(int attacktype) => PlayAttackAnimation(true, attacktype);

    [RemoteCall(From.Anyone)]
    public void attackAnimation(int attacktype, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(attackAnimation))) return;
        attackAnimation(attacktype);
        PassOn(info, nameof(attackAnimation), attacktype);
    }

    /// <summary>An attack toward a direction; the direction travels but only the animation is played.</summary>
    public void AttackTo(Vector3 direction, int attacktype)
    {
        attackTo(direction, attacktype);
        if (Networked && DrivenHere) SendFromDriver(nameof(attackTo), direction, attacktype);
    }

    public void attackTo(Vector3 direction, int attacktype) => PlayAttackAnimation(true, attacktype);

    [RemoteCall(From.Anyone)]
    public void attackTo(Vector3 direction, int attacktype, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(attackTo))) return;
        attackTo(direction, attacktype);
        PassOn(info, nameof(attackTo), direction, attacktype);
    }

    /// <summary>The held item changed: the other peers' copies take the new attack type (no attack is played).</summary>
    public void UpdateAnimationState()
    {
        if (Networked && DrivenHere) SendFromDriver(nameof(updateAnimation), AttackType);
    }

    public void updateAnimation(int attacktype) => PlayAttackAnimation(false, attacktype);

    [RemoteCall(From.Anyone)]
    public void updateAnimation(int attacktype, NetworkMessageInfo info)
    {
        if (!FromDriver(info, nameof(updateAnimation))) return;
        updateAnimation(attacktype);
        PassOn(info, nameof(updateAnimation), attacktype);
    }

    // ---- hooks of the kinds ----------------------------------------------------------------------

    public virtual void PlayAttackAnimation(bool attacking, int attacktype)
    {
    }

    public virtual void PlayMoveAnimation(float magnitude)
    {
    }

    /// <summary>Sent on the authoritative peer when the character dies.</summary>
    public virtual void OnThisThingDead()
    {
    }

    /// <summary>The humanoid per-frame step: inert without an animator.</summary>
    protected void HumanoidFrame()
    {
        if (animator == null) return;
        animator.SetInteger(UpperStateParam, 1);
        UpdateFunction();
        ApplyFallRule();
    }

    protected void HumanoidStart()
    {
        if (animator != null) animator.SetInteger(ShootTypeParam, AttackType);
    }

    protected void HumanoidMoveAnimation(float magnitude)
    {
        if (animator != null) animator.SetInteger(LowerStateParam, magnitude > 0.4f ? 1 : 0);
    }

    protected void HumanoidAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null) return;
        if (attacking) animator.SetTrigger(ShootParam);
        animator.SetInteger(ShootTypeParam, attacktype);
    }

    /// <summary>
    /// A player's or human's death, on the authoritative peer: its save is blanked, the death is
    /// counted and the kill credited to the last attacker (nobody for a self-inflicted death; the
    /// empty ID for the AI), and the inventory is dropped.
    /// </summary>
    protected void CountDeath()
    {
        if (!PeerRole.IsAuthoritative) return;
        Grimhold.playerSave?.DeleteSave(UserID, CharacterKey, UserName);
        if (Grimhold.scoreManager is { } score)
        {
            score.AddDead(1, ID, Team);
            if (ID != LastHitByID) score.AddScore(1, LastHitByID, LastHitByTeam);
        }
        GetComponent<CharacterItemDroper>()?.DropItem();
    }

    // ---- interaction -----------------------------------------------------------------------------

    /// <summary>The look-at ray: what lies within reach gets "GetInfo".</summary>
    public void Checking(Vector3 origin, Vector3 direction) => rayActive?.CheckingRay(origin, direction);

    public void Interactive(Vector3 origin, Vector3 direction) => interactive(origin, direction);

    /// <summary>The use ray: what lies within reach gets "Pickup" with this character. Runs only on the acting peer.</summary>
    public void interactive(Vector3 origin, Vector3 direction) => rayActive?.ActiveRay(origin, direction);

    // ---- sounds ----------------------------------------------------------------------------------

    public void PlayIdleSound() => PlayOne(SoundIdle);

    public void PlayDamageSound() => PlayOne(DamageSound);

    void PlayOne(AudioClip[]? clips)
    {
        if (Audiosource == null || clips == null || clips.Length == 0) return;
        var clip = clips[Rand.Range(0, clips.Length)];
        if (clip != null) Audiosource.PlayOneShot(clip, 1f);
    }

    // ---- identity and saved data -----------------------------------------------------------------

    /// <summary>The player manager names the character after spawning it; the host tells the others its ID and key.</summary>
    public void ReceivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        ID = id ?? "";
        Team = team ?? "";
        CharacterKey = characterKey ?? "";
        UserName = userName ?? "";
        UserID = userID ?? "";
        // the user id names the player's saves on the host: no other peer is told it
        if (PeerRole.IsHost && networkViewer != null)
            networkViewer.RPC(nameof(receivePlayerInfo), RPCMode.Others, ID, Team, CharacterKey, UserName, "");
    }

    /// <summary>Only the ID and the key are taken; the team arrives with the health sync.</summary>
    [RemoteCall(From.Host)]
    public void receivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        ID = id ?? "";
        CharacterKey = characterKey ?? "";
    }

    /// <summary>A saved state sent by the host's save store, put into this character.</summary>
    [RemoteCall(From.Host)]
    public void ApplyData(string saveData)
    {
        if (Grimhold.playerSave is { } save) save.ReceiveDataAndApply(saveData ?? "", this);
    }

    // ---- the direction list as text --------------------------------------------------------------

    /// <summary>Each vector as x,y,z in invariant decimal text, the vectors joined by "|"; an empty list gives "".</summary>
    public static string ConvertArrayToString(Vector3[]? vector3s)
    {
        if (vector3s == null || vector3s.Length == 0) return "";
        var sb = new StringBuilder(vector3s.Length * 24);
        for (int i = 0; i < vector3s.Length; i++)
        {
            if (i > 0) sb.Append('|');
            var v = vector3s[i];
            sb.Append(v.X.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(v.Y.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(v.Z.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static Vector3[] ReadArrayFromString(string? vector3stext) => ReadArrayFromString(vector3stext, int.MaxValue);

    /// <summary>
    /// Reads the text form back, at most <paramref name="max"/> vectors. A part that is not three
    /// finite numbers is skipped.
    /// </summary>
    public static Vector3[] ReadArrayFromString(string? vector3stext, int max)
    {
        if (string.IsNullOrEmpty(vector3stext) || max <= 0) return Array.Empty<Vector3>();
        var result = new List<Vector3>();
        foreach (var part in vector3stext.Split('|'))
        {
            if (result.Count >= max) break;
            var c = part.Split(',');
            if (c.Length != 3) continue;
            if (Number(c[0], out var x) && Number(c[1], out var y) && Number(c[2], out var z)) result.Add(new Vector3(x, y, z));
        }
        return result.ToArray();
    }

    static bool Number(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
