using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The local player's health, food and water at the bottom left: an icon, a bar and the number in
/// per cent for each. Drawn only for the character of the player at this screen.
/// </summary>
public class CharacterHUD : Behaviour
{
    public CharacterSystem? character;
    CharacterLiving? living;
    public Texture? Icon_HP;
    /// <summary>Not drawn: nothing in the game carries armour points yet.</summary>
    public Texture? Icon_Armor;
    public Texture? Icon_Food;
    public Texture? Icon_Water;
    public Texture? Bg;
    public Texture? Bar_Food;
    public Texture? Bar_Water;
    public Texture? Bar_Health;
    public GuiSkin? Skin;

    /// <summary>Pixels between the left ends of two groups.</summary>
    public const int GroupStep = 180;

    public override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        living = GetComponent<CharacterLiving>();
        if (Skin == null && Grimhold.styleManager is { } sm) Skin = sm.GetSkin(0);
    }

    public override void OnGui()
    {
        if (Skin != null) GUI.skin = Skin;
        if (character == null) return;
        // a player's view belongs to the host: whose character it is goes by its ID
        if (!Net.PeerRole.IsOffline && !FPSController.IsLocalPlayers(character)) return;
        DrwaIcon(0, Icon_HP, Percent(character.HP), Fraction(character.HP, character.HPmax), Bar_Health);
        if (living == null) return;
        DrwaIcon(1, Icon_Food, Percent(living.Hungry), Fraction(living.Hungry, living.HungryMax), Bar_Food);
        DrwaIcon(2, Icon_Water, Percent(living.Water), Fraction(living.Water, living.WaterMax), Bar_Water);
    }

    // the values change seldom and are drawn every frame: the texts of 0 to 100 are made once
    static readonly string[] percents = Enumerable.Range(0, 101).Select(v => v.ToString(CultureInfo.InvariantCulture) + " %").ToArray();

    static string Percent(int value) => value >= 0 && value < percents.Length ? percents[value] : value.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>Value over maximum; a maximum of 0 or less gives an empty bar. Not clamped above: more than full draws wider.</summary>
    public static float Fraction(float value, float max) => max > 0f ? value / max : 0f;

    /// <summary>One group, <paramref name="pos"/> groups from the left edge.</summary>
    void DrwaIcon(int pos, Texture? icon, string text, float percent, Texture? bar)
    {
        int x0 = GroupStep * pos, h = Screen.Height;
        if (icon != null) GUI.DrawTexture(new Rect(x0 + 40, h - 65, 50, 50), icon);
        if (Bg != null && bar != null)
        {
            GUI.DrawTexture(new Rect(x0 + 100, h - 55, 100, 30), Bg);
            // a negative value would draw a rectangle turned inside out
            GUI.DrawTexture(new Rect(x0 + 100, h - 55, 100 * MathF.Max(0f, percent), 30), bar);
        }
        var label = GUI.skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 22;
        label.Normal.TextColor = Color.White;
        GUI.Label(new Rect(x0 + 110, h - 55, 200, 30), text);
    }
}
