using System.Numerics;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;

namespace Grimhold.Game.Tests.UI;

/// <summary>
/// Plays the canvas main menu of one runtime as a player would: points at what shows on the open
/// panel and clicks it, types into its fields. <paramref name="step"/> advances the world by a frame.
/// </summary>
sealed class CanvasMenuDriver(Runtime rt, Action? step = null)
{
    readonly RawInput feed = rt.GetModule<InputSystem>().Feed;
    readonly Action step = step ?? (() => rt.Step(GameWorld.Frame));

    /// <summary>A runtime booted into the menu level with the canvas interface chosen.</summary>
    public static Runtime Booted() => GameWorld.Booted(extraLevels: r => r.In(() => GameSettings.Current.SetCanvasInventory(true)));

    /// <summary>For a rig's client: the canvas interface chosen before the menu level loads.</summary>
    public static void Choose(Runtime r) => r.In(() => GameSettings.Current.SetCanvasInventory(true));

    public MainMenuManager Menu => rt.In(() => SceneObject.FindFirst<MainMenuManager>())!;
    public string? Panel => rt.In(() => Menu.currentPanel?.gameObject.Name);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) step();
    }

    /// <summary>The texts showing now, top to bottom.</summary>
    public List<TextLabel> Labels => rt.In(() => rt.Scene.FindAll<TextLabel>()
        .Where(l => l.IsActiveAndEnabled && l.Text.Length > 0 && l.RectTransform is { } r && r.ScreenRect.Width > 0)
        .OrderBy(l => l.RectTransform!.ScreenRect.Y).ToList());

    public bool Shows(string text) => Labels.Any(l => l.Text == text);

    public string Texts => string.Join(" | ", Labels.Select(l => l.Text));

    /// <summary>Clicks the <paramref name="nth"/> text showing exactly so (a button's caption, a row's name).</summary>
    public void Click(string text, int nth = 0)
    {
        var found = Labels.Where(l => l.Text == text).ToList();
        Assert.True(found.Count > nth, $"\"{text}\" does not show ({found.Count}); showing: {Texts}");
        ClickAt(rt.In(() => found[nth].RectTransform!.ScreenRect.Center));
    }

    public void ClickAt(Vector2 at)
    {
        feed.MoveMouseTo(at);
        step();
        feed.SetMouseButton(MouseButton.Left, true);
        step();
        feed.SetMouseButton(MouseButton.Left, false);
        step();
        step();
    }

    /// <summary>The field named <paramref name="name"/> on the open panel.</summary>
    public InputField Field(string name) => rt.In(() => rt.Scene.FindAll<InputField>().Single(f => f.gameObject.Name == name && f.gameObject.ActiveInHierarchy));

    /// <summary>Clicks into a field, deletes what it holds and types.</summary>
    public void Type(string field, string text)
    {
        var f = Field(field);
        ClickAt(rt.In(() => f.GetComponent<RectTransform>()!.ScreenRect.Center));
        for (int i = rt.In(() => f.Text.Length); i > 0; i--)
        {
            feed.TapKey(Key.Backspace);
            step();
        }
        feed.TypeText(text);
        step();
        // Return ends the edit
        feed.TapKey(Key.Return);
        step();
    }

    /// <summary>From the character list: a new character of <paramref name="model"/> (none: the body offered first) named <paramref name="name"/>.</summary>
    public void CreateCharacter(string name, string? model)
    {
        Click("New character");
        Assert.Equal(CanvasMainMenu.CreateCharacter, Panel);
        if (model != null) Click(model);
        Type("Name", name);
        Click("Create");
    }
}
