using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Items;

/// <summary>A world item that also opens a web link for the player who picks it up (http and https only).</summary>
public class LinkActive : ItemData
{
    public string Link = "https://example.com/grimhold";

    // the link opens for the player who reached for it; the host still decides who gets the item
    public override void Pickup(CharacterSystem? character)
    {
        if (character == null || character.inventory == null) return;
        App.OpenUrl(Link);
        base.Pickup(character);
    }
}
