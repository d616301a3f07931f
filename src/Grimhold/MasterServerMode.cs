using System.Diagnostics;
using System.Net;
using Grimhold.Engine;

namespace Grimhold.App;

/// <summary>`Grimhold master-server --port N`: keeps the list of hosted games until Ctrl+C or SIGTERM (or --seconds).</summary>
public static class MasterServerMode
{
    /// <summary>A host that misses this many seconds of heartbeats (four at the default rate) leaves the list.</summary>
    public const double ExpirySeconds = 20;

    public static int Run(GameOptions o, string dataDir)
    {
        using var service = new MasterServerService(o.MasterServerPort, IPAddress.Any, ExpirySeconds);
        service.Log = line => Console.WriteLine($"[master] {line}");
        if (!service.Start(out var error))
        {
            Console.Error.WriteLine($"Grimhold: {error}");
            return 2;
        }
        Console.WriteLine($"[master] master server listening on port {service.Port}");
        var clock = Stopwatch.StartNew();
        using (var stop = new ConsoleStop())
        {
            while (!stop.Requested)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (o.Seconds.HasValue && now >= o.Seconds.Value) break;
                try { service.Poll(now); }
                catch (Exception e) { Console.Error.WriteLine($"[master] poll failed: {e.Message}"); }
                Thread.Sleep(5);
            }
        }
        Console.WriteLine($"[master] stopping with {service.Count} games listed, {service.BadMessages} bad requests ignored");
        return 0;
    }
}
