/*
 * Measures one player character's network traffic by running a host and three clients in this
 * process and comparing their byte counters. Run joins the clients, has the host create the
 * character under client 1's number, and steps until client 1 holds its own copy. Measure then
 * runs twice on the same peers, first with no callback as the baseline, then with one that moves
 * the character, so the difference is the cost of walking. The clients must have joined before
 * client 1's number is read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded run: what one joined player's character costs the other clients. A host and three
/// clients on 127.0.0.1 at 60 frames/s; client 1 drives its character (created by the host, as
/// spawning does, with its health synced). The run measures the bytes client 2 receives per second
/// while the character stands and while it walks in circles, and the bytes client 1 sends.
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- character-load [--seconds 10]`
/// </summary>
public static class CharacterLoadRun
{
    public static int Run(string[] args)
    {
        double seconds = 10;
        int i = Array.IndexOf(args, "--seconds");
        // A missing, unreadable, zero or negative value leaves the default of 10.
        if (i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;

        var host = CharacterYard.Make("host");
        var clients = Enumerable.Range(1, 3).Select(n => CharacterYard.Make("client" + n)).ToList();
        try
        {
            CharacterYard.Join(host, clients);
            var driverRt = clients[0];
            string id = driverRt.GetModule<NetworkPeer>().LocalNumber.ToString(CultureInfo.InvariantCulture);
            PlayerCharacter onHost;
            using (host.Enter())
            {
                onHost = Network.Instantiate(CharacterYard.Player, new Vector3(0f, 0.05f, 0f), Quaternion.Identity, 0)!.GetComponent<PlayerCharacter>()!;
                onHost.ReceivePlayerInfo(id, "", "key", "walker", "user");
                onHost.InitializeData();
            }
            int view = onHost.networkViewer!.ViewID;
            // Stays null until client 1 has both the view and the matching ID, so the wait below
            // covers the player info as well as the object.
            PlayerCharacter? Driver() => driverRt.GetModule<NetworkPeer>().FindView(view)?.GetComponent<PlayerCharacter>() is { } c && c.ID == id ? c : null;
            CharacterYard.StepUntil(() => Driver() != null, host, clients);
            var driver = Driver()!;

            Console.WriteLine($"character-load: host + 3 clients, one joined player's character, {seconds} s standing then {seconds} s walking, 60 frames/s");
            var standing = Measure(host, clients, seconds, null);
            var start = driver.transform.Position;
            float walked = 0f;
            var last = start;
            var walking = Measure(host, clients, seconds, t =>
            {
                // The heading turns one radian per second of frame time, a full circle in about
                // 6.3 s.
                using (driverRt.Enter()) driver.MoveTo(new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)));
                // Sums the distance frame by frame, since walking in circles can end near the
                // start.
                walked += Vector3.Distance(last, driver.transform.Position);
                last = driver.transform.Position;
            });
            Console.WriteLine($"standing: client 2 receives {standing.Down:F0} B/s, client 1 sends {standing.Up:F0} B/s");
            Console.WriteLine($"walking:  client 2 receives {walking.Down:F0} B/s, client 1 sends {walking.Up:F0} B/s (walked {walked:F1} units)");
            Console.WriteLine($"one walking character costs each other client {walking.Down - standing.Down:F0} B/s over standing, {walking.Down:F0} B/s in all with its health sync");
            Console.WriteLine($"refused on the host: {host.GetModule<NetworkPeer>().Stats.Refused}, character refusals: {onHost.Refusals}");
            return 0;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            host.Dispose();
        }
    }

    /// <summary>
    /// Takes the download from client 2, which only watches, and the upload from client 1, which
    /// drives. The counters are cumulative, so each result is the growth since the start of the
    /// call.
    /// </summary>
    static (double Down, double Up) Measure(Runtime host, List<Runtime> clients, double seconds, Action<float>? drive)
    {
        var watcher = clients[1].GetModule<NetworkPeer>().Stats;
        var driver = clients[0].GetModule<NetworkPeer>().Stats;
        long down0 = watcher.BytesReceived, up0 = driver.BytesSent;
        var sw = Stopwatch.StartNew();
        int frame = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            drive?.Invoke(frame * CharacterYard.Frame);
            host.Step(CharacterYard.Frame);
            foreach (var c in clients) c.Step(CharacterYard.Frame);
            frame++;
            // Each frame is due at a time counted from the start, so a long sleep does not add up:
            // frame 60 is due at 1 s, and at 0.99 s the loop sleeps 10 ms. When late it skips the
            // sleep and catches up.
            double wait = frame * CharacterYard.Frame - sw.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // Divides by the time really taken, which can run past the requested seconds.
        double elapsed = sw.Elapsed.TotalSeconds;
        return ((watcher.BytesReceived - down0) / elapsed, (driver.BytesSent - up0) / elapsed);
    }
}
