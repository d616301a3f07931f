using Grimhold.Engine;
using Grimhold.Game.Items;

namespace Grimhold.Game.Combat;

/// <summary>The third-person model of a held or worn item. <see cref="Action"/> plays its firing effect; kinds of model override it.</summary>
public class ItemEquipment : Behaviour
{
    public EquipType itemType;

    public virtual void Action()
    {
    }
}
