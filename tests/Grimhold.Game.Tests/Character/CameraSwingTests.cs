/*
 * Checks the yaw that CameraSwing gives its object, measured from the forward vector after each
 * step. One test sets the speed and compares every frame with a running sum of sines, while the
 * other leaves the defaults and looks at size and axis.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class CameraSwingTests
{
    [Fact]
    public void Rocks_on_the_sine_of_game_time_and_comes_back()
    {
        using var rt = new Runtime();
        var swing = new CameraSwing { Speed = new Vector3(0f, 1f, 0f) };
        var go = new GameObject("cam");
        go.AddComponent(swing);
        rt.Scene.Add(go);

        const float dt = 0.05f;
        float expected = 0f, peak = 0f;
        int frames = (int)MathF.Round(2f * MathF.PI / dt); // one full period of the sine
        for (int i = 1; i <= frames; i++)
        {
            rt.Step(dt);
            // Each frame adds the sine in degrees, not scaled by the frame time. At 0.05 s the sum
            // peaks near 2 / 0.05 = 40 degrees, and after 126 frames (6.3 s, just past 2π) it is
            // back near zero.
            expected += MathF.Sin(i * dt);
            float yaw = MathF.Atan2(go.Transform.Forward.X, go.Transform.Forward.Z) * MathX.Rad2Deg;
            Assert.Equal(expected, yaw, 2);
            peak = MathF.Max(peak, yaw);
        }
        // out to the right for half a period, then back
        Assert.True(peak > 30f, $"peak {peak}");
        float end = MathF.Atan2(go.Transform.Forward.X, go.Transform.Forward.Z) * MathX.Rad2Deg;
        Assert.InRange(end, -1f, 1f);
    }

    [Fact]
    public void Default_swing_is_a_small_rock_about_the_vertical_axis()
    {
        using var rt = new Runtime();
        var go = new GameObject("cam");
        go.AddComponent<CameraSwing>();
        rt.Scene.Add(go);
        rt.RunFrames(90);
        var f = go.Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        Assert.True(yaw > 0.1f && yaw < 2f, $"yaw {yaw}");
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(1f, go.Transform.Up.Y, 4);
    }
}
