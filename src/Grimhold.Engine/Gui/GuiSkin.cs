/*
 * Holds one style object per control kind and builds the default look in code. Controls called
 * without a style read theirs from the current skin, so a style changed in place shows the next
 * time such a control is drawn. CreateDefault sets only what differs from a fresh GuiStyle, which
 * has white text, clear backgrounds and no padding.
 */
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

/// <summary>A set of styles, one per control kind. Screens change the styles in place (font size, alignment, colour) and the changes stay.</summary>
public sealed class GuiSkin
{
    public string Name = "";
    public GuiStyle Label = new("label");
    public GuiStyle Button = new("button");
    public GuiStyle Box = new("box");
    public GuiStyle TextField = new("textfield");
    public GuiStyle Toggle = new("toggle");
    public GuiStyle Window = new("window");
    /// <summary>Track and thumb colours of scroll views come from Normal.Background and Active.Background.</summary>
    public GuiStyle Scrollbar = new("scrollbar");

    /// <summary>The engine's default look: light text on dark, translucent boxes and buttons.</summary>
    public static GuiSkin CreateDefault()
    {
        var s = new GuiSkin { Name = "default" };
        s.Label.WordWrap = true;
        s.Label.Padding = new RectOffset(2, 2, 2, 2);

        var panel = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        s.Box.Alignment = TextAnchor.UpperCenter;
        s.Box.Padding = new RectOffset(4, 4, 4, 4);
        s.Box.Normal.Background = panel;
        s.Box.Hover.Background = panel;
        s.Box.Active.Background = panel;

        s.Button.Alignment = TextAnchor.MiddleCenter;
        s.Button.Padding = new RectOffset(6, 6, 3, 3);
        s.Button.Normal.Background = new Color(0.22f, 0.22f, 0.25f, 0.9f);
        s.Button.Hover.Background = new Color(0.32f, 0.32f, 0.36f, 0.95f);
        s.Button.Hover.TextColor = new Color(1f, 1f, 0.85f);
        s.Button.Active.Background = new Color(0.12f, 0.12f, 0.14f, 1f);
        s.Button.Active.TextColor = new Color(0.9f, 0.9f, 0.9f);

        s.TextField.Alignment = TextAnchor.MiddleLeft;
        s.TextField.Padding = new RectOffset(4, 4, 3, 3);
        // Shows a typed '<' as it is. Being false here also spares the text field a clone of the
        // style on each draw.
        s.TextField.RichText = false;
        s.TextField.Normal.Background = new Color(0.05f, 0.05f, 0.06f, 0.9f);
        s.TextField.Hover.Background = new Color(0.08f, 0.08f, 0.1f, 0.9f);
        s.TextField.Focused.Background = new Color(0.02f, 0.02f, 0.03f, 1f);
        s.TextField.Focused.TextColor = Color.White;

        s.Toggle.Alignment = TextAnchor.MiddleLeft;
        // The 20 pixels on the left keep the caption clear of the check box, which starts 2 pixels
        // in and is at most 14 wide, so it ends by 16.
        s.Toggle.Padding = new RectOffset(20, 2, 2, 2);
        s.Toggle.Normal.Background = new Color(0.22f, 0.22f, 0.25f, 0.9f);
        s.Toggle.Hover.Background = new Color(0.32f, 0.32f, 0.36f, 0.95f);
        s.Toggle.Active.Background = new Color(0.12f, 0.12f, 0.14f, 1f);
        // Focused means "on" for a toggle: this colour fills the mark inside the box.
        s.Toggle.Focused.Background = new Color(0.85f, 0.85f, 0.85f, 1f);

        s.Window.Alignment = TextAnchor.UpperCenter;
        s.Window.Padding = new RectOffset(6, 6, 20, 6);
        s.Window.Normal.Background = new Color(0.12f, 0.12f, 0.14f, 0.92f);

        s.Scrollbar.Normal.Background = new Color(0, 0, 0, 0.35f);
        s.Scrollbar.Active.Background = new Color(0.6f, 0.6f, 0.65f, 0.9f);
        return s;
    }

    /// <summary>
    /// Copies each style deeply, so editing the clone leaves this skin alone. A style field left
    /// out of the list would silently keep its fresh, unstyled value.
    /// </summary>
    public GuiSkin Clone() => new()
    {
        Name = Name, Label = Label.Clone(), Button = Button.Clone(), Box = Box.Clone(), TextField = TextField.Clone(),
        Toggle = Toggle.Clone(), Window = Window.Clone(), Scrollbar = Scrollbar.Clone(),
    };
}
