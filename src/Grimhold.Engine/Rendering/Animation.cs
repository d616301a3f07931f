namespace Grimhold.Engine.Rendering;

/// <summary>
/// Legacy clip animation: named clips played, stopped and cross-faded by name, each with its own
/// state (time, speed, weight, layer, mixing transforms). Poses are applied to the transforms
/// below the object after the late callbacks; where states of several layers move the same
/// transform, the higher layer takes its weight first and lower layers share what is left.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip (played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/>).</summary>
    public AnimationClip? Clip;
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically = true;

    [NotCopied] readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    [NotCopied] readonly Dictionary<string, Transform?> bones = new(StringComparer.Ordinal);
    // scratch of the per-frame pose, kept to spare the allocations
    [NotCopied] readonly List<AnimationState> posing = new();
    [NotCopied] readonly HashSet<string> posePaths = new(StringComparer.Ordinal);

    /// <summary>The state of a clip by name (null when there is no such clip).</summary>
    public AnimationState? this[string name] => State(name);

    AnimationState? State(string? name)
    {
        if (name == null) return null;
        if (states.TryGetValue(name, out var s)) return s;
        AnimationClip? clip = Clip != null && Clip.Name == name ? Clip : null;
        if (clip == null) foreach (var c in Clips) if (c != null && c.Name == name) { clip = c; break; }
        if (clip == null) return null;
        states[name] = s = new AnimationState(clip);
        return s;
    }

    /// <summary>Adds a clip (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip)
    {
        Clips.RemoveAll(c => c.Name == clip.Name);
        Clips.Add(clip);
        states.Remove(clip.Name);
    }

    void Warn(string name)
    {
        OwnerRuntime?.Log.Write(LogLevel.Warning, $"animation on {gameObject.Name}: no clip \"{name}\"");
    }

    public IEnumerable<AnimationState> States
    {
        get
        {
            if (Clip != null) State(Clip.Name);
            foreach (var c in Clips) if (c != null) State(c.Name);
            return states.Values.ToArray();
        }
    }

    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.Enabled;
    public bool AnyPlaying => states.Values.Any(s => s.Enabled);

    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays a clip at full weight and stops the others of its layer; a clip already playing keeps its time.</summary>
    public bool Play(string name)
    {
        var s = State(name);
        if (s == null) { Warn(name); return false; }
        foreach (var o in States)
            if (o != s && o.Layer == s.Layer) Stop(o);
        if (!s.Enabled) { s.Time = 0; s.prevNormalized = -1e-6f; }
        s.Enabled = true;
        s.Weight = s.targetWeight = 1;
        s.fadeSpeed = 0;
        s.stopWhenFaded = false;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others of its layer fade out and stop.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = State(name);
        if (s == null) { Warn(name); return; }
        if (fadeLength <= 0) { Play(name); return; }
        foreach (var o in States)
        {
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.targetWeight = 0;
            o.fadeSpeed = 1f / fadeLength;
            o.stopWhenFaded = true;
        }
        if (!s.Enabled) { s.Time = 0; s.prevNormalized = -1e-6f; s.Weight = 0; }
        s.Enabled = true;
        s.targetWeight = 1;
        s.fadeSpeed = 1f / fadeLength;
        s.stopWhenFaded = false;
    }

    /// <summary>Fades one clip's weight towards <paramref name="targetWeight"/> without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1, float fadeLength = 0.3f)
    {
        var s = State(name);
        if (s == null) return;
        if (!s.Enabled) { s.Time = 0; s.prevNormalized = -1e-6f; s.Weight = 0; }
        s.Enabled = true;
        s.targetWeight = targetWeight;
        s.fadeSpeed = fadeLength <= 0 ? float.PositiveInfinity : 1f / fadeLength;
        s.stopWhenFaded = false;
    }

    public void Stop()
    {
        foreach (var s in states.Values) Stop(s);
    }

    public void Stop(string name)
    {
        if (states.TryGetValue(name, out var s)) Stop(s);
    }

    static void Stop(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0;
        s.Time = 0;
        s.fadeSpeed = 0;
    }

    /// <summary>Moves every playing state on by <paramref name="dt"/> seconds, fading weights and sending clip events.</summary>
    public void Advance(float dt)
    {
        foreach (var s in states.Values.ToArray())
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            float now = s.NormalizedTime;
            bool loop = s.WrapMode == AnimationWrapMode.Loop;
            foreach (var e in s.Clip.Events.ToArray())
            {
                for (int n = e.TimesPassed(s.prevNormalized, now, loop); n > 0; n--) gameObject.SendMessage(e.Function, e.Argument);
                if (IsDestroyed) return;
            }
            s.prevNormalized = now;
            if (s.fadeSpeed > 0)
            {
                s.Weight = MathX.MoveTowards(s.Weight, s.targetWeight, s.fadeSpeed * dt);
                if (s.Weight == s.targetWeight) s.fadeSpeed = 0;
                if (s.stopWhenFaded && s.Weight <= 0) Stop(s);
            }
            if (s.WrapMode == AnimationWrapMode.Once && s.Time >= s.Length) Stop(s);
        }
    }

    internal void ApplyPose() => AnimationSystem.PoseLayers(transform, bones, states.Values, posing, posePaths);

    protected internal override void SystemEnable()
    {
        AnimationSystem.For(this)?.Track(this);
        if (PlayAutomatically && Clip != null && !AnyPlaying) Play(Clip.Name);
    }

    protected internal override void SystemDisable() => AnimationSystem.For(this)?.Untrack(this);
}
