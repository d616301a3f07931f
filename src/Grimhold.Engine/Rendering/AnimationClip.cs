using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>Keyframed motion of named transforms below an object, with events at normalized times. Made in code by content.</summary>
public sealed class AnimationClip
{
    readonly Dictionary<string, AnimationTrack> tracks = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, AnimationWrapMode wrap = AnimationWrapMode.Loop)
    {
        Name = name;
        Length = length > 0 ? length : 1f / 30f;
        WrapMode = wrap;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public AnimationWrapMode WrapMode { get; set; }
    public readonly List<AnimationEvent> Events = new();

    // the collection itself, not an interface: the poser walks it for every animated body every frame, and its enumerator is a struct
    public Dictionary<string, AnimationTrack>.ValueCollection Tracks => tracks.Values;

    public bool HasTrack(string path) => tracks.ContainsKey(path);

    public AnimationTrack Track(string path)
    {
        if (!tracks.TryGetValue(path, out var t)) tracks[path] = t = new AnimationTrack(path);
        return t;
    }

    /// <summary>A position key at <paramref name="time"/> seconds (keys are kept in time order).</summary>
    public AnimationClip Position(string path, float time, Vector3 value)
    {
        var k = Track(path).Positions;
        k.Add((time, value));
        k.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip Rotation(string path, float time, Quaternion value)
    {
        var k = Track(path).Rotations;
        k.Add((time, Quaternion.Normalize(value)));
        k.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip Event(float normalizedTime, string function, object? argument = null)
    {
        Events.Add(new AnimationEvent(normalizedTime, function, argument));
        return this;
    }

    /// <summary>Clip time in seconds for a play time, after wrapping.</summary>
    public float Wrap(float time) => WrapMode == AnimationWrapMode.Loop
        ? (time % Length + Length) % Length
        : Math.Clamp(time, 0, Length);
}
