using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.Vehicles;

/// <summary>
/// One seat of a vehicle. It holds at most one <see cref="CharacterDriver"/> and keeps the driver's
/// body under it, glued in place every physics step. The authoritative peer decides who sits here;
/// other peers mirror it through <see cref="OnSeat"/>.
/// </summary>
public class Seat : Behaviour
{
    public Vehicle? VehicleRoot;
    public string SeatID = "S1";
    /// <summary>ID of the seated character, as the authoritative peer knows it.</summary>
    public string CharacterID = "";
    public bool IsDriver;
    /// <summary>Occupied on this peer.</summary>
    public bool Active;
    public CharacterDriver? passenger;
    /// <summary>How far beside the seat, across the vehicle, a leaving character is put.</summary>
    public float ExitDistance = 1.6f;

    public override void OnEnable()
    {
        VehicleRoot ??= GetComponentInParent<Vehicle>();
    }

    /// <summary>Seats the driver here (authoritative peer) and announces it.</summary>
    public void GetIn(CharacterDriver driver)
    {
        Sit(driver);
        driver.LastSeat = SeatID;
        CharacterID = driver.character?.ID ?? "";
        Log.Info($"{Core.TextBounds.ForLog(driver.character?.UserName)} got into {VehicleRoot?.gameObject.Name} ({SeatID})");
        VehicleRoot?.UpdateSeat(driver, this, true);
    }

    /// <summary>Puts the driver out beside the vehicle (authoritative peer) and announces it.</summary>
    public void GetOut(CharacterDriver driver)
    {
        if (passenger != driver) return;
        Stand(driver);
        CharacterID = "";
        Log.Info($"{Core.TextBounds.ForLog(driver.character?.UserName)} got out of {VehicleRoot?.gameObject.Name} ({SeatID})");
        VehicleRoot?.UpdateSeat(driver, this, false);
    }

    /// <summary>The mirror of a seating decided elsewhere: the same moves, nothing sent.</summary>
    public void OnSeat(CharacterDriver driver, bool sit)
    {
        if (sit) Sit(driver);
        else if (passenger == driver || driver.DrivingSeat == this) Stand(driver);
    }

    void Sit(CharacterDriver driver)
    {
        if (passenger != null && passenger != driver && !passenger.IsDestroyed) Stand(passenger);
        Active = true;
        passenger = driver;
        var t = driver.transform;
        t.SetParent(transform, keepWorld: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        SetCollider(driver, false);
        driver.DrivingSeat = this;
    }

    void Stand(CharacterDriver driver)
    {
        Active = false;
        passenger = null;
        if (driver.IsDestroyed) return;
        var t = driver.transform;
        t.SetParent(null, keepWorld: true);
        t.Position = ExitPoint();
        // upright again, facing the way the vehicle faces
        t.Rotation = Quat.Euler(0f, Quat.ToEuler(transform.Rotation).Y, 0f);
        SetCollider(driver, true);
        if (driver.DrivingSeat == this) driver.DrivingSeat = null;
    }

    /// <summary>
    /// Beside the vehicle on the seat's side, a little above the seat's floor: a character put
    /// back where it sat would stand inside the body it just left.
    /// </summary>
    public Vector3 ExitPoint()
    {
        var root = VehicleRoot != null ? VehicleRoot.transform : transform.Root;
        float side = root.InverseTransformPoint(transform.Position).X < 0f ? -1f : 1f;
        var flatRight = root.Right;
        flatRight.Y = 0f;
        flatRight = Vec.Normalized(flatRight);
        if (flatRight == Vector3.Zero) flatRight = Vec.Right;
        return transform.Position + flatRight * side * ExitDistance + Vec.Up * 0.3f;
    }

    static void SetCollider(CharacterDriver driver, bool on)
    {
        var cc = driver.GetComponent<CharacterController>();
        if (cc != null) cc.Enabled = on;
    }

    /// <summary>Puts out every character under the seat, whatever the seat thought it held.</summary>
    public void CleanSeat()
    {
        foreach (var d in GetComponentsInChildren<CharacterDriver>())
            if (d.DrivingSeat == this || d.transform.Parent == transform) Stand(d);
        Active = false;
        passenger = null;
        Log.Info(" Clean Seat! " + SeatID);
    }

    /// <summary>A seat whose passenger is gone (removed, or taken away) is free again.</summary>
    public void CheckSeat()
    {
        if (passenger == null) { Active = false; return; }
        if (passenger.IsDestroyed || passenger.transform.Parent != transform)
        {
            var gone = passenger;
            passenger = null;
            Active = false;
            CharacterID = "";
            VehicleRoot?.SeatLeft(this, gone);
        }
    }

    public override void OnFrame()
    {
        if (passenger != null && !passenger.IsDestroyed && PeerRole.IsAuthoritative)
        {
            CharacterID = passenger.character?.ID ?? "";
            VehicleRoot?.UpdateSeat(passenger, this, true); // state: costs nothing while unchanged
        }
        CheckSeat();
    }

    // a seated body stays put whatever its own motor or the network did to it this step
    public override void OnFixedStep()
    {
        var p = passenger;
        if (p == null || p.IsDestroyed) return;
        var t = p.transform;
        if (t.Parent != transform) t.SetParent(transform, keepWorld: false);
        if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
    }
}
