/*
 * Names the outcomes MasterClient broadcasts to behaviours through OnMasterServerEvent.
 */
namespace Grimhold.Engine;

public enum MasterServerEvent
{
    RegistrationSucceeded,
    RegistrationFailedGameType,
    RegistrationFailedGameName,
    RegistrationFailedNoServer,
    HostListReceived,
}
