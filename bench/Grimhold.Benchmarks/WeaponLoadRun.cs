using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded run: 8 joined players firing automatic rifles at 100 zombies, on a host and 8 clients
/// on 127.0.0.1 at 60 frames/s. Each client drives the game's own player character holding the
/// catalogue's rifle and shoots at the rifle's rate, with its spread, as its held rifle would;
/// the host checks every shot against the rifle, resolves it and passes it on. The run measures
/// the host's frame time and the bytes a second of game time each client receives, first with
/// everyone standing still and then firing. Nine runtimes share the machine, so the frames run
/// slower than real time; the frame count, not the clock, bounds the run.
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- weapon-load [--seconds 10]`
/// </summary>
public static class WeaponLoadRun
{
    const int Players = 8, Zombies = 100;
    const float Frame = CharacterYard.Frame;

    public static int Run(string[] args)
    {
        double seconds = 10;
        int a = Array.IndexOf(args, "--seconds");
        if (a >= 0 && a + 1 < args.Length && double.TryParse(args[a + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;

        var host = Make("host");
        var clients = Enumerable.Range(1, Players).Select(n => Make("client" + n)).ToList();
        try
        {
            CharacterYard.Join(host, clients);
            string template = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[0]);
            var onHost = new List<PlayerCharacter>();
            using (host.Enter())
            {
                for (int z = 0; z < Zombies; z++)
                {
                    var at = new Vector3((z % 20 - 9.5f) * 2f, 0.05f, 30f + z / 20 * 3f);
                    Network.Instantiate(CharacterTemplates.Zombie, at, Quat.Euler(0f, 180f, 0f), 0);
                }
                for (int p = 0; p < Players; p++)
                {
                    string id = clients[p].GetModule<NetworkPeer>().LocalNumber.ToString(CultureInfo.InvariantCulture);
                    var c = Network.Instantiate(template, new Vector3((p - 3.5f) * 2f, 0.05f, 0f), Quaternion.Identity, 0)!.GetComponent<PlayerCharacter>()!;
                    c.ReceivePlayerInfo(id, "", "key" + id, "shooter" + id, "user" + id);
                    onHost.Add(c);
                }
            }
            var drivers = new PlayerCharacter[Players];
            CharacterYard.StepUntil(() =>
            {
                for (int p = 0; p < Players; p++) drivers[p] ??= Driver(clients[p], onHost[p])!;
                return drivers.All(d => d != null);
            }, host, clients);
            // each player takes the rifle into its hands; the host sees it through the equipment
            for (int p = 0; p < Players; p++)
                using (clients[p].Enter())
                {
                    var inv = drivers[p].inventory!;
                    inv.EquipItemByCollector(inv.Items.First(i => i.Item!.ItemName == "Rifle"));
                }
            var rifle = ItemCatalogue.Rows.First(r => r.Name == "Rifle").Use;
            Settle(host, clients, 2.0);
            int held = onHost.Count(c => AttackBounds.HeldWeapon(c)?.ItemID is { Length: > 0 } id && id == drivers[0].inventory!.FPSEquipment!.ItemID);

            Console.WriteLine($"weapon-load: host + {Players} clients on 127.0.0.1, {Players} players with rifles ({rifle.Rate} s a shot), {Zombies} zombies, {seconds} s of game time standing then {seconds} s firing, at 60 frames a second of game time (rates per second of game time)");
            Console.WriteLine($"host copies holding the rifle: {held} of {Players}");
            var standing = Measure(host, clients, seconds, null);
            var rng = new Random(3);
            float[] next = new float[Players];
            long shots = 0;
            var firing = Measure(host, clients, seconds, t =>
            {
                for (int p = 0; p < Players; p++)
                {
                    if (t < next[p]) continue;
                    next[p] = t + rifle.Rate;
                    var c = drivers[p];
                    using (clients[p].Enter())
                    {
                        var forward = c.transform.Forward;
                        float k = rifle.Spread * 0.001f;
                        var d = forward + new Vector3(((float)rng.NextDouble() * 2f - 1f) * k, ((float)rng.NextDouble() * 2f - 1f) * k, 0f);
                        // chest high, down a line of zombies
                        c.DoDamage(c.transform.Position + new Vector3(0f, 1.2f, 0f), new[] { d * 10f }, rifle.Damage, rifle.Range, rifle.Penetrate, c.ID, c.Team);
                    }
                    shots++;
                }
            });
            int dead = 0, hurt = 0;
            using (host.Enter())
            {
                var zombies = host.Scene.FindAll<HumanCharacter>();
                dead = Zombies - zombies.Count(z => z.isAlive && !z.IsDestroyed);
                hurt = zombies.Count(z => z.HP < z.HPmax);
            }
            Console.WriteLine($"standing: host frame {standing.HostMs:F2} ms mean, {standing.HostMax:F2} ms worst; each client receives {standing.Down:F0} B/s");
            Console.WriteLine($"firing:   host frame {firing.HostMs:F2} ms mean, {firing.HostMax:F2} ms worst; each client receives {firing.Down:F0} B/s, sends {firing.Up:F0} B/s");
            Console.WriteLine($"shots fired: {shots} ({shots / seconds:F0} a second), zombies hurt on the host: {hurt}, down: {dead}");
            Console.WriteLine($"firing costs each client {firing.Down - standing.Down:F0} B/s over standing");
            Console.WriteLine($"refused on the host: {host.GetModule<NetworkPeer>().Stats.Refused}");
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            host.Dispose();
        }
    }

    static Runtime Make(string name)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            LogPrefix = name,
            Settings = new() { ["net-bind"] = "127.0.0.1", ["net-timeout-ms"] = "600000" },
        });
        CharacterTemplates.Install(rt);
        rt.Levels.Register("range", b =>
        {
            var managers = new GameObject("Managers");
            managers.AddComponent(new GameManager { PlayerID = "0" });
            managers.AddComponent<GrimholdManager>();
            managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Items(b.Runtime) });
            b.Add(managers);
            var floor = new GameObject("Floor") { Tag = "scene" };
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
            b.Add(floor);
        });
        rt.LoadLevelNow("range");
        return rt;
    }

    static PlayerCharacter? Driver(Runtime rt, PlayerCharacter onHost)
    {
        int view = onHost.networkViewer!.ViewID;
        return rt.GetModule<NetworkPeer>().FindView(view)?.GetComponent<PlayerCharacter>() is { } c && c.ID == onHost.ID ? c : null;
    }

    static void Settle(Runtime host, List<Runtime> clients, double seconds) => Measure(host, clients, seconds, null);

    /// <summary>Steps every runtime for that many seconds of game time (as many frames as it takes, however long they take); the rates are per second of game time.</summary>
    static (double HostMs, double HostMax, double Down, double Up) Measure(Runtime host, List<Runtime> clients, double seconds, Action<float>? drive)
    {
        long down0 = clients.Sum(c => c.GetModule<NetworkPeer>().Stats.BytesReceived);
        long up0 = clients.Sum(c => c.GetModule<NetworkPeer>().Stats.BytesSent);
        var frameWatch = new Stopwatch();
        double hostTotal = 0, hostMax = 0;
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int frame = 0; frame < frames; frame++)
        {
            drive?.Invoke(frame * Frame);
            frameWatch.Restart();
            host.Step(Frame);
            double ms = frameWatch.Elapsed.TotalMilliseconds;
            hostTotal += ms;
            hostMax = Math.Max(hostMax, ms);
            foreach (var c in clients) c.Step(Frame);
        }
        double elapsed = frames * Frame;
        long down = clients.Sum(c => c.GetModule<NetworkPeer>().Stats.BytesReceived) - down0;
        long up = clients.Sum(c => c.GetModule<NetworkPeer>().Stats.BytesSent) - up0;
        return (hostTotal / Math.Max(frames, 1), hostMax, down / elapsed / clients.Count, up / elapsed / clients.Count);
    }
}
