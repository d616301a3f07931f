using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>Whether look and fire input are active. One flag per runtime; false until set.</summary>
public static class MouseLock
{
    static readonly RuntimeLocal<bool> locked = new(false);

    public static bool MouseLocked
    {
        get => locked.Value;
        set => locked.Value = value;
    }
}
