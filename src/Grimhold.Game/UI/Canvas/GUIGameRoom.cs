using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.UI.Canvas;

/// <summary>One game of the canvas game list: its name and address, its level, players and version; choosing it joins it.</summary>
public class GUIGameRoom : Behaviour
{
    public TextLabel? RoomName;
    /// <summary>The level, the players and whether the game runs this build's version; none leaves it out.</summary>
    public TextLabel? Detail;
    [NotCopied] public HostData? hostData;

    /// <summary>Fills the row. Names and addresses come from other players' hosts: they are cut to a row's length.</summary>
    public void Show(HostData game)
    {
        hostData = game;
        if (RoomName != null) RoomName.Text = TextBounds.Clean(game.GameName, GameListing.MaxPart) + " " + TextBounds.Clean(game.Address, GameListing.MaxPart);
        if (Detail != null)
        {
            var (level, key) = GameListing.Read(game);
            string players = game.ConnectedPlayers.ToString(CultureInfo.InvariantCulture) + "/" + game.PlayerLimit.ToString(CultureInfo.InvariantCulture) + " players";
            Detail.Text = (level.Length > 0 ? TextBounds.Clean(level, GameListing.MaxPart) : "?") + "   " + players + "   "
                + (key == Grimhold.GameKeyVersion ? "same version" : "other version");
        }
    }

    public void JoinRoom()
    {
        if (Grimhold.gameClient == null || hostData == null) return;
        if (FindFirst<MainMenuManager>() is { } menu) menu.Join(hostData);
        else Grimhold.gameClient.GameSelected(hostData);
    }
}
