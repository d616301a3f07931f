using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using GH = Grimhold.Game.Grimhold;

namespace Grimhold.Content.Levels;

/// <summary>A plain title on the menu level until the main menu screen exists.</summary>
public sealed class TitleScreen : Behaviour
{
    public string Title = "Grimhold";

    public override void OnStart() => Log.Info(Title);

    public override void OnGui()
    {
        // the immediate-mode pass draws over the canvas: keep the title off an open message box
        if (GH.popup?.PopupObject is { IsDestroyed: false } box && box.gameObject.ActiveInHierarchy) return;
        if (GH.styleManager?.GetSkin(0) is { } skin) GUI.skin = skin;
        var style = GUI.skin.Label.Clone();
        style.FontSize = 60;
        style.Alignment = TextAnchor.MiddleCenter;
        style.Normal.TextColor = new Color(0.85f, 0.3f, 0.15f);
        GUI.Label(new Rect(0, Screen.Height / 2 - 60, Screen.Width, 80), Title, style);
    }
}
