using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>What a camera paints before drawing its objects.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky (sky colour fading to the fog colour at the horizon).</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the picture below and clears only depth (overlays such as held items).</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective view from its object's transform (+Z forward). Enabled cameras draw in ascending
/// <see cref="Depth"/>, each into its <see cref="Viewport"/>. Screen points are in pixels with y
/// measured from the bottom of the screen; viewport points run 0..1 the same way.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Cameras draw from low to high depth; the last one drawn is on top.</summary>
    public float Depth;
    public CameraClear Clear = CameraClear.Sky;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Normalized screen part drawn into: x, y from the bottom-left, width, height.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    /// <summary>Layers drawn (bit per object layer).</summary>
    public int CullingMask = ~0;

    /// <summary>True when objects on <paramref name="layer"/> are in <see cref="CullingMask"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    [NotCopied] internal int registryIndex = -1;
    [NotCopied] internal int enableOrder;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main => Runtime.Current?.FindModule<RenderWorld>()?.MainCamera;

    /// <summary>Enabled cameras of the current runtime, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => Runtime.Current?.FindModule<RenderWorld>()?.SortedCameras() ?? Array.Empty<Camera>();

    static Vector2 ScreenSize()
    {
        var s = Runtime.Current?.Screen;
        return s == null ? new Vector2(1280, 720) : new Vector2(Math.Max(s.Width, 1), Math.Max(s.Height, 1));
    }

    /// <summary>The viewport in pixels (x, y from the bottom-left, width, height) for the current screen.</summary>
    public Vector4 PixelRect => PixelRectFor(ScreenSize());

    /// <summary>The viewport in pixels (x, y from the bottom-left, width, height) for a screen of the given size.</summary>
    public Vector4 PixelRectFor(Vector2 screen)
    {
        var v = Viewport;
        float x0 = Math.Clamp(v.X, 0, 1), y0 = Math.Clamp(v.Y, 0, 1);
        float x1 = Math.Clamp(v.X + v.Z, 0, 1), y1 = Math.Clamp(v.Y + v.W, 0, 1);
        return new Vector4(MathF.Round(x0 * screen.X), MathF.Round(y0 * screen.Y),
            MathF.Max(1, MathF.Round((x1 - x0) * screen.X)), MathF.Max(1, MathF.Round((y1 - y0) * screen.Y)));
    }

    public float Aspect
    {
        get { var r = PixelRect; return r.Z / r.W; }
    }

    /// <summary>World to view space: +X right, +Y up, +Z forward (row vectors).</summary>
    public Matrix4x4 ViewMatrix => ViewFor(transform.Position, transform.Rotation);

    internal static Matrix4x4 ViewFor(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>View to clip space (row vectors), depth -w..w from near to far, x to the right and y up on screen.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 ProjectionFor(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float f = 1f / TanHalfFov(fovDegrees);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    static float TanHalfFov(float fovDegrees) => MathF.Tan(Math.Clamp(fovDegrees, 1e-3f, 179f) * MathX.Deg2Rad * 0.5f);

    /// <summary>The view volume, for culling.</summary>
    public Frustum Frustum => new(ViewMatrix * ProjectionMatrix);

    /// <summary>Screen pixels (y from the bottom) and, in z, the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    /// <summary>Viewport coordinates 0..1 (y from the bottom) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y from the bottom), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = TanHalfFov(FieldOfView);
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        // start on the near plane, which lies NearClip along the forward axis
        return new Ray(transform.Position + dir * (NearClip / Vector3.Dot(dir, Vector3.Transform(Vec.Forward, rot))), dir);
    }

    /// <summary>The world point at a screen point (pixels, y from the bottom) and z metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float t = TanHalfFov(FieldOfView);
        float vx = (screen.X - r.X) / r.Z, vy = (screen.Y - r.Y) / r.W;
        var local = new Vector3((vx * 2f - 1f) * t * Aspect * screen.Z, (vy * 2f - 1f) * t * screen.Z, screen.Z);
        return transform.Position + Vector3.Transform(local, transform.Rotation);
    }

    protected internal override void SystemEnable() => RenderWorld.Of(this)?.Register(this);
    protected internal override void SystemDisable() => RenderWorld.Of(this)?.Unregister(this);
    protected internal override void SystemCopied(Component source) => registryIndex = -1;
}
