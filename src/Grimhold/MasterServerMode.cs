/*
 * Runs the master server as a blocking console loop. It starts the service, polls it with the
 * seconds elapsed since the start, sleeping 5 ms after each round, and prints the service's
 * counters on the way out. The exit code is 2 when the service cannot start and 0 after a stop
 * request or the time limit.
 */
using System.Diagnostics;
using System.Net;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>`Grimhold master-server --port N`: keeps the list of hosted games until Ctrl+C or SIGTERM (or --seconds).</summary>
public static class MasterServerMode
{
    public static int Run(GameOptions o, string dataDir)
    {
        using var service = new MasterServerService(o.MasterServerPort, IPAddress.Any, o.MasterExpiry ?? MasterServerService.DefaultExpirySeconds);
        service.Log = line => Console.WriteLine($"[master] {line}");
        if (!service.Start(out var error))
        {
            Console.Error.WriteLine($"Grimhold: {error}");
            return 2;
        }
        Console.WriteLine($"[master] master server listening on port {service.Port} (games leave the list after {service.ExpirySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s of silence)");
        var clock = Stopwatch.StartNew();
        using (var stop = new ConsoleStop())
        {
            while (!stop.Requested)
            {
                double now = clock.Elapsed.TotalSeconds;
                // Tested before the poll, so a limit of 0 seconds ends the loop without polling
                // once.
                if (o.Seconds.HasValue && now >= o.Seconds.Value) break;
                // A poll that throws is only reported, so one failure does not take the listed
                // games down with it.
                try { service.Poll(now); }
                catch (Exception e) { Console.Error.WriteLine($"[master] poll failed: {e.Message}"); }
                Thread.Sleep(5);
            }
        }
        Console.WriteLine($"[master] stopping with {service.Count} games listed, {service.BadMessages} bad requests ignored, "
            + $"{service.Unproven} unproven requests challenged, {service.RefusedRegistrations} registrations refused, {service.ThrottledReplies} replies held back, "
            + $"{service.ReplacedRecords} games replaced by newer ones");
        return 0;
    }
}
