using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: the enabled cameras, lights, mesh renderers and terrains (they
/// register themselves while active and enabled) and the level's <see cref="SceneLook"/>.
/// Headless runs keep the same lists, so culling and camera maths work in tests; the window
/// backend reads them in its Draw hook.
/// </summary>
public sealed class RenderWorld : RuntimeModule
{
    static readonly RuntimeLocal<RenderWorld> current = new();

    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<Terrain> terrains = new();
    readonly List<Camera> sorted = new();
    readonly List<(float, MeshRenderer)> transparent = new();
    readonly List<(float, VisibleMesh)> transparentLod = new();
    int enableCounter;

    public SceneLook Look { get; } = new();

    /// <summary>The render world of the current runtime (created on first use), or null with no runtime.</summary>
    public static RenderWorld? Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var m = current.Value;
            if (m == null || m.Runtime != rt) current.Value = m = rt.GetModule<RenderWorld>();
            return m;
        }
    }

    internal static RenderWorld? Of(Component c) => c.OwnerRuntime?.GetModule<RenderWorld>();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Terrain> Terrains => terrains;

    /// <summary>The first enabled light: the sun.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    /// <summary>Enabled cameras by ascending depth (ties: the one enabled first draws first).</summary>
    public IReadOnlyList<Camera> SortedCameras()
    {
        sorted.Clear();
        sorted.AddRange(cameras);
        sorted.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.enableOrder.CompareTo(b.enableOrder));
        return sorted;
    }

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled), else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (c.gameObject.Tag == Camera.MainCameraTag && (first == null || first.gameObject.Tag != Camera.MainCameraTag || c.enableOrder < first.enableOrder)) first = c;
                else if (first == null) first = c;
            }
            return first;
        }
    }

    internal void Register(Camera c) { c.enableOrder = enableCounter++; Add(cameras, c, ref c.registryIndex); }
    internal void Unregister(Camera c) { Remove(cameras, c, ref c.registryIndex, (x, i) => x.registryIndex = i); }
    internal void Register(Light l) => lights.Add(l);
    internal void Unregister(Light l) => lights.Remove(l);
    internal void Register(MeshRenderer r) => Add(renderers, r, ref r.registryIndex);
    internal void Unregister(MeshRenderer r) => Remove(renderers, r, ref r.registryIndex, (x, i) => x.registryIndex = i);
    internal void Register(Terrain t) { if (!terrains.Contains(t)) terrains.Add(t); }
    internal void Unregister(Terrain t) => terrains.Remove(t);

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return;
        index = list.Count;
        list.Add(item);
    }

    // swap-remove: order of renderers does not matter, removal stays O(1)
    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) { i = list.IndexOf(item); if (i < 0) return; }
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; setIndex(list[i], i); }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>
    /// Appends the renderers the camera sees: a mesh, an object layer in the camera's culling mask,
    /// a box touching the view volume and nearer than the far plane. Solid ones come first, then
    /// see-through ones far to near.
    /// </summary>
    public void CollectVisible(Camera camera, List<MeshRenderer> into)
    {
        var frustum = camera.Frustum;
        var eye = camera.transform.Position;
        float far2 = camera.FarClip * camera.FarClip;
        var transparent = this.transparent;
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (r.Mesh == null || r.Mesh.TriangleCount == 0) continue;
            if (!camera.DrawsLayer(r.gameObject.Layer)) continue;
            var b = r.WorldBounds;
            if (b.SqrDistance(eye) > far2 || !frustum.Intersects(b)) continue;
            if (r.Material is { IsTransparent: true }) transparent.Add((Vector3.DistanceSquared(b.Center, eye), r));
            else into.Add(r);
        }
        if (transparent.Count == 0) return;
        transparent.Sort(static (a, b) => b.Item1.CompareTo(a.Item1));
        foreach (var (_, r) in transparent) into.Add(r);
    }

    /// <summary>
    /// As <see cref="CollectVisible(Camera, List{MeshRenderer})"/>, with each renderer's mesh at the
    /// detail its size on a view <paramref name="viewHeight"/> pixels high calls for
    /// (<see cref="MeshLod"/>), and without what stands beyond the distance the fog hides.
    /// </summary>
    public void CollectVisible(Camera camera, float viewHeight, List<VisibleMesh> into)
    {
        var frustum = camera.Frustum;
        var eye = camera.transform.Position;
        float far = MathF.Min(camera.FarClip, Look.FogHiddenDistance);
        float far2 = far * far, fov = camera.FieldOfView;
        var transparent = transparentLod;
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (r.Mesh == null || r.Mesh.TriangleCount == 0) continue;
            if (!camera.DrawsLayer(r.gameObject.Layer)) continue;
            var b = r.WorldBounds;
            if (b.SqrDistance(eye) > far2 || !frustum.Intersects(b)) continue;
            float d = Vector3.Distance(b.Center, eye);
            var mesh = MeshLod.MeshFor(r.Mesh, MeshLod.Choose(MeshLod.ScreenRadius(b.Extents.Length(), d, fov, viewHeight)));
            if (mesh == null) continue;
            if (r.Material is { IsTransparent: true }) transparent.Add((d * d, new VisibleMesh(r, mesh)));
            else into.Add(new VisibleMesh(r, mesh));
        }
        if (transparent.Count == 0) return;
        transparent.Sort(static (a, b) => b.Item1.CompareTo(a.Item1));
        foreach (var (_, v) in transparent) into.Add(v);
    }

    protected internal override void LevelUnloading(string next) => Look.CopyFrom(new SceneLook());
}
