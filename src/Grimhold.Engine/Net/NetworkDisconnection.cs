namespace Grimhold.Engine;

public enum NetworkDisconnection
{
    /// <summary>The connection timed out or broke.</summary>
    LostConnection,
    /// <summary>Closed on purpose by this peer or by the other side.</summary>
    Disconnected,
}
