using System.Collections;

namespace Grimhold.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. A subclass's override replaces the
/// base callback; the runtime calls only callbacks a type overrides.
///
/// Order within a frame (see <see cref="Runtime.Step"/>): network receive, input, pending
/// <see cref="OnStart"/>s, fixed steps (<see cref="OnFixedStep"/>, then physics, triggers and
/// contacts), <see cref="OnFrame"/>, routines and timers, <see cref="OnLateFrame"/>, animation,
/// <see cref="OnGui"/>, drawing, end-of-frame routines, delayed removals, level load, network flush.
///
/// Object lifecycle: <see cref="OnCreate"/> once when the object is first live and active, then
/// <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="OnStart"/> once before
/// its first fixed or frame callback; <see cref="OnDisable"/> and <see cref="OnRemove"/> on the way out.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool enabled = true;
    internal readonly int[] slots = { -1, -1, -1, -1 };
    internal BehaviourInfo? info;

    internal BehaviourInfo Info => info ??= BehaviourInfo.Get(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.scene?.RefreshComponent(this);
        }
    }

    public override bool IsEnabledFlag => enabled;

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnStart() { }
    public virtual void OnFixedStep() { }
    public virtual void OnFrame() { }
    public virtual void OnLateFrame() { }
    public virtual void OnGui() { }
    public virtual void OnRemove() { }
    public virtual void OnQuit() { }
    public virtual void OnLevelLoaded(string level) { }

    /// <summary>Starts a routine owned by this behaviour; it runs at once up to its first wait and stops when this object is removed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.CurrentOrOf(this).Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.CurrentOrOf(this).Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> seconds of game time, then every <paramref name="interval"/> seconds.</summary>
    public GameTimer Repeat(Action action, float firstDelay, float interval) =>
        Runtime.CurrentOrOf(this).Routines.AddTimer(action, firstDelay, interval, this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public GameTimer After(float delay, Action action) =>
        Runtime.CurrentOrOf(this).Routines.AddTimer(action, delay, -1f, this);

    public void CancelTimers() => Runtime.CurrentOrOf(this).Routines.CancelTimers(this);
}
