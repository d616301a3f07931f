using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>Network settings the game flow puts back when a network game ends.</summary>
internal static class NetworkFlow
{
    /// <summary>Prefix back to 0, incoming messages flowing and group 0 sending again (undoing any level load in progress).</summary>
    public static void UndoLevelLoadHold()
    {
        Network.SetLevelPrefix(0);
        Network.IsMessageQueueRunning = true;
        Network.SetSendingEnabled(0, true);
    }
}
