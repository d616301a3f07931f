using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

/// <summary>
/// Plays the menu of one runtime as a player would: clicks on what was drawn, types into fields.
/// <paramref name="step"/> advances the world by a frame (all runtimes of a network rig, or just this one).
/// </summary>
sealed class MenuDriver(Runtime rt, Action? step = null)
{
    readonly RawInput feed = rt.GetModule<InputSystem>().Feed;
    readonly Action step = step ?? (() => rt.Step(GameWorld.Frame));

    public DrawList Drawn => rt.GetModule<GuiSystem>().DrawList;
    public MainMenu Menu => rt.In(() => SceneObject.FindFirst<MainMenu>())!;
    public CharacterCreator Creator => rt.In(() => SceneObject.FindFirst<CharacterCreator>())!;
    public int Page => Menu.PageState;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) step();
    }

    /// <summary>Lets the slide-in come to rest, so what was drawn is where it will be clicked.</summary>
    public void Settle() => Frames(45);

    public bool Shows(string text) => Drawn.FindText(text).HasValue;

    public string Texts => string.Join(" | ", Drawn.Texts());

    /// <summary>Clicks the <paramref name="nth"/> text drawn exactly so (a button's caption).</summary>
    public void Click(string text, int nth = 0)
    {
        Settle();
        var found = Drawn.Commands.Where(c => c.Kind == DrawKind.Text && c.Text == text).ToList();
        Assert.True(found.Count > nth, $"\"{text}\" was not drawn ({found.Count}); drawn: {Texts}");
        ClickAt(found[nth].Rect.Center);
    }

    public void ClickAt(Vector2 at)
    {
        feed.MoveMouseTo(at);
        step();
        feed.SetMouseButton(MouseButton.Left, true);
        step();
        feed.SetMouseButton(MouseButton.Left, false);
        step();
        // the click acts in the release frame; the next one draws what it led to
        step();
    }

    /// <summary>Clicks into a field, deletes what it holds (up to <paramref name="erase"/> characters) and types.</summary>
    public void Type(Vector2 field, string text, int erase = 0)
    {
        Settle();
        ClickAt(field);
        for (int i = 0; i < erase; i++)
        {
            feed.TapKey(Key.Backspace);
            step();
        }
        feed.TypeText(text);
        step();
    }

    const float Hw = 640, Hh = 360;

    // the fields where the menu draws them on a 1280x720 screen at rest
    public static readonly Vector2 NameField = new(Hw, Hh - 25);
    public static readonly Vector2 PortField = new(Hw + 40, Hh + 45);
    public static readonly Vector2 AddressField = new(Hw + 40, Hh + 105);
    public static readonly Vector2 LevelField = new(Hw + 40, Hh - 5);

    /// <summary>The centre of model <paramref name="i"/>'s portrait on the creator's model choice.</summary>
    public static Vector2 Model(int i) => new(Hw - 520 + 210 * i + 100, Hh - 125 + 150);

    /// <summary>The centre of row <paramref name="i"/> of the creator's character list (the portrait side).</summary>
    public static Vector2 CharacterRow(int i) => new(Hw - 210 + 60, 50 + 160 * i + 75);

    /// <summary>From the character page with an empty store: picks a model, names the character and chooses it.</summary>
    public void CreateCharacter(string name, int model)
    {
        Settle();
        Assert.Equal(CharacterCreator.ModelState, Creator.State);
        ClickAt(Model(model));
        Assert.Equal(CharacterCreator.NameState, Creator.State);
        Type(NameField, name, erase: 40);
        Click("Create");
        Assert.True(Creator.State == CharacterCreator.ListState, $"not created: {Creator.NameRefusal}");
        Settle();
        ClickAt(CharacterRow(Creator.SavedCharacters.Count - 1));
        Assert.Equal(CharacterCreator.ChosenState, Creator.State);
        step();
    }
}
