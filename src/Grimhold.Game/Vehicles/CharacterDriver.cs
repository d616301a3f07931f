using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.Vehicles;

/// <summary>
/// Lets a character sit in a vehicle seat: forwards its driving input while it holds a driver's
/// seat, lets it leave, and tells the other peers where it sits. Seating is the host's word: the
/// host sends it as state on the character's view (the view is the host's), and every other peer
/// seats its copy, retrying until the named vehicle is known there.
/// </summary>
public class CharacterDriver : Behaviour
{
    public Seat? DrivingSeat;
    public string LastSeat = "";
    public NetworkView? networkViewer;
    public CharacterSystem? character;

    [NotCopied] string wantedVehicle = "", wantedSeat = "";
    [NotCopied] bool wantedSit, wanted;
    /// <summary>A client's seat it asked to leave: no more driving from it while the host decides.</summary>
    [NotCopied] Seat? leaving;

    public override void OnEnable()
    {
        networkViewer ??= GetComponent<NetworkView>();
        character ??= GetComponent<CharacterSystem>();
    }

    /// <summary>Steer (x) and throttle (y), each −1..1, and the brake; only a driver's seat passes them on.</summary>
    public void Drive(Vector2 input, bool brake)
    {
        var seat = DrivingSeat;
        if (leaving != null && leaving != seat) leaving = null;
        if (seat == null || !seat.IsDriver || seat.VehicleRoot == null || seat == leaving) return;
        seat.VehicleRoot.Drive(input, brake);
    }

    /// <summary>Leaves the occupied seat (a client asks the host).</summary>
    public void OutVehicle()
    {
        if (character == null || DrivingSeat?.VehicleRoot is not { } vehicle) return;
        if (PeerRole.IsClient) leaving = DrivingSeat;
        vehicle.Leave(this);
    }

    /// <summary>The host's announcement of this character's seating, as state: sent when it changes.</summary>
    public void OnVehicle(string vehicleID, string seatID, bool isSit)
    {
        if (networkViewer == null || !PeerRole.IsHost) return;
        networkViewer.RPC(nameof(onVehicle), RPCMode.Others, vehicleID, seatID, isSit);
    }

    [RemoteCall(From.Host, State = true)]
    public void onVehicle(string vehicleID, string seatID, bool isSit)
    {
        if (character == null || vehicleID == null || seatID == null) return;
        if (vehicleID.Length > Vehicle.MaxIdLength || seatID.Length > Vehicle.MaxIdLength) return;
        wantedVehicle = vehicleID;
        wantedSeat = seatID;
        wantedSit = isSit;
        wanted = true;
        Apply();
    }

    // a vehicle whose ID has not arrived yet is found on a later frame
    public override void OnFrame()
    {
        if (wanted) Apply();
    }

    void Apply()
    {
        Vehicle? vehicle = null;
        foreach (var v in FindAll<Vehicle>())
            if (v.VehicleID == wantedVehicle) { vehicle = v; break; }
        if (vehicle == null) return;
        wanted = false;
        var seat = vehicle.FindSeat(wantedSeat);
        if (seat == null) return;
        if (wantedSit)
        {
            if (DrivingSeat == seat && seat.passenger == this) return;
            if (DrivingSeat != null && DrivingSeat != seat) DrivingSeat.OnSeat(this, false);
            seat.OnSeat(this, true);
        }
        else if (DrivingSeat == seat) seat.OnSeat(this, false);
    }
}
