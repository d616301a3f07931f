using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// Steps every live animator and legacy animation once per frame, after the late callbacks, by the
/// frame's game time, then applies their poses to the transform hierarchy.
/// </summary>
public sealed class AnimationSystem : RuntimeModule
{
    readonly List<Animator> animators = new();
    readonly List<Animation> animations = new();

    public override int Order => 100;

    /// <summary>
    /// Set by a backend that draws: animators marked <see cref="AnimatorCulling.ByView"/> are posed
    /// as often as the main camera needs (<see cref="PoseInterval"/>). Off, and on a host that
    /// serves peers (their shots meet hit boxes this camera does not see), everything is posed every frame.
    /// </summary>
    public bool PoseByView;

    /// <summary>Nearer than this an animator poses every frame, seen or not.</summary>
    public const float EveryFrameDistance = 15f;
    /// <summary>In view and nearer than this, every second frame; further out, every fourth.</summary>
    public const float HalfRateDistance = 30f;

    /// <summary>Every how many frames a pose is worked out at <paramref name="distance"/> from the camera; 0 for never.</summary>
    public static int PoseInterval(float distance, bool inView) =>
        distance <= EveryFrameDistance ? 1 : !inView ? 0 : distance <= HalfRateDistance ? 2 : 4;

    long frames;

    /// <summary>Animators posed and animators whose pose was skipped in the last frame (for the benchmark and the debug overlay).</summary>
    public int LastPosed { get; private set; }
    public int LastSkipped { get; private set; }

    internal static AnimationSystem? For(Component c) => c.OwnerRuntime?.GetModule<AnimationSystem>();

    internal void Track(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Untrack(Animator a) => animators.Remove(a);
    internal void Track(Animation a) { if (!animations.Contains(a)) animations.Add(a); }
    internal void Untrack(Animation a) => animations.Remove(a);

    protected internal override void AfterLateFrame()
    {
        float dt = Runtime.Clock.DeltaTime;
        frames++;
        int posed = 0, skipped = 0;
        var cam = PoseByView && !ServesPeers() ? Runtime.FindModule<RenderWorld>()?.MainCamera : null;
        var view = cam?.Frustum ?? default;
        var eye = cam?.transform.Position ?? default;
        // event handlers may add or remove animators: walk a copy
        scratchAnimators.Clear();
        scratchAnimators.AddRange(animators);
        foreach (var a in scratchAnimators)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(dt);
                if (a.IsDestroyed) continue;
                if (cam == null || a.Culling == AnimatorCulling.AlwaysPose || a.PoseDue(eye, view, frames)) { a.ApplyPose(); posed++; }
                else skipped++;
            }
            catch (Exception e) { Report(a, e); }
        }
        LastPosed = posed;
        LastSkipped = skipped;
        scratchAnimations.Clear();
        scratchAnimations.AddRange(animations);
        foreach (var a in scratchAnimations)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); if (!a.IsDestroyed) a.ApplyPose(); }
            catch (Exception e) { Report(a, e); }
        }
    }

    bool ServesPeers() => Runtime.FindModule<NetworkPeer>() is { IsServer: true } peer && peer.Connections.Length > 0;

    readonly List<Animator> scratchAnimators = new();
    readonly List<Animation> scratchAnimations = new();

    void Report(Component c, Exception e) =>
        Runtime.Log.Write(LogLevel.Error, $"{c.GetType().Name} on {c.Name} threw {e.GetType().Name}: {e.Message}");

    internal static Transform? Bone(Transform root, Dictionary<string, Transform?> cache, string path)
    {
        if (path.Length == 0) return root;
        if (cache.TryGetValue(path, out var t) && (t == null || !t.IsDestroyed)) return t;
        t = root.Find(path) ?? root.FindDeep(path);
        cache[path] = t;
        return t;
    }

    /// <summary>Blends one clip's pose into the transforms with weight <paramref name="w"/> (1 replaces).</summary>
    internal static void Pose(Transform root, Dictionary<string, Transform?> cache, AnimationClip clip, float t, float w)
    {
        foreach (var track in clip.Tracks)
        {
            var bone = Bone(root, cache, track.Path);
            if (bone == null) continue;
            if (track.PositionAt(t) is { } p) bone.LocalPosition = w >= 1 ? p : Vector3.Lerp(bone.LocalPosition, p, w);
            if (track.RotationAt(t) is { } r) bone.LocalRotation = w >= 1 ? r : Quaternion.Slerp(bone.LocalRotation, r, w);
        }
    }

    /// <summary>The legacy blend: per transform, layers from the highest down take weight until it is used up; the result is normalized.
    /// <paramref name="playing"/> and <paramref name="paths"/> are the caller's scratch, refilled here.</summary>
    internal static void PoseLayers(Transform root, Dictionary<string, Transform?> cache, Dictionary<string, AnimationState>.ValueCollection all,
        List<AnimationState> playing, HashSet<string> paths)
    {
        playing.Clear();
        foreach (var s in all)
        {
            if (!s.Enabled || s.Weight <= 0) continue;
            // highest layer first; equal layers keep their order
            int at = playing.Count;
            while (at > 0 && playing[at - 1].Layer < s.Layer) at--;
            playing.Insert(at, s);
        }
        if (playing.Count == 0) return;
        paths.Clear();
        foreach (var s in playing) foreach (var tr in s.Clip.Tracks) paths.Add(tr.Path);
        foreach (var path in paths)
        {
            var bone = Bone(root, cache, path);
            if (bone == null) continue;
            float remaining = 1, posWeight = 0, rotWeight = 0;
            Vector3 pos = Vector3.Zero;
            Vector4 rot = Vector4.Zero;
            for (int i = 0; i < playing.Count && remaining > 1e-5f;)
            {
                int layer = playing[i].Layer;
                float layerTotal = 0;
                int j = i;
                for (; j < playing.Count && playing[j].Layer == layer; j++)
                    if (playing[j].Affects(bone) && playing[j].Clip.HasTrack(path)) layerTotal += playing[j].Weight;
                if (layerTotal > 0)
                {
                    float share = MathF.Min(layerTotal, remaining);
                    for (int k = i; k < j; k++)
                    {
                        var s = playing[k];
                        if (!s.Affects(bone)) continue;
                        var track = s.Clip.Track(path);
                        float w = s.Weight / layerTotal * share;
                        if (track.PositionAt(s.ClipTime) is { } p) { pos += p * w; posWeight += w; }
                        if (track.RotationAt(s.ClipTime) is { } r)
                        {
                            var v = new Vector4(r.X, r.Y, r.Z, r.W);
                            if (Vector4.Dot(v, rot) < 0) v = -v;
                            rot += v * w;
                            rotWeight += w;
                        }
                    }
                    remaining -= share;
                }
                i = j;
            }
            if (posWeight > 0) bone.LocalPosition = pos / posWeight;
            if (rotWeight > 0 && rot.LengthSquared() > 1e-12f) bone.LocalRotation = Quaternion.Normalize(new Quaternion(rot.X, rot.Y, rot.Z, rot.W));
        }
    }
}
