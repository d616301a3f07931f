namespace Grimhold.Game.UI.Canvas;

/// <summary>The grid of the local playing character's inventory.</summary>
public class GUIPlayerItemLoader : GUIItemLoader
{
    public override void OnFrame()
    {
        if (Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c && c.inventory != null) currentInventory = c.inventory;
        UpdateFunction();
    }
}
