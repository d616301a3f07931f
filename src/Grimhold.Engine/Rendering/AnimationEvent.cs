namespace Grimhold.Engine.Rendering;

/// <summary>A message sent by name to every component of the animated object when play passes <see cref="NormalizedTime"/> (0 start, 1 end).</summary>
public sealed record AnimationEvent(float NormalizedTime, string Function, object? Argument = null);
