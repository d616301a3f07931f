using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.Combat;

/// <summary>
/// A thrown object with a fuse that leaves <see cref="Spawn"/> (an explosion) behind. Its owning
/// peer counts the fuse down and removes it everywhere; on every peer the removal leaves a local
/// copy of <see cref="Spawn"/> with the projectile's owner. While it flies its owner streams where it is.
/// On the host, a client's projectile takes its owner and team from the thrower's character, never
/// from what the client streams, and its flight is bounded in speed and in reach.
/// </summary>
public class Projectile : DamageBase
{
    /// <summary>Fuse, in seconds.</summary>
    public float Duration = 3f;
    /// <summary>What the projectile leaves when it ends.</summary>
    public GameObject? Spawn;

    /// <summary>How far from its thrower's feet a client may create a projectile.</summary>
    public const float ThrowReach = 4f;
    /// <summary>The fastest a client's stream may move its projectile on the host, in units per second.</summary>
    public const float MaxSpeed = 60f;
    /// <summary>How far from where it was created a client's stream may take its projectile on the host.</summary>
    public const float MaxFlight = 80f;
    /// <summary>On the host, a client's projectile its owner has not ended this long after its fuse is ended by the host.</summary>
    public const float OverstaySeconds = 2f;

    float timeTemp;
    NetworkView? networkViewer;
    bool isQuitting;

    // the host's bounds on a client's stream: where it was created and where the stream last put it, and when
    Vector3 startPosition, lastPosition;
    float lastAt;
    bool ownerFromHost;
    bool refused;

    public override void OnCreate()
    {
        networkViewer = GetComponent<NetworkView>();
        timeTemp = Clock.Time;
        startPosition = lastPosition = transform.Position;
        lastAt = timeTemp;
    }

    /// <summary>On the host, a client's projectile takes its thrower's identity: the client's word is not taken for it.</summary>
    public override void OnNetworkInstantiate(NetworkMessageInfo info)
    {
        startPosition = lastPosition = transform.Position;
        if (networkViewer != null && !networkViewer.IsMine)
        {
            // the owner's physics moves it; here the stream does
            var body = GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = true;
        }
        if (!PeerRole.IsHost || networkViewer == null || networkViewer.IsMine) return;
        var thrower = CharacterOf(networkViewer.Owner, transform.Position, ThrowReach);
        if (thrower == null)
        {
            // the creation check lets none through without one; a template registered without the check still gets no identity
            refused = true;
            OwnerID = OwnerTeam = "";
            return;
        }
        OwnerID = thrower.ID;
        OwnerTeam = thrower.Team;
        ownerFromHost = true;
    }

    public override void OnStart()
    {
        // the others learn the owner and team from the host once (its own thrower has set them by
        // now); a client owner's stream does not tell them
        if (PeerRole.IsHost && !refused && networkViewer is { ViewID: not 0 })
            networkViewer.RPC(nameof(ownerUpdate), RPCMode.OthersBuffered, OwnerID, OwnerTeam);
    }

    public override void OnFrame()
    {
        bool mine = networkViewer == null || networkViewer.IsMine;
        float now = Clock.Time;
        if ((mine || PeerRole.IsOffline) && now >= timeTemp + Duration)
        {
            OnDead();
            return;
        }
        if (!mine && PeerRole.IsHost && now >= timeTemp + Duration + OverstaySeconds)
        {
            Log.Warn($"{gameObject.Name} of player {networkViewer!.Owner} outlived its fuse; the host ends it");
            OnDead();
            return;
        }
        if (mine && networkViewer != null && PeerRole.IsNetworked)
            networkViewer.RPC(nameof(PositionUpdate), RPCMode.Others, transform.Position, transform.Rotation, OwnerID);
    }

    /// <summary>Where the owner has its projectile now. Local calls take it as it is.</summary>
    public void PositionUpdate(Vector3 position, Quaternion rotation, string id)
    {
        OwnerID = id ?? "";
        SetPose(position, rotation);
    }

    /// <summary>
    /// The owner's stream. The host takes only the pose of a client's stream, bounded; a client takes
    /// the owner's ID from it only when the host is the owner (the host tells it a client's owner).
    /// </summary>
    [RemoteCall(From.Owner, State = true)]
    public void PositionUpdate(Vector3 position, Quaternion rotation, string id, NetworkMessageInfo info)
    {
        if (!Finite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f)
        {
            Refuse(info.Sender.Number, "not a finite pose");
            return;
        }
        if (networkViewer != null && networkViewer.IsMine) return;
        rotation = Quaternion.Normalize(rotation);
        if (PeerRole.IsHost)
        {
            SetPose(Bounded(position), rotation);
            return;
        }
        if (info.Sender.Number == 0 && !ownerFromHost) OwnerID = id ?? "";
        SetPose(position, rotation);
    }

    /// <summary>The owner and team the host gave a client's projectile.</summary>
    [RemoteCall(From.Host)]
    public void ownerUpdate(string id, string team)
    {
        OwnerID = id ?? "";
        OwnerTeam = team ?? "";
        ownerFromHost = true;
    }

    // A step no faster than the fastest throw since the last one, and never past the reach of a throw from where it was made.
    Vector3 Bounded(Vector3 position)
    {
        float now = Clock.Time;
        float step = MaxSpeed * MathF.Max(now - lastAt, Clock.DeltaTime) + 0.5f;
        var move = position - lastPosition;
        if (move.Length() > step) position = lastPosition + Vector3.Normalize(move) * step;
        var flown = position - startPosition;
        if (flown.Length() > MaxFlight) position = startPosition + Vector3.Normalize(flown) * MaxFlight;
        lastPosition = position;
        lastAt = now;
        return position;
    }

    void SetPose(Vector3 position, Quaternion rotation)
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Velocity = Vector3.Zero;
        transform.Position = position;
        transform.Rotation = rotation;
    }

    /// <summary>Ends the projectile: offline here, networked on every peer through the network.</summary>
    public void OnDead()
    {
        if (PeerRole.IsOffline || networkViewer == null)
        {
            Destroy(gameObject);
            return;
        }
        Network.RemoveRPCs(networkViewer);
        Network.Destroy(networkViewer);
    }

    public override void OnQuit() => isQuitting = true;

    /// <summary>Every peer leaves its own blast, with the owner it knows.</summary>
    public override void OnRemove()
    {
        if (isQuitting || App.IsQuitting || Spawn == null || Level.IsLoading || refused) return;
        // a joiner replaying an old removal, or a projectile that goes because its player left: no blast now
        if (networkViewer != null && (networkViewer.RemovedByReplay || networkViewer.RemovedWithOwner)) return;
        var copy = Instantiate(Spawn, transform.Position, transform.Rotation);
        foreach (var d in copy.GetComponents<DamageBase>())
        {
            d.OwnerID = OwnerID;
            d.OwnerTeam = OwnerTeam;
        }
    }

    /// <summary>
    /// The living character of <paramref name="player"/> with its feet within <paramref name="reach"/>
    /// of <paramref name="position"/>, or null.
    /// </summary>
    public static CharacterSystem? CharacterOf(NetworkPlayer player, Vector3 position, float reach)
    {
        string id = player.Number.ToString(CultureInfo.InvariantCulture);
        foreach (var c in FindAll<CharacterSystem>())
            if (c.isAlive && !c.IsDestroyed && c.ID == id && Vector3.Distance(c.transform.Position, position) <= reach) return c;
        return null;
    }

    /// <summary>
    /// The host's check of a client's throw (see <see cref="TemplateLibrary.RegisterClientCreatable(string, GameObject, CreationCheck)"/>):
    /// the thrower must be a connected player with a living character near where the projectile appears.
    /// </summary>
    public static string? RefuseThrow(NetworkPlayer creator, Vector3 position, Quaternion rotation)
    {
        if (!Finite(position)) return "not a finite position";
        if (!Array.Exists(Network.Connections, p => p.Number == creator.Number)) return "not a connected player";
        if (CharacterOf(creator, position, ThrowReach) == null) return $"no living character of its own within {ThrowReach} of it";
        return null;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    int refusals;

    void Refuse(int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {nameof(PositionUpdate)} for {gameObject.Name} from player {sender}: {why} ({refusals} so far)");
    }
}
