using System.Numerics;

namespace Grimhold.Engine.Audio;

/// <summary>
/// The runtime's sound mixer without a device: every sound started is mixed for the listener
/// (volume after distance falloff, stereo pan) and queued. The window backend drains
/// <see cref="TakePending"/> each frame and plays them; headless runs read <see cref="History"/>.
/// </summary>
public sealed class AudioSystem : RuntimeModule
{
    static readonly RuntimeLocal<AudioSystem> current = new();
    public const int HistoryLength = 64;

    readonly List<AudioListener> listeners = new();
    readonly List<SoundPlay> pending = new();
    readonly Queue<SoundPlay> history = new();

    /// <summary>Multiplies every sound.</summary>
    public float MasterVolume { get; set; } = 1f;

    public static AudioSystem? Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var m = current.Value;
            if (m == null || m.Runtime != rt) current.Value = m = rt.GetModule<AudioSystem>();
            return m;
        }
    }

    internal static AudioSystem? Of(Component c) => c.OwnerRuntime?.GetModule<AudioSystem>();

    /// <summary>The last listener enabled, or null (placed sounds are then heard at full volume, centred).</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>The last <see cref="HistoryLength"/> sounds started, oldest first.</summary>
    public IReadOnlyCollection<SoundPlay> History => history;

    /// <summary>Starts a sound, placed at <paramref name="position"/> when given; returns what was queued.</summary>
    public SoundPlay Play(AudioClip clip, float volume, Vector3? position, float minDistance, float maxDistance)
    {
        float v = Math.Clamp(volume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f);
        float pan = 0;
        var l = Listener;
        if (position is { } p && l != null)
        {
            var lp = l.transform.Position;
            v *= Falloff(Vector3.Distance(p, lp), minDistance, maxDistance);
            var to = p - lp;
            if (to.LengthSquared() > 1e-8f) pan = Math.Clamp(Vector3.Dot(Vector3.Normalize(to), l.transform.Right), -1f, 1f);
        }
        var s = new SoundPlay(clip, v, pan, position, Runtime.Clock.FrameCount);
        pending.Add(s);
        history.Enqueue(s);
        while (history.Count > HistoryLength) history.Dequeue();
        return s;
    }

    /// <summary>1 up to <paramref name="min"/>, then falling as min/d and faded to 0 at <paramref name="max"/>.</summary>
    public static float Falloff(float distance, float min, float max)
    {
        min = MathF.Max(min, 1e-3f);
        if (distance <= min) return 1f;
        if (max <= min || distance >= max) return 0f;
        return min / distance * (1f - (distance - min) / (max - min));
    }

    /// <summary>Sounds started since the last call (the backend plays them).</summary>
    public List<SoundPlay> TakePending()
    {
        var list = new List<SoundPlay>(pending.Count);
        TakePending(list);
        return list;
    }

    /// <summary>Moves the sounds started since the last call into <paramref name="into"/> (cleared first), so a per-frame caller can reuse one list.</summary>
    public void TakePending(List<SoundPlay> into)
    {
        into.Clear();
        into.AddRange(pending);
        pending.Clear();
    }

    // Nothing drains the queue headless: keep it from growing without bound.
    protected internal override void EndFrame()
    {
        if (pending.Count > 256) pending.RemoveRange(0, pending.Count - 256);
    }
}
