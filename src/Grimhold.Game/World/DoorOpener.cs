using Grimhold.Game.Character;

namespace Grimhold.Game.World;

/// <summary>The handle of a door: a use of it is a use of its <see cref="Door"/>.</summary>
public class DoorOpener : ObjectTrigger
{
    public DoorFrame? Door;

    public override void Pickup(CharacterSystem? character)
    {
        if (Door != null && !Door.IsDestroyed) Door.Access(character);
        base.Pickup(character);
    }
}
