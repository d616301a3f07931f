namespace Grimhold.Engine;

/// <summary>
/// One game listed by the master server. <see cref="Address"/> and <see cref="Port"/> are the ones
/// the master server saw the host's packets come from, not what the host claimed.
/// </summary>
public sealed class HostData
{
    public string GameType { get; init; } = "";
    public string GameName { get; init; } = "";
    public string Comment { get; init; } = "";
    public string Address { get; init; } = "";
    public int Port { get; init; }
    public int ConnectedPlayers { get; init; }
    public int PlayerLimit { get; init; }
    public bool UseNat { get; init; }

    public override string ToString() => $"{GameName} ({Address}:{Port}, {ConnectedPlayers}/{PlayerLimit})";
}
