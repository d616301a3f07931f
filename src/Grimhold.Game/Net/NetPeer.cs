using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>The game's one door to the network layer: roles, pausing, prefix, buffered calls, master server.</summary>
internal static class NetPeer
{
    public static bool IsServer => Network.IsServer;
    public static bool IsClient => Network.IsClient;
    public static bool IsMessageQueueRunning { get => Network.IsMessageQueueRunning; set => Network.IsMessageQueueRunning = value; }
    public static int LevelPrefix { get => Network.LevelPrefix; set => Network.LevelPrefix = value; }
    public static void SetSendingEnabled(int group, bool enabled) => Network.SetSendingEnabled(group, enabled);
    public static void RemoveBufferedCallsInGroup(int group) => Network.RemoveRPCsInGroup(group);
    public static void Disconnect() => Network.Disconnect();
    public static void RequestHostList(string gameType) => MasterServer.RequestHostList(gameType);
    public static List<HostRecord>? PollHostList() => null;
}

/// <summary>Placeholder until the network layer lands.</summary>
public sealed class HostRecord
{
    public string GameName = "";
}
