using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Core;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The frame rate and frame time of this runtime over the last half second, for the overlay and
/// for code that measures a run (the render run reads <see cref="Current"/>).
/// </summary>
public sealed class FrameCounter
{
    public const float Window = 0.5f;
    static readonly RuntimeLocal<FrameCounter> current = new();

    /// <summary>The counter of the runtime being stepped; null outside one.</summary>
    public static FrameCounter? Current
    {
        get
        {
            if (Runtime.Current == null) return null;
            return current.Value ??= new FrameCounter();
        }
    }

    float sum, drawSum, worst, windowWorst;
    int count;

    /// <summary>Frames per second over the last finished window.</summary>
    public float FramesPerSecond { get; private set; }
    /// <summary>Mean frame time over the last finished window, milliseconds.</summary>
    public float FrameMilliseconds { get; private set; }
    /// <summary>Longest frame of the last finished window, milliseconds.</summary>
    public float WorstMilliseconds { get; private set; }
    /// <summary>Mean time of the last finished window spent drawing, milliseconds.</summary>
    public float DrawMilliseconds { get; private set; }
    /// <summary>Mean time of the last finished window spent on everything but drawing, milliseconds.</summary>
    public float UpdateMilliseconds => MathF.Max(FrameMilliseconds - DrawMilliseconds, 0f);
    public int Frames { get; private set; }

    /// <summary>
    /// Counts one frame of <paramref name="seconds"/>, <paramref name="drawSeconds"/> of it spent
    /// drawing; a nonsense time is skipped, a nonsense draw time counts as none.
    /// </summary>
    public void Add(float seconds, float drawSeconds = 0f)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        Frames++;
        sum += seconds;
        drawSum += float.IsFinite(drawSeconds) ? Math.Clamp(drawSeconds, 0f, seconds) : 0f;
        count++;
        windowWorst = MathF.Max(windowWorst, seconds);
        if (sum < Window) return;
        FramesPerSecond = count / sum;
        FrameMilliseconds = sum / count * 1000f;
        DrawMilliseconds = drawSum / count * 1000f;
        worst = windowWorst;
        WorstMilliseconds = worst * 1000f;
        sum = 0f;
        drawSum = 0f;
        count = 0;
        windowWorst = 0f;
    }

    public string Text => string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond:0} FPS  {FrameMilliseconds:0.0} ms (max {WorstMilliseconds:0.0})  update {UpdateMilliseconds:0.0} draw {DrawMilliseconds:0.0}");
}

/// <summary>
/// Counts every frame and, while the frame-rate setting is on, shows the counter at the top right,
/// clear of the status label at the top left and the HUD at the bottom left. F3 turns it on and off.
/// </summary>
public class FrameRateOverlay : Behaviour
{
    public const Key ToggleKey = Key.F3;
    public static readonly Rect Area = new(-430, 8, 420, 30);

    /// <summary>Where the overlay is drawn on a screen of this width.</summary>
    public static Rect Placed(int screenWidth) => new(screenWidth + Area.X, Area.Y, Area.Width, Area.Height);

    public override void OnFrame()
    {
        // this frame's time is the last one's length, so its draw time is the last frame's too
        FrameCounter.Current?.Add(Clock.UnscaledDeltaTime, Clock.LastDrawSeconds);
        if (GameInput.GetKeyDown(ToggleKey) && !GuiFocus.TextFieldFocused)
        {
            var s = GameSettings.Current;
            s.SetShowFrameRate(!s.ShowFrameRate);
        }
    }

    public override void OnGui()
    {
        if (!GameSettings.Current.ShowFrameRate || FrameCounter.Current is not { } counter) return;
        var style = GUI.skin.Label.Clone();
        style.FontSize = 18;
        style.Alignment = TextAnchor.MiddleRight;
        style.Normal.TextColor = Color.White;
        style.RichText = false;
        var r = Placed(Screen.Width);
        GUI.Box(r, "");
        GUI.Label(new Rect(r.X, r.Y, r.Width - 8, r.Height), counter.Text, style);
    }
}
