using Grimhold.Engine;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// Carries the level's shared scene state over its network view: felled trees and resets, the
/// catch-up a joining client asks for, and the time of day. The time is state: it goes out when it
/// jumps (a step, a new day, a freeze) and as a rare correction, with its rate, and each client runs
/// it on by itself in between.
/// </summary>
public class SceneManager : Behaviour
{
    /// <summary>Seconds between corrections of a running day.</summary>
    public float CorrectionSeconds = 30f;
    /// <summary>Seconds a client waits between catch-up requests the host answers.</summary>
    public const float CatchUpInterval = 2f;

    [NotCopied] DayNightCycle? dayNight;
    [NotCopied] TreesManager? trees;
    [NotCopied] NetworkView? networkViewer;
    [NotCopied] bool catchUpWanted;
    [NotCopied] int sentVersion = -1;
    [NotCopied] float sentRate = -1f, sentAt = float.NegativeInfinity;
    [NotCopied] bool sentFreeze;
    [NotCopied] readonly Dictionary<int, float> askedAt = new();
    [NotCopied] int refusals;

    /// <summary>Time-of-day states the host has sent (for the tests of how rarely that is).</summary>
    public int DayTimeSends { get; private set; }

    public override void OnEnable()
    {
        networkViewer ??= GetComponent<NetworkView>();
        trees ??= FindFirst<TreesManager>();
    }

    public override void OnFrame()
    {
        dayNight ??= FindFirst<DayNightCycle>();
        if (catchUpWanted) GetInitializeeScene();
        if (PeerRole.IsHost && dayNight != null && networkViewer != null) ShareTimeOfDay(dayNight);
    }

    void ShareTimeOfDay(DayNightCycle day)
    {
        float rate = day.Rate;
        bool due = day.Version != sentVersion || rate != sentRate || day.Freeze != sentFreeze
            || (rate > 0f && Clock.Time >= sentAt + CorrectionSeconds);
        if (!due) return;
        sentVersion = day.Version;
        sentRate = rate;
        sentFreeze = day.Freeze;
        sentAt = Clock.Time;
        DayTimeSends++;
        networkViewer!.RPC(nameof(dayTimeUpdate), RPCMode.Others, Shown(day), rate);
    }

    // in stepped mode the clients ease to the step themselves
    static float Shown(DayNightCycle day) => day.FadeOnTime && !day.Freeze ? day.Fade : day.Timer;

    /// <summary>The host's time of day: the timer (or the step it eases to) when sent, and how fast it runs.</summary>
    [RemoteCall(From.Host, State = true)]
    public void dayTimeUpdate(float time, float rate, NetworkMessageInfo info)
    {
        dayNight ??= FindFirst<DayNightCycle>();
        dayNight?.Follow(time, rate, (float)(Network.Time - info.Timestamp));
    }

    // a client that joins a level already loaded (a test, a tool) asks as soon as it is numbered
    public override void OnConnectedToServer() => GetInitializeeScene();

    public void ResetAllTrees()
    {
        if (PeerRole.IsHost && networkViewer != null) networkViewer.RPC(nameof(resetAllTrees), RPCMode.All);
    }

    /// <summary>
    /// The same, to a client that has just loaded the level: a state row that reached it while the
    /// level was still loading found nothing to land on, and the host re-sends the time only when it changes.
    /// </summary>
    [RemoteCall(From.Host)]
    public void dayTimeCatchUp(float time, float rate, NetworkMessageInfo info) => dayTimeUpdate(time, rate, info);

    /// <summary>A client asks the host which trees are down; while its level is still loading the request waits.</summary>
    public void GetInitializeeScene()
    {
        catchUpWanted = false;
        if (!PeerRole.IsClient || networkViewer == null) return;
        if (!Network.IsSendingEnabled(networkViewer.Group) || networkViewer.ViewID == 0)
        {
            catchUpWanted = true;
            return;
        }
        networkViewer.RPC(nameof(UpdateRemovedTrees), RPCMode.Server);
    }

    public void SendRemovedTreeIndex(int index)
    {
        if (PeerRole.IsHost && networkViewer != null) networkViewer.RPC(nameof(sendRemovedTreeIndex), RPCMode.Others, index);
    }

    [RemoteCall(From.Host)]
    public void resetAllTrees()
    {
        trees ??= FindFirst<TreesManager>();
        trees?.ResetTrees();
    }

    [RemoteCall(From.Host)]
    public void sendRemovedTreeIndex(int index)
    {
        trees ??= FindFirst<TreesManager>();
        trees?.RemoveATrees(index);
    }

    /// <summary>A joining client asks for the felled trees (and is told the time of day); the host answers it alone, at most once per <see cref="CatchUpInterval"/>.</summary>
    [RemoteCall(From.Clients)]
    public void UpdateRemovedTrees(NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || networkViewer == null) return;
        trees ??= FindFirst<TreesManager>();
        if (trees == null) return;
        int who = info.Sender.Number;
        if (askedAt.TryGetValue(who, out float last) && Clock.Time < last + CatchUpInterval)
        {
            Refuse(nameof(UpdateRemovedTrees), who, $"asked again within {CatchUpInterval} s");
            return;
        }
        askedAt[who] = Clock.Time;
        networkViewer.RPC(nameof(getRemovedIndex), info.Sender, trees.GetRemovedTrees());
        dayNight ??= FindFirst<DayNightCycle>();
        if (dayNight != null) networkViewer.RPC(nameof(dayTimeCatchUp), info.Sender, Shown(dayNight), dayNight.Rate);
    }

    [RemoteCall(From.Host)]
    public void getRemovedIndex(string indexremoved)
    {
        trees ??= FindFirst<TreesManager>();
        trees?.UpdateRemovedTrees(indexremoved);
    }

    public override void OnPlayerDisconnected(NetworkPlayer player) => askedAt.Remove(player.Number);

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} from player {sender}: {why} ({refusals} so far)");
    }
}
