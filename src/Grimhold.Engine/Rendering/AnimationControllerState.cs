namespace Grimhold.Engine.Rendering;

/// <summary>One state of a controller: a name, a length in seconds (or the clip's), a speed, events at normalized times and an optional clip that poses the object.</summary>
public sealed class AnimationControllerState
{
    public AnimationControllerState(string name, float length)
    {
        Name = name;
        Length = length > 0 ? length : 1f / 30f;
    }

    public string Name { get; }
    public float Length { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Loop { get; set; }
    public AnimationClip? Clip { get; set; }
    public readonly List<AnimationEvent> Events = new();

    public AnimationControllerState Event(float normalizedTime, string function, object? argument = null)
    {
        Events.Add(new AnimationEvent(normalizedTime, function, argument));
        return this;
    }
}
