using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.Net;

/// <summary>Edits the address and port used when joining by address.</summary>
public sealed class ConnectionInfo : Behaviour
{
    public InputField? PortText;
    public InputField? ServerIPText;

    public override void OnStart()
    {
        if (Grimhold.gameServer is not { } server) return;
        PortText?.SetText(server.Port.ToString(CultureInfo.InvariantCulture));
        ServerIPText?.SetText(server.IPServer);
    }

    public void SetServerIP(InputField num)
    {
        if (Grimhold.gameServer is { } server && num != null) server.IPServer = num.Text ?? "";
    }

    /// <summary>Takes the field's text as the port when it is a whole number; anything else leaves the port as it was.</summary>
    public void SetPort(InputField num)
    {
        if (Grimhold.gameServer is not { } server || num == null) return;
        if (int.TryParse(num.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port)) server.Port = port;
    }
}
