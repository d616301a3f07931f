namespace Grimhold.Engine.Rendering;

/// <summary>A named controller parameter with its starting value (a trigger starts unset).</summary>
public sealed record AnimationParameter(string Name, AnimationParameterType Type, float Default = 0);
