namespace Grimhold.Game.UI.Canvas;

/// <summary>The canvas HUD of the local character. Declared here for the registry; comes with the HUD.</summary>
public class CharacterHUDCanvas : PanelsManager
{
}
