namespace Grimhold.Game.World;

/// <summary>A tree that has been hit: its index in the level's tree list and the hit points it has left.</summary>
public sealed class Logger
{
    public int index;
    public int HP;

    public Logger(int index, int hp)
    {
        this.index = index;
        HP = hp;
    }
}
