/*
 * Checks what a camera sees and how the scene's look is worked out: projection to the screen and
 * back, which renderers are collected, camera order, sky colour and the reset of fog between
 * levels. Tests that need a runtime create their own, and enter it before they touch transforms or
 * read statics such as RenderWorld.Current and Camera.Main. MakeCamera enters and leaves it by
 * itself, so the caller still has to enter afterwards.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.Tests.Core;

namespace Grimhold.Engine.Tests.RenderData;

public class CameraTests
{
    static Camera MakeCamera(Runtime rt, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = rt.Spawn("cam", new Camera { FieldOfView = fov });
        using var _ = rt.Enter();
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.GetComponent<Camera>()!;
    }

    /// <summary>
    /// The expected pixels fit a 1280 x 720 screen with y growing upwards. At depth 10 the top edge
    /// lies at 10 * tan 30° = 5.7735, and the side edge at 16/9 of that, 10.264.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 640, 360)]        // straight ahead: centre
    [InlineData(0, 5.7735f, 10, 640, 720)]   // 30° up at fov 60: top edge
    [InlineData(-10.264f, 0, 10, 0, 360)]   // left edge at 16:9
    public void World_points_land_where_the_field_of_view_puts_them(float x, float y, float z, float sx, float sy)
    {
        using var rt = TestRuntime.New();
        var cam = MakeCamera(rt, Vector3.Zero, Vector3.Zero);
        using var _ = rt.Enter();
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(MathF.Abs(s.X - sx) < 0.5f && MathF.Abs(s.Y - sy) < 0.5f, $"screen {s}");
        // The third component is the depth in front of the camera in world units, not a 0 to 1
        // depth value.
        Assert.Equal(z, s.Z, 3);
    }

    [Theory]
    [InlineData(100, 50)]
    [InlineData(640, 360)]
    [InlineData(1200, 700)]
    public void Screen_rays_pass_back_through_the_point_they_came_from(float sx, float sy)
    {
        using var rt = TestRuntime.New();
        var cam = MakeCamera(rt, new Vector3(3, 10, -4), new Vector3(20, 35, 0), 70f);
        using var _ = rt.Enter();
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Any distance along the ray must project to the same pixel; 25 is just a sample. The
        // camera is moved and turned so that errors in its placement show up too.
        var world = ray.GetPoint(25f);
        var back = cam.WorldToScreenPoint(world);
        Assert.True(MathF.Abs(back.X - sx) < 0.05f && MathF.Abs(back.Y - sy) < 0.05f, $"{back}");
        // the ray starts on the near plane
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - cam.transform.Position, cam.transform.Forward), 3);
        // Here z is depth along the camera's forward axis, so the way back must return 12 as well
        // as the pixel.
        var p = cam.ScreenToWorldPoint(new Vector3(sx, sy, 12f));
        var pb = cam.WorldToScreenPoint(p);
        Assert.True(MathF.Abs(pb.X - sx) < 0.05f && MathF.Abs(pb.Y - sy) < 0.05f && MathF.Abs(pb.Z - 12f) < 1e-3f);
    }

    [Fact]
    public void Only_active_enabled_renderers_in_view_are_collected()
    {
        using var rt = TestRuntime.New();
        var cam = MakeCamera(rt, Vector3.Zero, Vector3.Zero);
        var box = MeshBuilder.Box(1f);
        // Enters the runtime only for its own body. It is called both before the test enters and,
        // for the layered object, while the test is already inside.
        MeshRenderer Put(string name, Vector3 at, Material? mat = null)
        {
            var go = rt.Spawn(name, new MeshRenderer { Mesh = box, Material = mat });
            using var _ = rt.Enter();
            go.Transform.Position = at;
            return go.GetComponent<MeshRenderer>()!;
        }
        var ahead = Put("ahead", new Vector3(0, 0, 10));
        var behind = Put("behind", new Vector3(0, 0, -10));
        var beyondFar = Put("beyond", new Vector3(0, 0, 2000));
        // At depth 10 and 60° the view reaches about 10.3 to each side, so 50 is well outside,
        // while the objects at height 1, -1 and 2 are inside.
        var aside = Put("aside", new Vector3(50, 0, 10));
        var inactive = Put("inactive", new Vector3(0, 1, 10));
        var disabled = Put("disabled", new Vector3(0, -1, 10));
        var glassFar = Put("glass far", new Vector3(1, 0, 30), new Material("glass", new Color(1, 1, 1, 0.5f)));
        var glassNear = Put("glass near", new Vector3(-1, 0, 5), new Material("glass", new Color(1, 1, 1, 0.5f)));
        using var _ = rt.Enter();
        inactive.gameObject.SetActive(false);
        disabled.Enabled = false;
        var layered = Put("layer 5", new Vector3(0, 2, 10));
        layered.gameObject.Layer = 5;
        // All bits set except bit 5, so only the object on layer 5 is masked out.
        cam.CullingMask = ~(1 << 5);

        var seen = new List<MeshRenderer>();
        RenderWorld.Current!.CollectVisible(cam, seen);
        // Compared in order: the solid box first, then the glass at depth 30, then the glass at
        // depth 5.
        Assert.Equal(new[] { ahead, glassFar, glassNear }, seen);

        inactive.gameObject.SetActive(true);
        disabled.Enabled = true;
        seen.Clear();
        RenderWorld.Current!.CollectVisible(cam, seen);
        // The three from before plus the two switched back on. The one on layer 5 is still masked.
        Assert.Equal(5, seen.Count);
        Assert.DoesNotContain(behind, seen);
        Assert.DoesNotContain(beyondFar, seen);
        Assert.DoesNotContain(aside, seen);

        SceneObject.DestroyImmediate(ahead.gameObject);
        seen.Clear();
        RenderWorld.Current!.CollectVisible(cam, seen);
        Assert.DoesNotContain(ahead, seen);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_the_tagged_one_is_main()
    {
        using var rt = TestRuntime.New();
        var overlay = MakeCamera(rt, Vector3.Zero, Vector3.Zero);
        var world = MakeCamera(rt, Vector3.Zero, Vector3.Zero);
        using var _ = rt.Enter();
        overlay.Depth = 1;
        world.Depth = -1;
        // Lower depth comes first, although the world camera was made second.
        Assert.Equal(new[] { world, overlay }, Camera.AllCameras);
        Assert.Same(overlay, Camera.Main); // no tag: the first enabled
        world.gameObject.Tag = Camera.MainCameraTag;
        Assert.Same(world, Camera.Main);
        world.Enabled = false;
        // A disabled camera loses its claim to the tag, so the choice falls back to the first
        // enabled one.
        Assert.Same(overlay, Camera.Main);
        Assert.Equal(new[] { overlay }, Camera.AllCameras);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, true, 1f)]     // overhead: sky colour
    [InlineData(0f, 0f, 1f, true, 0f)]     // at the horizon: fog colour
    [InlineData(0f, -1f, 1f, true, 0f)]    // below it too
    [InlineData(0f, 0f, 1f, false, 0f)]    // no fog: horizon colour
    [InlineData(0f, 1f, 1f, true, 0.8122f)] // 45° up, past halfway because the fade is eased
    public void Sky_fades_from_the_horizon_up(float x, float y, float z, bool fog, float towardsSky)
    {
        // Sky, fog and horizon each get a colour channel of their own, so a mix with the wrong one
        // cannot pass unnoticed.
        var look = new SceneLook { Fog = fog, SkyColor = new Color(0, 0, 1), FogColor = new Color(1, 0, 0), HorizonColor = new Color(0, 1, 0) };
        // The direction is passed without normalising: (0, 1, 1) has length 1.414 and a height of
        // 0.707 once normalised, and a straight fade on that height would miss the expected
        // 0.8122.
        var c = look.SkyColorAt(new Vector3(x, y, z));
        var low = fog ? look.FogColor : look.HorizonColor;
        var want = Color.Lerp(low, look.SkyColor, towardsSky);
        Assert.True(MathF.Abs(c.R - want.R) + MathF.Abs(c.G - want.G) + MathF.Abs(c.B - want.B) < 3e-3f, $"{c} != {want}");
    }

    [Fact]
    public void Level_look_resets_before_each_level()
    {
        using var rt = TestRuntime.New();
        rt.Levels.Register("foggy", _ => RenderSettings.FogDensity = 0.5f);
        // Sets nothing on purpose, so a density left over from the foggy level would show after
        // the second load.
        rt.Levels.Register("plain", _ => { });
        rt.LoadLevelNow("foggy");
        using var _ = rt.Enter();
        Assert.Equal(0.5f, RenderSettings.FogDensity);
        Assert.True(RenderWorld.Current!.Look.FogFactor(10) < RenderWorld.Current.Look.FogFactor(1));
        rt.LoadLevelNow("plain");
        Assert.Equal(new SceneLook().FogDensity, RenderSettings.FogDensity);
    }
}
