namespace Grimhold.Game.Combat;

/// <summary>Marks a weapon's model made to hang on an attachment point.</summary>
public class WeaponEffect : StickerEffect
{
}
