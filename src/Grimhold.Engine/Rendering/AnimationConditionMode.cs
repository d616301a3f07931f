namespace Grimhold.Engine.Rendering;

public enum AnimationConditionMode
{
    /// <summary>Bool true, or trigger set (a trigger is used up when its transition is taken).</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
