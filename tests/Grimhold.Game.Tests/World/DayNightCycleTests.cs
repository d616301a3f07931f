/*
 * Runs the day cycle in a small level and checks the colours and the sun's direction it produces.
 * Valley builds that level with a chosen day length and either continuous or stepped time; the
 * tests then advance frames of fixed length and read the timer, the render settings and the light.
 * The timer is a fraction of a day: 0.25 is noon, 0.5 dusk and 0.75 midnight, and it returns to 0
 * after a full round. Gradient sampling is checked separately on a row of four pixels.
 */
using System.Numerics;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.World;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>The day going round in one game, with the game's own gradients.</summary>
public class DayNightCycleTests
{
    const float Frame = 0.05f;

    static Runtime Valley(float dayLength, bool stepped = false) => Make("day", content: new RigContent
    {
        FrameTime = Frame,
        Level = "valley",
        Install = rt => rt.Levels.Register("valley", b =>
        {
            LevelLook.Sky(b, new Color(0.4f, 0.55f, 0.8f), new Color(0.7f, 0.75f, 0.8f), new Color(0.7f, 0.75f, 0.8f), 0.01f, new Color(0.4f, 0.4f, 0.4f));
            LevelLook.Sun(b, 40f, 30f, 1f, Color.White);
            var day = LevelScenery.DayAndNight(b, dayLength);
            day.FadeOnTime = stepped;
        }),
    });

    /// <summary>
    /// A plain sum of the channels from 0 to 3 for white, good enough to order colours by
    /// brightness.
    /// </summary>
    static float Bright(Color c) => c.R + c.G + c.B;

    [Fact]
    public void A_day_passes_through_dusk_and_night_with_the_sky_fog_ambient_and_sun_following()
    {
        using var rt = Valley(40f);
        var day = In(rt, () => SceneObject.FindFirst<DayNightCycle>()!);
        var seen = new Dictionary<string, (Color Sky, Color Fog, Color Ambient, Color Sun, Vector3 SunDir)>();
        float last = In(rt, () => day.Timer);
        bool wrapped = false;
        // The loop covers 41 s of a 40 s day, about 820 frames, so wherever the timer starts it
        // passes each of the three moments and wraps once.
        for (int f = 0; f < (int)(41f / Frame); f++)
        {
            rt.RunFrames(1, Frame);
            float t = In(rt, () => day.Timer);
            if (t < last) wrapped = true;
            // A moment is sampled on the first frame that reaches or passes it, since the timer
            // need not hit 0.25 exactly. On the wrapping frame the previous value is the larger
            // one, so nothing is recorded by mistake.
            foreach (var (name, at) in new[] { ("noon", 0.25f), ("dusk", 0.5f), ("night", 0.75f) })
                if (!seen.ContainsKey(name) && last < at && t >= at)
                    seen[name] = In(rt, () => (RenderSettings.SkyColor, RenderSettings.FogColor, RenderSettings.AmbientLight, day.DirectionLight!.Color, day.DirectionLight.Direction));
            last = t;
        }
        Assert.True(wrapped, "the day did not come round");
        Assert.Equal(3, seen.Count);
        var (noon, dusk, night) = (seen["noon"], seen["dusk"], seen["night"]);
        Assert.True(Bright(noon.Sky) > Bright(dusk.Sky) && Bright(dusk.Sky) > 2f * Bright(night.Sky), $"sky {noon.Sky} {dusk.Sky} {night.Sky}");
        Assert.True(Bright(noon.Fog) > 2f * Bright(night.Fog), $"fog {noon.Fog} {night.Fog}");
        Assert.True(dusk.Sky.R > dusk.Sky.B * 0.9f, $"dusk is not warm: {dusk.Sky}"); // the level's sky is blue; dusk reddens it
        Assert.True(Bright(noon.Ambient) > Bright(night.Ambient));
        Assert.Equal(0f, Bright(night.Sun), 3);
        // The direction is the way the light travels: nearly straight down at noon and up from
        // below at midnight.
        Assert.True(noon.SunDir.Y < -0.95f, $"noon sun {noon.SunDir}");
        Assert.True(night.SunDir.Y > 0.9f, $"midnight sun {night.SunDir}");
    }

    [Fact]
    public void Stepped_mode_rises_a_twentieth_every_thirty_seconds_and_comes_back_to_zero()
    {
        using var rt = Valley(600f, stepped: true);
        var day = In(rt, () => SceneObject.FindFirst<DayNightCycle>()!);
        // Starts the day at a known point, so that the first step leads to 0.05.
        In(rt, () => day.SetTime(0f));
        rt.RunFrames((int)(33f / Frame), Frame); // a step at 30 s, eased in over a few dozen frames
        Assert.Equal(0.05f, In(rt, () => day.Fade), 3);
        // The timer eases towards the fade value, so it is compared to two decimals and the fade
        // to three.
        Assert.Equal(0.05f, In(rt, () => day.Timer), 2);
        rt.RunFrames((int)(30f / Frame), Frame);
        Assert.Equal(0.1f, In(rt, () => day.Fade), 3);
        // about twenty steps make a day; then both start again from 0
        float peak = 0f;
        bool back = false;
        // About 63 s have passed. Twenty steps of 30 s end at 600 s, so 560 s more leaves some 23
        // s of margin.
        for (int f = 0; f < (int)(560f / Frame) && !back; f++)
        {
            rt.RunFrames(1, Frame);
            float t = In(rt, () => day.Timer);
            peak = MathF.Max(peak, t);
            // The peak has to pass 0.9 first, so a drop to 0 in the middle of the day does not
            // count as a finished round.
            back = peak > 0.9f && t == 0f && In(rt, () => day.Fade) == 0f;
        }
        Assert.True(back, $"peak {peak}");
    }

    [Fact]
    public void Frozen_time_stands_but_its_colours_are_still_applied()
    {
        using var rt = Valley(60f);
        var day = In(rt, () => SceneObject.FindFirst<DayNightCycle>()!);
        In(rt, () => { day.Freeze = true; day.SetTime(0.75f); });
        rt.RunFrames(100, Frame);
        // Unfrozen, these 5 s of a 60 s day would have moved the timer by about 0.08.
        Assert.Equal(0.75f, In(rt, () => day.Timer));
        // The level's own sky adds up to 1.75, so a value below 0.5 shows that the night colour
        // was applied while time stood still.
        Assert.True(Bright(In(rt, () => RenderSettings.SkyColor)) < 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f)]       // the left edge clamps to the first pixel
    [InlineData(0.125f, 0f)]   // the first pixel's centre
    [InlineData(0.25f, 0.5f)]  // half way between the first two centres
    [InlineData(0.375f, 1f)]   // the red pixel's centre
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.875f, 0f)]   // the last centre
    [InlineData(1.5f, 0f)]     // past the right edge
    public void A_gradient_is_sampled_between_pixel_centres(float u, float red)
    {
        // With four pixels the centres lie at 0.125, 0.375, 0.625 and 0.875. For u = 0.25 the
        // position is 0.25 × 4 − 0.5 = 0.5, half way from black to red, hence 0.5.
        var row = new[] { Color.Black, new Color(1f, 0f, 0f), Color.Black, Color.Black };
        Assert.Equal(red, DayNightCycle.Sample(row, u).R, 3);
    }
}
