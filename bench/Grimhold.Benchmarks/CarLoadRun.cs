using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Vehicles;

namespace Grimhold.Benchmarks;

/// <summary>
/// What a driven car costs each client on the wire: Zombie Land hosted to one client, the host's bytes
/// to it per second while its cars stand, then while the small car is driven in circles; the
/// difference is the car's. `dotnet run -c Release --project bench/Grimhold.Benchmarks -- car-load [SECONDS]`.
/// </summary>
static class CarLoadRun
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        using var host = HordeField.Make("host");
        using var client = HordeField.Make("client");
        HordeField.Populate(host, new[] { client }, zombieCount: 0);
        Car car;
        using (host.Enter()) car = host.Scene.FindAll<Car>().First(c => c.VehicleName == Grimhold.Content.Vehicles.CarKinds.Hatchback.Name);
        Steps(host, client, 120, null);
        // standing before and after the drive: what the rest of the level costs meanwhile
        double before = Rate(host, client, seconds, null);
        var start = car.transform.Position;
        double driving = Rate(host, client, seconds, () => car.Drive(new Vector2(0.5f, 0.8f), false));
        float went = Vector3.Distance(start, car.transform.Position), speed = car.car!.Speed;
        Steps(host, client, 300, null);
        double after = Rate(host, client, seconds, null);
        double standing = (before + after) / 2;
        Console.WriteLine($"host to client, cars standing: {before:0} and {after:0} bytes/s");
        Console.WriteLine($"the car went {went:0.0} units from where it started, at {speed:0} km/h at the end of the drive");
        Console.WriteLine($"host to client, one car driven: {driving:0} bytes/s");
        Console.WriteLine($"a driven car costs each client: {driving - standing:0} bytes/s");
        return 0;
    }

    static double Rate(Runtime host, Runtime client, double seconds, Action? drive)
    {
        long before = host.GetModule<NetworkPeer>().Stats.BytesSent;
        int frames = (int)(seconds / HordeField.Frame);
        Steps(host, client, frames, drive);
        return (host.GetModule<NetworkPeer>().Stats.BytesSent - before) / seconds;
    }

    static void Steps(Runtime host, Runtime client, int frames, Action? drive)
    {
        for (int i = 0; i < frames; i++)
        {
            if (drive != null) using (host.Enter()) drive();
            host.Step(HordeField.Frame);
            client.Step(HordeField.Frame);
        }
    }
}
