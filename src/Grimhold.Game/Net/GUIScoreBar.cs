using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.UI;

namespace Grimhold.Game.Net;

/// <summary>One player's line of the canvas scoreboard; shows the row's live values every frame.</summary>
public sealed class GUIScoreBar : Behaviour
{
    // the line's name label; the object's own name stays reachable through gameObject.Name
    public new TextLabel? Name;
    public TextLabel? Kills;
    public TextLabel? Deads;
    public PlayerData? Player;

    public override void OnStart()
    {
        foreach (var label in new[] { Name, Kills, Deads })
            if (label != null) label.Enabled = false;
    }

    public override void OnFrame()
    {
        if (Player == null) return;
        Show(Name, RichText.Escape(Player.Name));
        Show(Kills, Player.Score.ToString(CultureInfo.InvariantCulture));
        Show(Deads, Player.Dead.ToString(CultureInfo.InvariantCulture));
    }

    static void Show(TextLabel? label, string text)
    {
        if (label == null) return;
        label.Text = text;
        label.Enabled = true;
    }
}
