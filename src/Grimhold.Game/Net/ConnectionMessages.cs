/*
 * Turns engine connection errors into sentences: the two Failed methods put a fixed opening before
 * a clause, mostly taken from Describe, so its worded clauses start in lower case and carry no
 * full stop.
 */
using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>What went wrong with a connection, in the words a player reads in a pop-up or a terminal.</summary>
public static class ConnectionMessages
{
    public const string WrongVersion = "The host runs another version of the game: both need the same version to play together";
    public const string HostNotReady = "Host is not ready!";
    public const string HostSilent = "The host stopped answering: the connection was lost";

    /// <summary>
    /// An error without wording here falls to the last arm and shows its enum name, so every value
    /// yields some text.
    /// </summary>
    public static string Describe(NetworkConnectionError error) => error switch
    {
        NetworkConnectionError.ConnectionFailed => "no game answered there within the connection time-out",
        NetworkConnectionError.IncorrectParameters => "the address cannot be resolved",
        NetworkConnectionError.TooManyConnectedPlayers => "the game is full",
        NetworkConnectionError.NATPunchthroughFailed or NetworkConnectionError.NATTargetNotConnected => "the host could not be reached through its router",
        NetworkConnectionError.CreateSocketOrThreadFailure => "this computer could not open a network socket",
        NetworkConnectionError.PortInUse => "the port is in use by another program",
        NetworkConnectionError.ConnectionBanned => "the game does not let this computer in",
        NetworkConnectionError.AlreadyConnectedToAnotherServer => "a connection is already open",
        _ => error.ToString(),
    };

    public static string FailedToConnect(NetworkConnectionError error) => "Could not connect to the game: " + Describe(error);

    /// <summary>
    /// Errors that Describe words in terms of a game or host get their own arms here:
    /// ConnectionFailed speaks of the missing game list instead of "no game answered there". The
    /// switch binds tighter than the +, so the opening precedes whichever arm is chosen.
    /// </summary>
    public static string FailedMasterServer(NetworkConnectionError error) => "Could not reach the master server: " + error switch
    {
        NetworkConnectionError.ConnectionFailed => "it did not answer, so no games can be listed",
        NetworkConnectionError.IncorrectParameters => "its address cannot be resolved",
        _ => Describe(error),
    };
}
