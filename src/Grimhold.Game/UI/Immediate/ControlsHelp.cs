using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The controls as the input code binds them: a card over the main menu the first time the game
/// starts (and whenever "Controls" or F1 asks for it), and a list beside the settings page.
/// </summary>
public sealed class ControlsHelp
{
    /// <summary>Set once the player has closed the card, so it greets only a first launch.</summary>
    public const string SeenKey = "ControlsHelpSeen";

    /// <summary>Keys and what they do, in the order a new player needs them.</summary>
    public static readonly (string Keys, string Does)[] Rows =
    {
        ("WASD / arrows", "walk (in a car: throttle and steer)"),
        ("Mouse", "look"),
        ("Space", "jump (in a car: brake)"),
        ("Left Shift", "sprint"),
        ("Left button", "use what you hold: fire, swing, eat, place"),
        ("Right button", "zoom, or a grenade's short lob"),
        ("F", "pick up, open, get in or out of a car"),
        ("R", "reload"),
        ("1 - 9", "take a quick-slot item in hand"),
        ("E", "inventory and crafting"),
        ("Return", "chat (network games)"),
        ("Tab", "scores"),
        ("Escape", "menu (Resume, Disconnect, Settings)"),
        ("F3", "frame rate"),
        ("H", "watch a video to heal"),
    };

    /// <summary>Draws the card in the middle of the screen; true once it was closed (its button, Escape, Return or F1).</summary>
    public static bool DrawCard()
    {
        float row = Screen.Height >= 700 ? 27 : 22;
        float w = 640, h = 150 + Rows.Length * row;
        float x = Screen.Width / 2f - w / 2, y = MathF.Max(4, Screen.Height / 2f - h / 2);
        GUI.Box(new Rect(x, y, w, h), "");
        GUI.Box(new Rect(x, y, w, h), "");
        var title = GUI.skin.Label.Clone();
        title.FontSize = 30;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Normal.TextColor = Color.White;
        GUI.Label(new Rect(x, y + 8, w, 40), "Controls", title);
        DrawRows(x + 30, y + 52, w - 60, row, 17, 0.36f);
        bool close = GUI.Button(new Rect(x + w / 2 - 100, y + h - 62, 200, 46), "Got it");
        return close || GameInput.GetKeyDown(Key.Escape) || GameInput.GetKeyDown(Key.Return) || GameInput.GetKeyDown(Key.F1);
    }

    /// <summary>The list alone, in a box at the given place (beside the settings page).</summary>
    public static void DrawList(float x, float y, float w)
    {
        float row = Screen.Height >= 700 ? 25 : 20;
        GUI.Box(new Rect(x, y, w, 60 + Rows.Length * row), "");
        var title = GUI.skin.Label.Clone();
        title.FontSize = 22;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Normal.TextColor = Color.White;
        GUI.Label(new Rect(x, y + 8, w, 34), "Controls", title);
        DrawRows(x + 12, y + 46, w - 24, row, 13, 0.3f);
    }

    static void DrawRows(float x, float y, float w, float row, int fontSize, float keyShare)
    {
        var keys = GUI.skin.Label.Clone();
        keys.FontSize = fontSize;
        keys.Alignment = TextAnchor.MiddleLeft;
        keys.RichText = false;
        keys.Normal.TextColor = new Color(1f, 0.62f, 0.35f);
        var does = keys.Clone();
        does.Normal.TextColor = new Color(0.93f, 0.9f, 0.85f);
        float split = w * keyShare;
        foreach (var (k, d) in Rows)
        {
            GUI.Label(new Rect(x, y, split - 8, row), k, keys);
            GUI.Label(new Rect(x + split, y, w - split, row), d, does);
            y += row;
        }
    }
}
