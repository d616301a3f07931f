namespace Grimhold.Engine;

/// <summary>Why starting, connecting or reaching the master server failed. The names are shown to players.</summary>
public enum NetworkConnectionError
{
    NoError,
    ConnectionFailed,
    TooManyConnectedPlayers,
    AlreadyConnectedToAnotherServer,
    /// <summary>The port is taken by another program or another server.</summary>
    PortInUse,
    CreateSocketOrThreadFailure,
    IncorrectParameters,
    /// <summary>The remote side speaks another protocol (wrong connection key).</summary>
    ConnectionBanned,
    NATTargetNotConnected,
    NATPunchthroughFailed,
}
