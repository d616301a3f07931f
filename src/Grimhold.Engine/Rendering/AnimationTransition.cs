namespace Grimhold.Engine.Rendering;

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another, taken
/// when every condition holds and, with <see cref="HasExitTime"/>, once the source state has played
/// up to <see cref="ExitTime"/> (normalized). The two states blend over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimationTransition
{
    public string? From;
    public string To = "";
    public readonly List<AnimationCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;
    public float Duration;
    /// <summary>For transitions from any state: may also restart the state it leads to.</summary>
    public bool CanTransitionToSelf;

    public AnimationTransition When(string parameter, AnimationConditionMode mode, float threshold = 0)
    {
        Conditions.Add(new AnimationCondition(parameter, mode, threshold));
        return this;
    }
}
