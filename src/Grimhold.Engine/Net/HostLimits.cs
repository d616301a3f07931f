using System.Globalization;

namespace Grimhold.Engine;

/// <summary>
/// What one peer may make the host keep, send or compute. Read from the runtime's settings when
/// hosting starts; each has a default that a game of 32 players stays well inside.
/// </summary>
internal sealed class HostLimits
{
    /// <summary>Time an accepted connection has to echo the host's challenge before it is dropped ("net-answer-ms").</summary>
    public double AnswerSeconds = 3;
    /// <summary>Connections from one address that have not answered yet ("net-pending-per-address").</summary>
    public int PendingPerAddress = 16;
    /// <summary>Connections from all addresses that have not answered yet ("net-pending-total").</summary>
    public int PendingTotal = 1024;
    /// <summary>Reliable data queued for one peer and not yet sent before the peer is closed ("net-backlog-kb").</summary>
    public long BacklogBytes = 4096L * 1024;
    /// <summary>Objects one client's creations may have alive at once ("net-client-objects").</summary>
    public int ClientObjects = 256;
    /// <summary>Steady rate of one client's creations ("net-client-creations-per-second").</summary>
    public double ClientCreationsPerSecond = 20;
    /// <summary>Creations one client may make at once before the rate applies ("net-client-creation-burst").</summary>
    public double ClientCreationBurst = 60;
    /// <summary>Calls one client may have in the host's buffer for later joiners ("net-client-buffered-calls"; 0 refuses them all).</summary>
    public int ClientBufferedCalls = 64;
    /// <summary>Bytes of those calls ("net-client-buffered-kb").</summary>
    public long ClientBufferedBytes = 32L * 1024;
    /// <summary>
    /// Templates clients may create on this host besides those registered as client-creatable
    /// ("net-client-creatable", names separated by commas): for load and attack runs against a real host.
    /// </summary>
    public HashSet<string> ClientCreatable = new(StringComparer.Ordinal);

    public static HostLimits From(IReadOnlyDictionary<string, string> settings)
    {
        var l = new HostLimits();
        l.AnswerSeconds = Read(settings, "net-answer-ms", 200, 60_000, 3000) / 1000;
        l.PendingPerAddress = (int)Read(settings, "net-pending-per-address", 1, 4096, l.PendingPerAddress);
        l.PendingTotal = (int)Read(settings, "net-pending-total", 1, 65_536, l.PendingTotal);
        l.BacklogBytes = (long)Read(settings, "net-backlog-kb", 16, 1 << 20, 4096) * 1024;
        l.ClientObjects = (int)Read(settings, "net-client-objects", 0, 1 << 20, l.ClientObjects);
        l.ClientCreationsPerSecond = Read(settings, "net-client-creations-per-second", 0, 100_000, l.ClientCreationsPerSecond);
        l.ClientCreationBurst = Read(settings, "net-client-creation-burst", 1, 100_000, l.ClientCreationBurst);
        l.ClientBufferedCalls = (int)Read(settings, "net-client-buffered-calls", 0, 1 << 20, l.ClientBufferedCalls);
        l.ClientBufferedBytes = (long)Read(settings, "net-client-buffered-kb", 0, 1 << 20, 32) * 1024;
        if (settings.TryGetValue("net-client-creatable", out var names))
            foreach (var n in names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) l.ClientCreatable.Add(n);
        return l;
    }

    /// <summary>Why one more creation from a client is refused, or null when it is within its bounds (it then takes from its rate).</summary>
    public string? RefuseCreation(JoinBuffer buffer, ref RateBucket bucket, int sender, double now)
    {
        int alive = buffer.CreationsBy(sender);
        if (alive >= ClientObjects) return $"{alive} of its objects are alive, the most one player may have";
        if (!bucket.Take(now, ClientCreationsPerSecond, ClientCreationBurst))
            return string.Create(CultureInfo.InvariantCulture, $"more than {ClientCreationsPerSecond:0.#} a second");
        return null;
    }

    /// <summary>Why a client's call of <paramref name="bytes"/> bytes may not join the buffer, or null when it fits its cap.</summary>
    public string? RefuseBuffered(JoinBuffer buffer, int sender, int bytes)
    {
        int calls = buffer.CallsBy(sender);
        long held = buffer.CallBytesBy(sender);
        if (calls >= ClientBufferedCalls) return ClientBufferedCalls == 0 ? "clients may not buffer calls" : $"it has {calls} calls buffered, the most one player may have";
        if (held + bytes > ClientBufferedBytes)
            return string.Create(CultureInfo.InvariantCulture, $"its buffered calls would take {(held + bytes) / 1024.0:0.#} KB, more than {ClientBufferedBytes / 1024} KB");
        return null;
    }

    /// <summary>A setting's number when it parses and lies in range, else the default.</summary>
    static double Read(IReadOnlyDictionary<string, string> settings, string name, double min, double max, double fallback) =>
        settings.TryGetValue(name, out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : fallback;
}
