using System.Numerics;
using System.Runtime.CompilerServices;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// Plays an <see cref="AnimationController"/> on its object, once per frame after the late
/// callbacks: time moves on, transitions whose conditions hold are taken (triggers are used up),
/// events are sent as messages by name to the object's components each time play passes them,
/// and the states' clips pose the transforms below the object. Enabling the animator starts it
/// again from the default state with the parameters' starting values.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimationController? Controller;
    /// <summary>Multiplies the play speed of every state.</summary>
    public float Speed = 1f;
    /// <summary>Whether the pose may be worked out less often when the view barely shows the object.</summary>
    public AnimatorCulling Culling = AnimatorCulling.AlwaysPose;
    /// <summary>How far from the object its posed parts reach, for the test of whether the view shows them.</summary>
    public float PoseRadius = 2f;

    [NotCopied] readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    [NotCopied] readonly HashSet<string> warned = new(StringComparer.Ordinal);
    [NotCopied] readonly Dictionary<string, Transform?> bones = new(StringComparer.Ordinal);
    [NotCopied] AnimationController? boundTo;
    [NotCopied] int current = -1, next = -1;
    [NotCopied] float time, nextTime, blendElapsed, blendDuration;
    [NotCopied] bool playStarted;
    // frames since the last pose by view
    [NotCopied] int sincePose = int.MaxValue;

    public bool IsInTransition(int layer = 0) => next >= 0;

    /// <summary>How far the current blend between two states has gone, 0..1 (0 when not in a transition).</summary>
    public float TransitionProgress => next >= 0 && blendDuration > 0 ? Math.Clamp(blendElapsed / blendDuration, 0, 1) : 0;

    public AnimationStateInfo GetCurrentStateInfo(int layer = 0) => StateInfo(current, time);

    public AnimationStateInfo GetNextStateInfo(int layer = 0) => next >= 0 ? StateInfo(next, nextTime) : AnimationStateInfo.None;

    AnimationStateInfo StateInfo(int index, float t)
    {
        EnsureStarted();
        if (Controller == null || index < 0 || index >= Controller.States.Count) return AnimationStateInfo.None;
        var s = Controller.States[index];
        return new AnimationStateInfo(s.Name, s.Length, t / s.Length, s.Loop);
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(name, AnimationParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimationParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimationParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 0);

    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0;

    void Set(string name, AnimationParameterType type, float value)
    {
        EnsureStarted();
        var p = Controller?.FindParameter(name);
        if (p == null || (p.Type != type && !(p.Type is AnimationParameterType.Float or AnimationParameterType.Int && type is AnimationParameterType.Float or AnimationParameterType.Int)))
        {
            if (warned.Add(name)) Warn($"animator on {gameObject.Name}: parameter \"{name}\" does not exist" + (p != null ? $" as {type}" : ""));
            return;
        }
        values[name] = p.Type == AnimationParameterType.Int ? MathF.Truncate(value) : value;
    }

    float Get(string name)
    {
        EnsureStarted();
        return values.TryGetValue(name, out var v) ? v : 0;
    }

    // ---- playing ----

    /// <summary>Jumps to a state now (no blend), at a normalized time.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        EnsureStarted();
        int i = Controller?.IndexOfState(state) ?? -1;
        if (i < 0) { Missing(state); return; }
        Enter(i, normalizedTime * Controller!.States[i].Length);
    }

    /// <summary>Blends from the current state into another over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        EnsureStarted();
        int i = Controller?.IndexOfState(state) ?? -1;
        if (i < 0) { Missing(state); return; }
        if (duration <= 0 || current < 0) { Enter(i, 0); return; }
        next = i;
        nextTime = 0;
        nextPrev = -1e-6f;
        blendElapsed = 0;
        blendDuration = duration;
    }

    void Missing(string state)
    {
        if (warned.Add("state:" + state)) Warn($"animator on {gameObject.Name}: state \"{state}\" does not exist");
    }

    void Warn(string text)
    {
        OwnerRuntime?.Log.Write(LogLevel.Warning, text);
    }

    [NotCopied] float currentPrev, nextPrev;

    void Enter(int index, float at)
    {
        current = index;
        time = at;
        currentPrev = at <= 0 ? -1e-6f : at / Controller!.States[index].Length;
        next = -1;
    }

    void EnsureStarted()
    {
        if (playStarted && boundTo == Controller) return;
        Restart();
    }

    /// <summary>Back to the default state with every parameter at its starting value.</summary>
    public void Restart()
    {
        playStarted = true;
        boundTo = Controller;
        values.Clear();
        bones.Clear();
        current = next = -1;
        if (Controller == null) return;
        foreach (var p in Controller.Parameters) values[p.Name] = p.Type == AnimationParameterType.Trigger ? 0 : p.Default;
        int d = Controller.DefaultIndex;
        if (d >= 0) Enter(d, 0);
    }

    /// <summary>Moves play on by <paramref name="dt"/> seconds of game time (the animation step does this each frame).</summary>
    public void Advance(float dt)
    {
        EnsureStarted();
        var c = Controller;
        if (c == null || current < 0) return;
        dt *= Speed;
        var cs = c.States[current];
        float curNorm = (time += dt * cs.Speed) / cs.Length;
        Fire(cs, currentPrev, curNorm);
        float prevNorm = currentPrev;
        currentPrev = curNorm;

        if (next >= 0)
        {
            var ns = c.States[next];
            float n = (nextTime += dt * ns.Speed) / ns.Length;
            Fire(ns, nextPrev, n);
            nextPrev = n;
            blendElapsed += dt;
            if (blendElapsed >= blendDuration)
            {
                current = next;
                time = nextTime;
                currentPrev = nextPrev;
                next = -1;
            }
            return;
        }

        foreach (var t in c.Transitions)
        {
            if (t.From == null ? !t.CanTransitionToSelf && c.States[current].Name == t.To : t.From != cs.Name) continue;
            if (t.HasExitTime && !Passed(t.ExitTime, prevNorm, curNorm, cs.Loop)) continue;
            if (!t.HasExitTime && t.Conditions.Count == 0) continue;
            if (!Holds(t)) continue;
            int to = c.IndexOfState(t.To);
            if (to < 0) { Missing(t.To); continue; }
            foreach (var cond in t.Conditions)
                if (c.FindParameter(cond.Parameter)?.Type == AnimationParameterType.Trigger) values[cond.Parameter] = 0;
            if (t.Duration <= 0) Enter(to, 0);
            else
            {
                next = to;
                nextTime = 0;
                nextPrev = -1e-6f;
                blendElapsed = 0;
                blendDuration = t.Duration;
            }
            break;
        }
    }

    /// <summary>Whether play moved past <paramref name="mark"/> (normalized), in any loop for looping states.</summary>
    static bool Passed(float mark, float prev, float now, bool loop)
    {
        if (!loop) return prev < mark && now >= mark;
        if (now < mark) return false;
        float k = MathF.Floor(now - mark);
        return prev < k + mark;
    }

    bool Holds(AnimationTransition t)
    {
        foreach (var cond in t.Conditions)
        {
            float v = values.TryGetValue(cond.Parameter, out var x) ? x : 0;
            bool ok = cond.Mode switch
            {
                AnimationConditionMode.If => v != 0,
                AnimationConditionMode.IfNot => v == 0,
                AnimationConditionMode.Greater => v > cond.Threshold,
                AnimationConditionMode.Less => v < cond.Threshold,
                AnimationConditionMode.Equals => v == cond.Threshold,
                AnimationConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(AnimationControllerState s, float prev, float now)
    {
        FireList(s.Events, prev, now, s.Loop);
        if (s.Clip != null) FireList(s.Clip.Events, prev, now, s.Loop);
    }

    void FireList(List<AnimationEvent> events, float prev, float now, bool loop)
    {
        if (events.Count == 0 || now <= prev) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            for (int n = e.TimesPassed(prev, now, loop); n > 0; n--) Send(e);
        }
    }

    void Send(AnimationEvent e)
    {
        if (IsDestroyed || owner == null) return;
        gameObject.SendMessage(e.Function, e.Argument);
    }

    /// <summary>Poses the transforms below the object from the states' clips (blending during a transition).</summary>
    internal void ApplyPose()
    {
        var c = Controller;
        if (c == null || current < 0) return;
        var a = c.States[current].Clip;
        var b = next >= 0 ? c.States[next].Clip : null;
        if (a == null && b == null) return;
        float w = next >= 0 && blendDuration > 0 ? Math.Clamp(blendElapsed / blendDuration, 0, 1) : 0;
        bool loopA = c.States[current].Loop, loopB = next >= 0 && c.States[next].Loop;
        if (b == null || w <= 0) { if (a != null) AnimationSystem.Pose(transform, bones, a, ClipTime(a, time, loopA), 1); return; }
        if (a == null || w >= 1) { AnimationSystem.Pose(transform, bones, b, ClipTime(b, nextTime, loopB), 1); return; }
        AnimationSystem.Pose(transform, bones, a, ClipTime(a, time, loopA), 1);
        AnimationSystem.Pose(transform, bones, b, ClipTime(b, nextTime, loopB), w);
    }

    /// <summary>
    /// Counts a frame and says whether this one poses, for a camera at <paramref name="eye"/> seeing
    /// <paramref name="view"/>, in the animation step's frame <paramref name="frame"/>. The pose is
    /// worked out from the play time of the frame it is made in, so a skipped frame leaves nothing
    /// to catch up; one that comes back into view is posed at once.
    /// </summary>
    internal bool PoseDue(Vector3 eye, in Frustum view, long frame)
    {
        var p = transform.Position;
        var r = new Vector3(PoseRadius);
        int every = AnimationSystem.PoseInterval(Vector3.Distance(p, eye), view.Intersects(new Bounds(p - r, p + r)));
        if (sincePose < int.MaxValue) sincePose++;
        if (every == 0) return false;
        // neighbours take their skipped frames in turn, not all on the same one
        long phase = (uint)RuntimeHelpers.GetHashCode(this);
        if (sincePose <= every && (frame + phase) % every != 0) return false;
        sincePose = 0;
        return true;
    }

    static float ClipTime(AnimationClip clip, float t, bool loop) => loop ? (t % clip.Length + clip.Length) % clip.Length : Math.Clamp(t, 0, clip.Length);

    protected internal override void SystemEnable()
    {
        Restart();
        sincePose = int.MaxValue;
        AnimationSystem.For(this)?.Track(this);
    }

    protected internal override void SystemDisable() => AnimationSystem.For(this)?.Untrack(this);
}
