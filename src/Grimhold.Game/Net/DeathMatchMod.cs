using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;

namespace Grimhold.Game.Net;

/// <summary>
/// Makes a level a death-match arena: nobody spawns by themselves and nothing is saved; whenever the
/// local player has no living character, two picture buttons let them join PUPPY at spawn point 0
/// or KITTY at spawn point 1. The match runs until the players leave.
/// </summary>
public sealed class DeathMatchMod : Behaviour
{
    public Texture? TeamA;
    public Texture? TeamB;
    public GuiSkin? skin;

    public const string TeamAName = "PUPPY", TeamBName = "KITTY";
    public const string ChooseText = "Choose your team";
    /// <summary>The two teams in button order; a team's index is also its spawn point's number.</summary>
    public static readonly string[] Teams = { TeamAName, TeamBName };

    /// <summary>Where the buttons were drawn in the last GUI pass, in screen pixels; empty when they were not.</summary>
    public Rect ButtonA { get; private set; }
    public Rect ButtonB { get; private set; }
    public bool ButtonsShown { get; private set; }

    /// <summary>The spawn point number of a team of the match, or -1 for any other name.</summary>
    public static int SpawnerOf(string? team) => team == null ? -1 : Array.IndexOf(Teams, team);

    public override void OnCreate()
    {
        // before the level-loaded handler runs, so it spawns nobody
        if (Grimhold.playerManager is not { } pm) return;
        pm.ManualSpawn = true;
        pm.DisabledSpawn = true;
        pm.SavePlayer = false;
    }

    public override void OnStart()
    {
        if (skin == null && Grimhold.styleManager is { } styles) skin = styles.GetSkin(0);
        // both headings stand on the scoreboard before anybody has joined either team
        if (Grimhold.playersManager is { } roster)
            foreach (var t in Teams) roster.AddTeam(t);
    }

    public override void OnFrame()
    {
        if (Grimhold.playerManager is { } pm && !Living(pm.playingCharacter)) MouseLock.MouseLocked = false;
    }

    public override void OnGui()
    {
        ButtonsShown = false;
        ButtonA = ButtonB = default;
        if (Grimhold.playerManager is not { } pm) return;
        if (skin != null) GUI.skin = skin;
        if (Living(pm.playingCharacter)) return;
        int hw = Screen.Width / 2, hh = Screen.Height / 2;
        var group = new Rect(hw - 400, hh - 200, 800, 400);
        ButtonsShown = true;
        ButtonA = new Rect(group.X + 50, group.Y, 300, 400);
        ButtonB = new Rect(group.X + 450, group.Y, 300, 400);
        var label = GUI.skin.Label;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = 26;
        GUI.Label(new Rect(group.X, group.Y - 50, group.Width, 40), ChooseText);
        GUI.BeginGroup(group);
        if (GUI.Button(new Rect(50, 0, 300, 400), TeamA)) Join(0);
        if (GUI.Button(new Rect(450, 0, 300, 400), TeamB)) Join(1);
        // the pictures carry no words: the names go on them
        label.FontSize = 30;
        GUI.Label(new Rect(50, 340, 300, 50), TeamAName);
        GUI.Label(new Rect(450, 340, 300, 50), TeamBName);
        GUI.EndGroup();
    }

    /// <summary>Asks to join team <paramref name="team"/> (0 PUPPY, 1 KITTY) at its own spawn point.</summary>
    public void Join(int team)
    {
        if (team < 0 || team >= Teams.Length || Grimhold.playerManager is not { } pm) return;
        pm.RequestSpawnWithTeamSpawner(Teams[team], team);
    }

    static bool Living(CharacterSystem? c) => c != null && !c.IsDestroyed && c.isAlive;
}
