namespace Grimhold.Engine;

/// <summary>
/// Marks a method that remote calls may reach, and says who may call it remotely. Calls from other
/// senders are dropped (and logged on the host, which never relays them). A peer's own calls to
/// itself (mode All, or Server on the host) always run.
/// <see cref="State"/> calls travel unreliably with a sequence number per view: a late one never
/// overwrites a newer one, and they never wait behind a lost reliable packet. Use it for state
/// re-sent every frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute(From from) : Attribute
{
    public From From { get; } = from;
    public bool State { get; set; }
}
