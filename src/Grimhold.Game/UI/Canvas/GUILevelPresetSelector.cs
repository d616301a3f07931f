using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>One selector of the level list: choosing it stores its level as the one to start and goes back a page.</summary>
public class GUILevelPresetSelector : Behaviour
{
    /// <summary>The stored key the main menu reads the level to start from.</summary>
    public const string StartSceneKey = "StartScene";

    [NotCopied] public LevelPreset? Level;
    public Image? Icon;
    public TextLabel? NameText;
    public TextLabel? Detail;
    [NotCopied] public PanelsManager? Menu;

    public void Show()
    {
        if (Level == null) return;
        if (Icon != null && Level.Icon != null) Icon.Texture = Level.Icon;
        if (NameText != null) NameText.Text = Level.LevelName;
        if (Detail != null) Detail.Text = Level.Detail;
    }

    public void Select()
    {
        if (Level == null) return;
        if (Menu is MainMenuManager main) main.LevelSelected(Level.SceneName);
        else Store.SetString(StartSceneKey, Level.SceneName);
        Menu?.OpenPreviousPanel();
    }
}
