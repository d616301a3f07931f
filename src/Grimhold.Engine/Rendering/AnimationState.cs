using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// The play state of one clip in a legacy <see cref="Animation"/>: time, speed, weight, layer,
/// and the mixing transforms that limit it to parts of the hierarchy (none: the whole object).
/// </summary>
public sealed class AnimationState
{
    readonly List<(Transform Root, bool Recursive)> mixing = new();

    internal AnimationState(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    /// <summary>Seconds played.</summary>
    public float Time { get; set; }
    public float NormalizedTime { get => Time / Length; set => Time = value * Length; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    /// <summary>Playing (time moves and the pose is applied).</summary>
    public bool Enabled { get; set; }
    /// <summary>Higher layers are applied over lower ones.</summary>
    public int Layer { get; set; }
    public AnimationWrapMode WrapMode { get; set; }

    internal float targetWeight = 1, fadeSpeed;
    internal bool stopWhenFaded;
    internal float prevNormalized;

    /// <summary>Limits this state to <paramref name="t"/> (and below it when <paramref name="recursive"/>); adding the same transform again changes nothing.</summary>
    public void AddMixingTransform(Transform t, bool recursive = true)
    {
        for (int i = 0; i < mixing.Count; i++)
            if (mixing[i].Root == t) { mixing[i] = (t, recursive); return; }
        mixing.Add((t, recursive));
    }

    public void RemoveMixingTransform(Transform t) => mixing.RemoveAll(m => m.Root == t);

    public int MixingTransformCount => mixing.Count;

    /// <summary>Whether the state moves <paramref name="t"/>.</summary>
    public bool Affects(Transform t)
    {
        if (mixing.Count == 0) return true;
        foreach (var (root, recursive) in mixing)
        {
            if (root == t) return true;
            if (recursive && t.IsChildOf(root)) return true;
        }
        return false;
    }

    internal float ClipTime => WrapMode == AnimationWrapMode.Loop ? (Time % Length + Length) % Length : Math.Clamp(Time, 0, Length);
}
