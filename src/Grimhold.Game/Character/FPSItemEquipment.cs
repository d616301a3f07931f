using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>A model held in the first-person view. Declared for the inventory's fields; it comes with first-person equipment.</summary>
public class FPSItemEquipment : Behaviour
{
}
