using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>
/// The effect a consumable leaves on its user: food, water and health to add. Declared with the
/// catalogue's values; feeding comes with the living needs.
/// </summary>
public class ApplyFood : Behaviour
{
    public int FoodPlus = 10;
    public int DrinkPlus = 10;
    public int HealthPlus = 10;
}
