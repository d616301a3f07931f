using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>The game's one door to the network layer: roles, pausing, prefix, buffered calls, master server.</summary>
internal static class NetPeer
{
    public static bool IsServer => false;
    public static bool IsClient => false;
    public static bool IsMessageQueueRunning { get; set; } = true;
    public static int LevelPrefix { get; set; }
    public static void SetSendingEnabled(int group, bool enabled) { }
    public static void RemoveBufferedCallsInGroup(int group) { }
    public static void Disconnect() { }
    public static void RequestHostList(string gameType) { }
    public static List<HostRecord>? PollHostList() => null;
}

/// <summary>Placeholder until the network layer lands.</summary>
public sealed class NetworkView : Component
{
    public int Group;
}

/// <summary>Placeholder until the network layer lands.</summary>
public sealed class HostRecord
{
    public string GameName = "";
}
