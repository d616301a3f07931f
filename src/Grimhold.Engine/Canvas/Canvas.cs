using System.Numerics;

namespace Grimhold.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.PixelScale"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the screen, matching width, height or between (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space canvas: the root of a tree of canvas elements (objects with a
/// <see cref="RectTransform"/>), drawn over the 3D view and under the immediate-mode GUI. Canvases
/// with a higher <see cref="SortOrder"/> are drawn over and take the pointer before lower ones.
/// A canvas below another canvas is just part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float PixelScale = 1f;

    internal int registration;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = transform.Parent; p != null; p = p.Parent)
                if (p.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var rt = Runtime.Current;
            float w = rt?.Screen.Width ?? 1280, h = rt?.Screen.Height ?? 720;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
                return PixelScale > 0 ? PixelScale : 1f;
            float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0, 1);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>Size of the canvas in canvas units (the screen divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            var rt = Runtime.Current;
            float s = ScaleFactor;
            return new Vector2((rt?.Screen.Width ?? 1280) / s, (rt?.Screen.Height ?? 720) / s);
        }
    }

    internal RectTransform.Frame RootFrame()
    {
        float s = ScaleFactor;
        float h = Runtime.Current?.Screen.Height ?? 720;
        return new RectTransform.Frame(Vector2.Zero, new Vector2(s, s), Vector2.Zero, Size, h);
    }

    protected internal override void SystemEnable() => CanvasSystem.For(this)?.Register(this);
    protected internal override void SystemDisable() => CanvasSystem.For(this)?.Unregister(this);
}
