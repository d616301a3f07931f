/*
 * Shows a title through the immediate-mode GUI and a button through a retained canvas. The title
 * is issued again on each OnGui call, while AddCanvas builds the button's objects once and ties
 * their click handler to the SandboxGui passed in. That component must therefore exist before the
 * canvas is made.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;

namespace Grimhold.Content.Sandbox;

/// <summary>The sandbox's screen text: a title label in the immediate-mode GUI and a canvas button that logs its clicks.</summary>
public sealed class SandboxGui : Behaviour
{
    public const string Title = "Grimhold sandbox";
    public const string ButtonText = "Wave";
    public static readonly Rect TitleBox = new(20, 20, 380, 60);
    public static readonly Color TitleColor = new(1f, 0.84f, 0.2f);
    public static readonly Rect ButtonBox = new(20, 92, 160, 44);

    /// <summary>
    /// Built on the first OnGui call and reused, so later calls allocate no new style.
    /// </summary>
    [NotCopied] GuiStyle? titleStyle;
    public int Clicks;

    public override void OnGui()
    {
        titleStyle ??= new GuiStyle("sandbox title")
        {
            FontSize = 34,
            Alignment = TextAnchor.MiddleCenter,
            Normal = { TextColor = TitleColor, Background = new Color(0.05f, 0.06f, 0.08f, 0.85f) },
        };
        GUI.Label(TitleBox, Title, titleStyle);
    }

    /// <summary>The canvas with the button; the button counts its clicks on <paramref name="gui"/>.</summary>
    public static GameObject AddCanvas(LevelBuilder b, SandboxGui gui)
    {
        var root = b.Create("Sandbox Canvas");
        root.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.ConstantPixelSize });
        root.AddComponent<RectTransform>();

        var go = root.AddChild("Wave Button");
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorTopLeft();
        // ButtonBox measures y downward from the top, but the canvas counts it upward from the
        // anchor, hence the sign: (20, 92) becomes (20, -92).
        rt.AnchoredPosition = new Vector2(ButtonBox.X, -ButtonBox.Y);
        rt.SizeDelta = ButtonBox.Size;
        var image = go.AddComponent(new Image { Color = new Color(0.18f, 0.24f, 0.34f) });
        var button = go.AddComponent(new Button { TargetGraphic = image, HighlightedColor = new Color(1.4f, 1.4f, 1.4f) });
        // The handler captures gui, so the count lives on that component and not on the button.
        button.OnClick.AddListener(() =>
        {
            gui.Clicks++;
            Log.Info($"sandbox button pressed ({gui.Clicks})");
        });

        var text = go.AddChild("Text");
        // Stretching ties the label to the button's rectangle, so a new ButtonBox size needs no
        // change here.
        text.AddComponent<RectTransform>().Stretch();
        text.AddComponent(new TextLabel { Text = ButtonText, FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, WordWrap = false });
        return root;
    }
}
