namespace Grimhold.Engine.Rendering;

/// <summary>A snapshot of an animator's state: name, length, and play position (normalized: 1 is one full play, looping states go past it).</summary>
public readonly record struct AnimationStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => Name == name;

    public static readonly AnimationStateInfo None = new("", 0, 0, false);
}
