using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.Vehicles;

/// <summary>
/// Something players sit in: its seats, the get-in action, its network-wide ID and its pose on
/// every peer. The host (or the offline game) decides every seating: a client asks to get in or out,
/// the host checks the asker and the seat and announces the result through the character's driver,
/// so two players never hold one seat. Clients show the host's pose between the states they receive.
/// </summary>
public class Vehicle : DamageManager
{
    /// <summary>How close a client's character must stand to the vehicle for the host to seat it.</summary>
    public const float SeatReach = 6f;
    /// <summary>Longest vehicle or seat ID taken from a peer.</summary>
    public const int MaxIdLength = 32;

    public List<Seat> Seats = new();
    public string VehicleName = "";
    public string VehicleID = "";
    public bool incontrol;
    public bool ShowInfo;

    static int numbers;
    [NotCopied] bool announced;
    [NotCopied] int refusals;
    [NotCopied] SnapshotBuffer<Pose>? received;
    [NotCopied] Vector3 sentPosition;
    [NotCopied] Quaternion sentRotation;

    /// <summary>Calls about this vehicle refused from peers that may not make them.</summary>
    public int Refusals => refusals;

    public override void OnCreate()
    {
        base.OnCreate();
        // the same on every peer for a vehicle placed in the level; the host's is announced anyway
        if (networkViewer != null && networkViewer.ViewID != 0) VehicleID = "V_" + networkViewer.ViewID;
        else if (PeerRole.IsAuthoritative) VehicleID = "V_" + Interlocked.Increment(ref numbers);
        if (Seats.Count == 0) Seats = GetComponentsInChildren<Seat>().ToList();
        foreach (var s in Seats) if (s != null) s.VehicleRoot ??= this;
    }

    /// <summary>The first seat nobody holds, or null.</summary>
    public Seat? FindOpenSeat()
    {
        foreach (var s in Seats) if (s != null && !s.Active) return s;
        return null;
    }

    public Seat? FindSeat(string seatID)
    {
        foreach (var s in Seats) if (s != null && s.SeatID == seatID) return s;
        return null;
    }

    /// <summary>The get-in action. A client asks the host; the host and the offline game seat at once.</summary>
    public virtual void Pickup(DamageManager? character)
    {
        if (character == null || !isAlive || IsDestroyed) return;
        if (!character.IsMine && !PeerRole.IsOffline) return;
        var driver = character.GetComponent<CharacterDriver>();
        if (driver == null || driver.DrivingSeat != null) return;
        if (PeerRole.IsClient)
        {
            networkViewer?.RPC(nameof(requestSeat), RPCMode.Server);
            return;
        }
        TakeSeat(driver, character);
    }

    void TakeSeat(CharacterDriver driver, DamageManager character)
    {
        foreach (var s in Seats)
        {
            if (s == null || s.passenger != null) continue;
            Log.Info("Pick up " + character.gameObject.Name);
            s.GetIn(driver);
            return;
        }
    }

    /// <summary>A client's get-in, checked: its own live character, on foot, near this live vehicle.</summary>
    [RemoteCall(From.Clients)]
    public void requestSeat(NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        var driver = DriverOf(info.Sender);
        if (driver?.character is not { } character || !character.isAlive) { Refuse(nameof(requestSeat), info, "no live character"); return; }
        if (!isAlive) { Refuse(nameof(requestSeat), info, "the vehicle is wrecked"); return; }
        if (driver.DrivingSeat != null) { Refuse(nameof(requestSeat), info, "already seated"); return; }
        if (Vector3.Distance(character.transform.Position, transform.Position) > SeatReach) { Refuse(nameof(requestSeat), info, "too far from the vehicle"); return; }
        TakeSeat(driver, character);
    }

    /// <summary>A client's get-out, checked: only its own character, only from a seat of this vehicle.</summary>
    [RemoteCall(From.Clients)]
    public void requestLeave(NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        var driver = DriverOf(info.Sender);
        var seat = driver?.DrivingSeat;
        if (driver == null || seat == null || seat.VehicleRoot != this) { Refuse(nameof(requestLeave), info, "not seated here"); return; }
        seat.GetOut(driver);
    }

    /// <summary>Leaving: the host and the offline game at once, a client by asking.</summary>
    public void Leave(CharacterDriver driver)
    {
        var seat = driver.DrivingSeat;
        if (seat == null || seat.VehicleRoot != this) return;
        if (PeerRole.IsClient)
        {
            Released(seat);
            networkViewer?.RPC(nameof(requestLeave), RPCMode.Server);
            return;
        }
        seat.GetOut(driver);
    }

    /// <summary>The driver component of the character a player drives (its ID is the player's number).</summary>
    protected static CharacterDriver? DriverOf(NetworkPlayer player)
    {
        string id = player.ToString();
        foreach (var d in FindAll<CharacterDriver>())
            if (d.character != null && d.character.ID == id && !d.IsDestroyed) return d;
        return null;
    }

    /// <summary>The seated character, when the sender is the one in this vehicle's driver's seat.</summary>
    protected bool FromSeatedDriver(in NetworkMessageInfo info)
    {
        if (info.Sender.Number == 0) return true;
        string id = info.Sender.ToString();
        foreach (var s in Seats)
            if (s != null && s.IsDriver && s.passenger?.character is { } c && !s.passenger.IsDestroyed && c.ID == id) return true;
        return false;
    }

    protected void Refuse(string method, in NetworkMessageInfo info, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} from player {info.Sender.Number}: {why} ({refusals} so far)");
    }

    /// <summary>Called by the driver each frame while it sits in a driver's seat.</summary>
    public virtual void Drive(Vector2 input, bool brake) { }

    /// <summary>A hook for what a vehicle does when its driver goes: nothing here.</summary>
    public virtual void Ejected() { }

    /// <summary>The controls go with the driver: called on every peer when a driver's seat empties.</summary>
    protected virtual void Released(Seat seat) => incontrol = false;

    public void UpdateSeat(CharacterDriver driver, Seat seat, bool sit)
    {
        driver.OnVehicle(VehicleID, seat.SeatID, sit);
        if (!sit && seat.IsDriver) Released(seat);
    }

    /// <summary>A seat found its passenger gone (removed, or taken away): a driver's seat lets go of the controls.</summary>
    internal void SeatLeft(Seat seat, CharacterDriver gone)
    {
        if (seat.IsDriver) Released(seat);
        if (PeerRole.IsHost && !gone.IsDestroyed) gone.OnVehicle(VehicleID, seat.SeatID, false);
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Before a wreck is removed, everyone in it is put out alive, on every peer.</summary>
    public void OnThisThingDead()
    {
        PutEveryoneOut();
        if (PeerRole.IsHost && networkViewer != null) networkViewer.RPC(nameof(ejectAll), RPCMode.Others);
        Ejected();
    }

    /// <summary>The host's word that the vehicle is going: its removal follows on the same channel.</summary>
    [RemoteCall(From.Host)]
    public void ejectAll() => PutEveryoneOut();

    void PutEveryoneOut()
    {
        foreach (var s in Seats)
        {
            if (s == null) continue;
            if (s.passenger is { } p && !p.IsDestroyed)
            {
                if (PeerRole.IsAuthoritative) s.GetOut(p);
                else s.OnSeat(p, false);
            }
            s.CleanSeat();
        }
    }

    // ---- the look-at prompt ----------------------------------------------------------------------

    public void GetInfo() => ShowInfo = true;

    public override void OnFixedStep() => ShowInfo = false;

    public override void OnGui()
    {
        if (!ShowInfo || Camera.Main is not { } camera) return;
        var p = camera.WorldToScreenPoint(transform.Position);
        if (p.Z <= 0f) return;
        GUI.skin.Label.Alignment = TextAnchor.MiddleCenter;
        GUI.Label(new Rect(p.X, Screen.Height - p.Y, 200, 60), "Get in\n" + VehicleName);
    }

    // ---- the frame: pose, health, ID -------------------------------------------------------------

    public override void OnFrame() => VehicleUpdate();

    /// <summary>The host's pose and ID announcements, the damage step, and on clients the shown pose.</summary>
    protected void VehicleUpdate()
    {
        if (networkViewer != null && PeerRole.IsHost)
        {
            var t = transform;
            // state: goes out at the tick and only when it moved
            if (t.Position != sentPosition || t.Rotation != sentRotation)
            {
                sentPosition = t.Position;
                sentRotation = t.Rotation;
            }
            networkViewer.RPC(nameof(UpdateTransform), RPCMode.Others, sentPosition, sentRotation);
        }
        else if (PeerRole.IsClient) FollowPose();
        DamageUpdate();
        if (networkViewer != null && PeerRole.IsHost && !announced)
        {
            announced = true;
            networkViewer.RPC(nameof(UpdateVehicle), RPCMode.OthersBuffered, VehicleID);
        }
    }

    /// <summary>The host's ID for this vehicle, sent once and kept for those who join later.</summary>
    [RemoteCall(From.Host)]
    public void UpdateVehicle(string id)
    {
        if (id == null || id.Length > MaxIdLength) return;
        VehicleID = id;
    }

    /// <summary>The host's pose, at the tick: kept to be shown a little in the past, between two states.</summary>
    [RemoteCall(From.Host, State = true)]
    public void UpdateTransform(Vector3 position, Quaternion rotation, NetworkMessageInfo info)
    {
        if (PeerRole.IsAuthoritative) return;
        if (!Finite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f) return;
        rotation = Quaternion.Normalize(rotation);
        bool first = received == null;
        received ??= new SnapshotBuffer<Pose>(Pose.Blend);
        if (first) transform.SetPositionAndRotation(position, rotation);
        received.Add(info.Timestamp, new Pose(position, rotation), Network.Time);
    }

    void FollowPose()
    {
        if (received == null || !received.TrySample(Network.Time, out var pose)) return;
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
