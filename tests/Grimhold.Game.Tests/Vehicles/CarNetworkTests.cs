using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.Vehicles;

namespace Grimhold.Game.Tests.Vehicles;

/// <summary>Two joined players and a car of the hosted sandbox: the host hands out its seats, takes input only from its driver, and shows everyone where it goes.</summary>
public class CarNetworkTests
{
    static PlayerCharacter? Character(Runtime rt, string id) =>
        rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed));

    static Car CarOn(Runtime rt) => rt.In(() => rt.Scene.FindByName("Hatchback")!.GetComponent<Car>()!);

    static Seat? SeatOf(Runtime rt, string id) =>
        rt.In(() => CarOn(rt).Seats.FirstOrDefault(s => s.passenger?.character?.ID == id));

    [Fact]
    public void Two_players_asking_for_the_driving_seat_get_one_each_the_driver_drives_the_passenger_is_refused_and_copies_follow()
    {
        using var net = GameRig.Hosting("sandbox");
        var a = net.Join("Ann");
        var b = net.Join("Bob");
        string idA = a.In(() => Grimhold.gameManager!.PlayerID), idB = b.In(() => Grimhold.gameManager!.PlayerID);
        net.Pump(() => Character(a, idA) != null && Character(b, idB) != null && Character(net.Host, idA) != null && Character(net.Host, idB) != null
                       && Character(a, idB) != null && Character(b, idA) != null, maxFrames: 900);
        var onHost = CarOn(net.Host);
        net.Run(30);
        var parked = onHost.transform.Position;

        // both walk up to the car (each client moves its own character) and ask in the same frame
        foreach (var (rt, id, side) in new[] { (a, idA, 1f), (b, idB, -1f) })
            rt.In(() => Character(rt, id)!.transform.Position = CarOn(rt).transform.Position + CarOn(rt).transform.Right * (2.2f * side) + new Vector3(0f, 0.2f, 0f));
        net.Pump(() => new[] { idA, idB }.All(id => Vector3.Distance(Character(net.Host, id)!.transform.Position, parked) < Vehicle.SeatReach - 1f));
        a.In(() => CarOn(a).Pickup(Character(a, idA)));
        b.In(() => CarOn(b).Pickup(Character(b, idB)));
        net.Pump(() => SeatOf(net.Host, idA) != null && SeatOf(net.Host, idB) != null
                       && a.In(() => Character(a, idA)!.GetComponent<CharacterDriver>()!.DrivingSeat) != null
                       && b.In(() => Character(b, idB)!.GetComponent<CharacterDriver>()!.DrivingSeat) != null);
        var seatA = SeatOf(net.Host, idA)!;
        var seatB = SeatOf(net.Host, idB)!;
        Assert.NotSame(seatA, seatB);
        Assert.True(seatA.IsDriver ^ seatB.IsDriver, "exactly one of them holds the driver's seat");
        var (driverRt, driverId, passengerRt) = seatA.IsDriver ? (a, idA, b) : (b, idB, a);
        // every peer agrees on who sits where
        foreach (var rt in new[] { a, b })
            Assert.Equal(seatA.SeatID, rt.In(() => CarOn(rt).Seats.First(s => s.passenger?.character?.ID == idA).SeatID));

        // the driver holds W on its own keyboard; the car moves on the host and every copy follows it closely
        var feed = driverRt.GetModule<InputSystem>().Feed;
        var copies = new[] { CarOn(a), CarOn(b) };
        float worst = 0f;
        feed.SetKey(Key.W, true);
        for (int i = 0; i < 200; i++)
        {
            net.Run(1);
            if (i > 60) worst = MathF.Max(worst, copies.Max(c => Vector3.Distance(c.transform.Position, onHost.transform.Position)));
        }
        feed.SetKey(Key.W, false);
        float moved = Vector3.Distance(parked, onHost.transform.Position);
        Assert.True(moved > 6f, $"the host's car moved only {moved} units");
        Assert.True(worst < 2.5f, $"a copy trailed the host's car by {worst}");
        Assert.True(copies.All(c => c.GetComponent<Rigidbody>()!.IsKinematic), "a client simulated the car itself");
        feed.SetKey(Key.Space, true);
        net.Pump(() => onHost.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f, maxFrames: 900);
        feed.SetKey(Key.Space, false);
        net.Pump(() => copies.All(c => Vector3.Distance(c.transform.Position, onHost.transform.Position) < 0.05f), maxFrames: 300);

        // the passenger forges the driver's call: refused and counted, and the car stays
        long refused = net.Host.In(() => Network.Stats.Refused);
        var stopped = onHost.transform.Position;
        passengerRt.In(() => CarOn(passengerRt).networkViewer!.RPC("driving", RPCMode.Server, new Vector3(0f, 1f, 0f), false));
        net.Pump(() => onHost.Refusals > 0);
        net.Run(60);
        Assert.True(net.Host.In(() => Network.Stats.Refused) > refused);
        Assert.False(onHost.incontrol);
        Assert.True(Vector3.Distance(stopped, onHost.transform.Position) < 0.3f, "the forged throttle moved the car");

        // the driver gets out with F: the seat is free on every peer
        var keys = driverRt.GetModule<InputSystem>().Feed;
        keys.TapKey(Key.F);
        net.Pump(() => SeatOf(net.Host, driverId) == null && SeatOf(a, driverId) == null && SeatOf(b, driverId) == null);
        Assert.Null(driverRt.In(() => Character(driverRt, driverId)!.transform.Parent));
    }
}
