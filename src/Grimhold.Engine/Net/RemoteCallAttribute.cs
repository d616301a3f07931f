namespace Grimhold.Engine;

/// <summary>
/// Marks a method that remote calls may reach, and says who may call it remotely. Calls from other
/// senders are dropped (and logged on the host, which never relays them). A peer's own calls to
/// itself (mode All, or Server on the host) always run.
/// <see cref="State"/> marks state that game code may send every frame: only the latest arguments
/// go out, at the network tick ("net-tick-hz" setting, 30 by default), when they changed and in a
/// refresh about once a second, unreliably and sequenced per sender, view, method and key, so a
/// late one never overwrites a newer one and none waits behind a lost reliable packet.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute(From from) : Attribute
{
    public From From { get; } = from;
    public bool State { get; set; }

    /// <summary>
    /// For a state method that carries several rows (one per player, say): the index of the
    /// argument that names the row (an int, string, bool or NetworkPlayer). Each row is kept and
    /// sent on its own. −1 (the default): one row per view.
    /// </summary>
    public int Key { get; set; } = -1;
}
