namespace Grimhold.Engine.Rendering;

/// <summary>
/// A state machine for <see cref="Animator"/>s: parameters, named states and transitions, shared
/// by every animator that uses it (it holds no play state). The first state added is the default
/// unless <see cref="DefaultState"/> names another.
/// </summary>
public sealed class AnimationController
{
    readonly List<AnimationControllerState> states = new();
    readonly List<AnimationParameter> parameters = new();

    public AnimationController(string name = "controller") => Name = name;

    public string Name { get; }
    public string? DefaultState { get; set; }
    public IReadOnlyList<AnimationControllerState> States => states;
    public IReadOnlyList<AnimationParameter> Parameters => parameters;
    public readonly List<AnimationTransition> Transitions = new();

    public AnimationControllerState AddState(string name, float length, bool loop = false, AnimationClip? clip = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"state \"{name}\" already exists", nameof(name));
        var s = new AnimationControllerState(name, clip?.Length ?? length) { Loop = loop, Clip = clip };
        states.Add(s);
        return s;
    }

    public AnimationController AddParameter(string name, AnimationParameterType type, float defaultValue = 0)
    {
        parameters.RemoveAll(p => p.Name == name);
        parameters.Add(new AnimationParameter(name, type, defaultValue));
        return this;
    }

    public AnimationController Bool(string name, bool defaultValue = false) => AddParameter(name, AnimationParameterType.Bool, defaultValue ? 1 : 0);
    public AnimationController Int(string name, int defaultValue = 0) => AddParameter(name, AnimationParameterType.Int, defaultValue);
    public AnimationController Float(string name, float defaultValue = 0) => AddParameter(name, AnimationParameterType.Float, defaultValue);
    public AnimationController Trigger(string name) => AddParameter(name, AnimationParameterType.Trigger);

    /// <summary>Adds a transition from <paramref name="from"/> (null: any state) to <paramref name="to"/>.</summary>
    public AnimationTransition AddTransition(string? from, string to, float duration = 0, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimationTransition { From = from, To = to, Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public AnimationControllerState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public int IndexOfState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return i;
        return -1;
    }

    public AnimationParameter? FindParameter(string name)
    {
        foreach (var p in parameters) if (p.Name == name) return p;
        return null;
    }

    internal int DefaultIndex => DefaultState != null && IndexOfState(DefaultState) is var i and >= 0 ? i : states.Count > 0 ? 0 : -1;

    /// <summary>
    /// The controller of a canvas panel: it opens when enabled ("Opening", then "Opened"); clearing
    /// the flag "Open" blends into "Closing" over <paramref name="fade"/> seconds, where it stays,
    /// so the panel can be switched off once the animator is in "Closing" and not in a transition;
    /// setting "Open" again reopens it.
    /// </summary>
    public static AnimationController Panel(float fade = 0.2f)
    {
        var c = new AnimationController("panel");
        c.Bool("Open", true);
        c.AddState("Opening", fade);
        c.AddState("Opened", 1f, loop: true);
        c.AddState("Closing", fade);
        c.AddTransition("Opening", "Opened", hasExitTime: true, exitTime: 1f);
        c.AddTransition("Opening", "Closing", fade).When("Open", AnimationConditionMode.IfNot);
        c.AddTransition("Opened", "Closing", fade).When("Open", AnimationConditionMode.IfNot);
        c.AddTransition("Closing", "Opening").When("Open", AnimationConditionMode.If);
        return c;
    }
}
