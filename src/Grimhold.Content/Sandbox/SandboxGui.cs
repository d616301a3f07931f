using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Sandbox;

/// <summary>The sandbox's screen text: a title label and a button that logs its clicks.</summary>
public sealed class SandboxGui : Behaviour
{
    public const string Title = "Grimhold sandbox";
    public const string ButtonText = "Wave";
    public static readonly Rect TitleBox = new(20, 20, 380, 60);
    public static readonly Color TitleColor = new(1f, 0.84f, 0.2f);
    public static readonly Rect ButtonBox = new(20, 92, 160, 44);

    bool pressedInside;
    public int Clicks;

    public override void OnGui()
    {
        var gui = GuiSystem.Current;
        var input = InputSystem.Current;
        if (gui == null || input == null) return;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var list = gui.DrawList;
        list.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = TitleBox, Color = new Color(0.05f, 0.06f, 0.08f, 0.85f), Clip = screen });
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = TitleBox, Text = Title, FontSize = 34, Alignment = TextAnchor.MiddleCenter,
            Color = TitleColor, Clip = screen,
        });

        var mouse = input.MousePosition;
        bool hover = ButtonBox.Contains(mouse);
        if (hover && input.GetMouseButtonDown(MouseButton.Left)) pressedInside = true;
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            if (pressedInside && hover)
            {
                Clicks++;
                Log.Info($"sandbox button pressed ({Clicks})");
            }
            pressedInside = false;
        }
        var fill = pressedInside && hover ? new Color(0.2f, 0.3f, 0.45f) : hover ? new Color(0.28f, 0.4f, 0.58f) : new Color(0.18f, 0.24f, 0.34f);
        list.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = ButtonBox, Color = fill, Clip = screen });
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = ButtonBox, Text = ButtonText, FontSize = 22, Alignment = TextAnchor.MiddleCenter,
            Color = Color.White, Clip = screen,
        });
    }
}
