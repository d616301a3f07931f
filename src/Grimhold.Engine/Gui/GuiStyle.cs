using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

/// <summary>How a control looks in one of its states.</summary>
public sealed class GuiStyleState
{
    public Color TextColor = Color.White;
    /// <summary>Fill behind the control; fully transparent draws nothing.</summary>
    public Color Background = Color.Clear;
    /// <summary>Picture behind the control (stretched, tinted by <see cref="Background"/> when that is set, else white).</summary>
    public Texture? BackgroundTexture;

    public GuiStyleState Clone() => (GuiStyleState)MemberwiseClone();
}

/// <summary>Space between a control's rectangle and its content, in pixels.</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Left - Right), MathF.Max(0, r.Height - Top - Bottom));

    public RectOffset Clone() => new(Left, Right, Top, Bottom);
}

/// <summary>The look of one kind of control: font, alignment, colours per state, background, padding, wrapping.</summary>
public sealed class GuiStyle
{
    public string Name = "";
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public GuiStyleState Normal = new();
    /// <summary>Under the pointer.</summary>
    public GuiStyleState Hover = new();
    /// <summary>Being pressed.</summary>
    public GuiStyleState Active = new();
    /// <summary>Has keyboard focus (text fields) or is on (toggles).</summary>
    public GuiStyleState Focused = new();
    public RectOffset Padding = new();
    public bool WordWrap;
    /// <summary>Colour tags in the text are applied (otherwise shown as typed).</summary>
    public bool RichText = true;

    public GuiStyle() { }
    public GuiStyle(string name) => Name = name;

    public GuiStyle Clone()
    {
        var s = (GuiStyle)MemberwiseClone();
        s.Normal = Normal.Clone();
        s.Hover = Hover.Clone();
        s.Active = Active.Clone();
        s.Focused = Focused.Clone();
        s.Padding = Padding.Clone();
        return s;
    }

    /// <summary>Size of the text laid out in this style without wrapping, padding included.</summary>
    public System.Numerics.Vector2 CalcSize(string text)
    {
        var m = GuiSystem.Current?.Measurer ?? HeadlessTextMeasurer.Instance;
        var v = TextLayout.Size(RichText ? Gui.RichText.Parse(text).Text : text, FontSize, float.PositiveInfinity, m);
        return v + new System.Numerics.Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
    }

    /// <summary>Height of the text wrapped to <paramref name="width"/>, padding included.</summary>
    public float CalcHeight(string text, float width)
    {
        var m = GuiSystem.Current?.Measurer ?? HeadlessTextMeasurer.Instance;
        float inner = MathF.Max(1, width - Padding.Left - Padding.Right);
        var v = TextLayout.Size(RichText ? Gui.RichText.Parse(text).Text : text, FontSize, WordWrap ? inner : float.PositiveInfinity, m);
        return v.Y + Padding.Top + Padding.Bottom;
    }
}
