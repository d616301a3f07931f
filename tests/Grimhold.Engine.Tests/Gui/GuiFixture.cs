/*
 * Gives GUI tests a seeded runtime whose OnGui callbacks are lambdas and whose input is fed by
 * hand. A test adds its callbacks, sets the mouse or keys through Feed, and calls Frame so that
 * the runtime handles them; Drawn then holds what was drawn. Disposing the fixture disposes the
 * runtime.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;

namespace Grimhold.Engine.Tests.Gui;

/// <summary>Runs a GUI callback given by the test.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? Draw;
    public override void OnGui() => Draw?.Invoke();
}

/// <summary>A runtime with one or more GUI callbacks and a hand-driven mouse and keyboard.</summary>
sealed class GuiFixture : IDisposable
{
    public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1 });

    public RawInput Feed => Rt.GetModule<InputSystem>().Feed;
    public DrawList Drawn => Rt.GetModule<GuiSystem>().DrawList;

    public GuiProbe Add(Action draw, string name = "screen")
    {
        // Keeps the runtime entered until the method returns, so creating the object and adding it
        // to the scene both happen inside it.
        using var _ = Rt.Enter();
        var go = new GameObject(name);
        var p = go.AddComponent(new GuiProbe { Draw = draw });
        Rt.Scene.Add(go);
        return p;
    }

    public void Frame(int n = 1) => Rt.RunFrames(n);

    public void MoveTo(float x, float y) => Feed.MoveMouseTo(new Vector2(x, y));
    public void Press() => Feed.SetMouseButton(MouseButton.Left, true);
    public void Release() => Feed.SetMouseButton(MouseButton.Left, false);

    public void Dispose() => Rt.Dispose();
}
