using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.Net;

/// <summary>A team heading of the canvas scoreboard.</summary>
public sealed class GUITeamBar : Behaviour
{
    public TextLabel? TeamName;
}
