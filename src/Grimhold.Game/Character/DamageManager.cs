using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>
/// Health of anything that can be hurt and destroyed. Only the authoritative peer (offline or host)
/// subtracts hit points and decides death; the host mirrors its numbers to the others through the
/// object's network view. Whatever is removed leaves a local dead-body copy, except where a joining
/// peer is only told of a removal that happened before it joined, and where the object goes because
/// the player who made it left the game.
///
/// Subclasses that override <see cref="OnCreate"/> must set <see cref="networkViewer"/> themselves, and
/// those that override <see cref="OnFrame"/> must call <see cref="DamageUpdate"/> once per frame. On
/// death every component of the object gets "OnThisThingDead". The quit flag, the dead-body copy and
/// the remote calls are the same for every subclass, so their hooks are sealed.
/// </summary>
public class DamageManager : Behaviour
{
    public int HP = 100;
    public int HPmax = 100;
    /// <summary>Clamped to <see cref="Armormax"/>; not part of the damage arithmetic.</summary>
    public int Armor;
    public int Armormax = 100;
    /// <summary>Left in the scene (locally, not networked) when this object is removed.</summary>
    public GameObject? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool isAlive = true;
    public AudioClip[] SoundPain = Array.Empty<AudioClip>();
    public AudioSource? Audiosource;
    /// <summary>Died of old age: the dead body only lasts 3 s.</summary>
    public bool dieByLifeTime;
    /// <summary>The spectator camera follows this object's dead body.</summary>
    public bool spectreThis;
    public string Team = "";
    public string ID = "";
    public string UserID = "";
    public string UserName = "";
    public string LastHitByID = "";
    /// <summary>The team of the last hit, as the authoritative peer resolved it: a kill goes to the team the killer was in then.</summary>
    public string LastHitByTeam = "";
    /// <summary>Recomputed every frame: the local player owns this object.</summary>
    public bool IsMine;
    public NetworkView? networkViewer;

    bool initialized;
    Vector3 directionHit;
    bool isQuitting;

    /// <summary>Health was set from saved data; from then on the host re-sends it every frame.</summary>
    public bool Initialized => initialized;

    /// <summary>Direction of the last hit; pushes the dead body.</summary>
    public Vector3 DirectionHit => directionHit;

    protected bool IsQuitting => isQuitting;

    public override void OnCreate()
    {
        networkViewer = GetComponent<NetworkView>();
        Audiosource = GetComponent<AudioSource>();
        initialized = false;
    }

    public sealed override void OnQuit() => isQuitting = true;

    public override void OnFrame() => DamageUpdate();

    /// <summary>Clamping, the death decision, the host's per-frame sync and <see cref="IsMine"/>.</summary>
    public void DamageUpdate()
    {
        if (isAlive)
        {
            if (HP > HPmax) HP = HPmax;
            if (Armor > Armormax) Armor = Armormax;
            if (HP <= 0 && PeerRole.IsAuthoritative)
            {
                isAlive = false;
                OnDead();
            }
            UpdateData();
        }
        var gm = Grimhold.gameManager;
        IsMine = gm != null && gm.PlayerID == ID;
    }

    /// <summary>
    /// The damage entry point: subtracts on the authoritative peer unless both sides share a team;
    /// plays pain everywhere. Negative damage is refused (healing has its own way in).
    /// </summary>
    public void ApplyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        attackerID ??= "";
        team ??= "";
        if (damage < 0)
        {
            Log.Warn($"{gameObject.Name}: negative damage {damage} refused");
            return;
        }
        if (PeerRole.IsAuthoritative)
        {
            directionHit = direction;
            LastHitByID = attackerID;
            LastHitByTeam = team;
            if (Hurts(team))
            {
                HP = Subtract(HP, damage);
                if (networkViewer != null && PeerRole.IsHost)
                    networkViewer.RPC(nameof(applyDamage), RPCMode.Others, damage, direction, attackerID, team);
            }
        }
        PlayPain();
    }

    /// <summary>The host's subtraction, mirrored: no sound, no death decision, nothing forwarded.</summary>
    [RemoteCall(From.Host)]
    public void applyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        if (damage < 0)
        {
            Log.Warn($"{gameObject.Name}: negative damage {damage} refused");
            return;
        }
        directionHit = direction;
        LastHitByID = attackerID ?? "";
        LastHitByTeam = team ?? "";
        if (Hurts(team ?? "")) HP = Subtract(HP, damage);
    }

    /// <summary>Hit points less damage, stopping at the lowest int instead of wrapping round to a huge health.</summary>
    public static int Subtract(int hp, int damage) => (int)Math.Max((long)hp - damage, int.MinValue);

    /// <summary>Receiver of "DirectDamage" (cars running into things).</summary>
    public void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    // No friendly fire inside a non-empty team; an attack without a team always hurts.
    bool Hurts(string attackerTeam) => attackerTeam.Length == 0 || Team != attackerTeam;

    void PlayPain()
    {
        if (Audiosource == null || SoundPain == null || SoundPain.Length == 0) return;
        var clip = SoundPain[Rand.Range(0, SoundPain.Length)];
        if (clip != null) Audiosource.PlayOneShot(clip);
    }

    /// <summary>Death on the authoritative peer: tell the object's components, then remove it (over the network when networked).</summary>
    public void OnDead()
    {
        Log.Info(LastHitByID.Length > 0 ? $"{gameObject.Name} died, last hit by player {Core.TextBounds.ForLog(LastHitByID)}" : $"{gameObject.Name} died");
        SendMessage(GameMessages.OnThisThingDead);
        if (PeerRole.IsOffline)
        {
            Destroy(gameObject);
            return;
        }
        if (networkViewer == null)
        {
            Log.Warn($"{gameObject.Name} died in a network game without a network view");
            Destroy(gameObject);
            return;
        }
        Network.RemoveRPCs(networkViewer);
        Network.Destroy(networkViewer);
    }

    /// <summary>First thing on the way out, whatever becomes of the body.</summary>
    protected virtual void Leaving() { }

    public sealed override void OnRemove()
    {
        Leaving();
        if (isQuitting || App.IsQuitting || DeadReplacement == null || Level.IsLoading) return;
        // a joiner replaying an old death: the others' bodies are long gone, so none appears here;
        // and an object that goes because its player left did not die
        if (networkViewer != null && (networkViewer.RemovedByReplay || networkViewer.RemovedWithOwner)) return;
        if (networkViewer != null) Network.RemoveRPCs(networkViewer);
        if (!Core.Effects.Shown) return;
        var copy = Instantiate(DeadReplacement, transform.Position, Quaternion.Identity);
        if (spectreThis) LookAfterDead(copy);
        CopyTransformsRecurse(transform, copy);
        if (dieByLifeTime) DeadReplaceLifeTime = 3f;
        Destroy(copy, DeadReplaceLifeTime);
    }

    /// <summary>Points the spectator camera, if there is one, at the dead body.</summary>
    public void LookAfterDead(GameObject obj) => FindFirst<Player.SpectreCamera>()?.LookingAtObject(obj);

    /// <summary>Poses <paramref name="dst"/> like <paramref name="src"/>, child by namesake child, and gives its bodies the hit's push.</summary>
    public void CopyTransformsRecurse(Transform src, GameObject dst)
    {
        var dt = dst.Transform;
        dt.Position = src.Position;
        dt.Rotation = src.Rotation;
        var body = dst.GetComponent<Rigidbody>();
        if (body != null) body.AddForce(directionHit, ForceMode.VelocityChange);
        for (int i = 0; i < dt.ChildCount; i++)
        {
            var child = dt.GetChild(i);
            var match = FindChild(src, child.gameObject.Name);
            if (match != null) CopyTransformsRecurse(match, child.gameObject);
        }
    }

    static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).gameObject.Name == name) return parent.GetChild(i);
        return null;
    }

    /// <summary>Host side start of the health sync; the saved-player code calls it after applying saved values.</summary>
    public void InitializeData()
    {
        if (!PeerRole.IsHost || networkViewer == null) return;
        networkViewer.RPC(nameof(initializeData), RPCMode.Others, HP);
        initializeData(HP);
    }

    [RemoteCall(From.Host)]
    public void initializeData(int hp)
    {
        Log.Info("initialize character: " + gameObject.Name + " hp:" + hp);
        initialized = true;
        HP = hp;
    }

    /// <summary>The host re-sends the health of every initialised object each frame; clients' own arithmetic is overwritten by it.</summary>
    public void UpdateData()
    {
        if (!initialized || networkViewer == null || !PeerRole.IsHost) return;
        networkViewer.RPC(nameof(updateData), RPCMode.Others, ID, Team, HP);
    }

    [RemoteCall(From.Host, State = true)]
    public void updateData(string id, string team, int hp)
    {
        HP = hp;
        Team = team ?? "";
        ID = id ?? "";
    }
}
