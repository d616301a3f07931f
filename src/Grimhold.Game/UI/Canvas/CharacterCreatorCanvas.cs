using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Core;
using Grimhold.Game.Persistence;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The canvas character list: one badge per saved character, stacked top to bottom; choosing one
/// makes it the game's and opens "Enter world"; a new character is made from a model and a name.
/// </summary>
public class CharacterCreatorCanvas : Behaviour
{
    public RectTransform? CharacterBadgePrefab;
    public RectTransform? Canvas;
    [NotCopied] public CharacterSaveData[] Characters = Array.Empty<CharacterSaveData>();
    /// <summary>Shown while the store has no character.</summary>
    public GameObject? EmptyNotice;
    [NotCopied] int indexCharacter;

    public int IndexCharacter => indexCharacter;

    // before the first enable, whose reload must not be undone
    public override void OnCreate() => Setup();

    public void Setup()
    {
        Clear();
        indexCharacter = Store.GetInt(CharacterCreator.IndexKey, 0);
    }

    void Clear()
    {
        if (Canvas == null) return;
        var t = Canvas.gameObject.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            child.Transform.SetParent(null, keepWorld: false);
            Destroy(child);
        }
    }

    /// <summary>Reads the saved characters, makes the remembered one current and draws the badges. An empty store draws none.</summary>
    public void LoadCharacters()
    {
        if (Grimhold.playerSave is { } save) Characters = save.LoadAllCharacters();
        if (EmptyNotice != null && !EmptyNotice.IsDestroyed) EmptyNotice.SetActive(Characters.Length == 0);
        if (Characters.Length > 0)
        {
            indexCharacter = Math.Clamp(indexCharacter, 0, Characters.Length - 1);
            Grimhold.characterManager?.SetupCharacter(Characters[indexCharacter]);
        }
        DrawCharactersToCanvas();
    }

    public void DrawCharactersToCanvas()
    {
        if (Canvas == null || CharacterBadgePrefab == null) return;
        Clear();
        float h = CharacterBadgePrefab.SizeDelta.Y;
        var presets = Grimhold.characterManager?.CharacterPresets;
        for (int i = 0; i < Characters.Length; i++)
        {
            var c = Characters[i];
            var copy = Instantiate(CharacterBadgePrefab.gameObject, Canvas.gameObject.Transform);
            copy.SetActive(true);
            var rt = copy.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(5f, -i * (h + 5f));
            if (copy.GetComponent<CharacterBadge>() is { } badge)
            {
                badge.Index = i;
                badge.CharacterData = c;
                badge.CharacterCreatorS = this;
                // a model index from a build with more models shows the last portrait
                if (badge.GUIImage != null && presets is { Length: > 0 })
                    badge.GUIImage.Texture = presets[Math.Clamp(c.CharacterIndex, 0, presets.Length - 1)].Icon;
                if (badge.GUIName != null) badge.GUIName.Text = c.PlayerName ?? "";
            }
            copy.Name = TextBounds.Name(c.PlayerName);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (h + 5f) * Characters.Length);
    }

    /// <summary>The character to play: remembered for the next launch, then "Enter world".</summary>
    public void SelectCharacter(CharacterSaveData c)
    {
        Grimhold.characterManager?.SetupCharacter(c);
        int at = Array.FindIndex(Characters, s => s.CharacterKey == c.CharacterKey);
        if (at >= 0)
        {
            indexCharacter = at;
            Store.SetInt(CharacterCreator.IndexKey, at);
        }
        FindFirst<MainMenuManager>()?.OpenPanelByName(MainMenuManager.EnterWorldPanel);
    }

    public void RemoveCharacter(int index)
    {
        if (index < 0 || index >= Characters.Length) return;
        Grimhold.characterManager?.RemoveCharacter(Characters[index]);
        LoadCharacters();
    }

    /// <summary>Applies the chosen character (name, key, model) to the game, as entering the world needs.</summary>
    public void SetCharacter() => Grimhold.characterManager?.SetCharacter();

    public void SelectCreateCharacter(int index) => Grimhold.characterManager?.SelectCreateCharacter(index);

    /// <summary>Creates a character of the chosen model named as typed; a refused name is told and nothing changes.</summary>
    public bool CreateCharacter(InputField? field)
    {
        if (Grimhold.characterManager is not { } cm || field == null) return false;
        if (!cm.CreateCharacter(field.Text ?? "")) return false;
        Setup();
        // the new character is the one to play, now and at the next launch
        var all = Grimhold.playerSave?.LoadAllCharacters() ?? Array.Empty<CharacterSaveData>();
        int made = Array.FindIndex(all, c => c.CharacterKey == cm.SelectedCharacter.CharacterKey);
        if (made >= 0)
        {
            indexCharacter = made;
            Store.SetInt(CharacterCreator.IndexKey, made);
        }
        field.SetText("");
        LoadCharacters();
        FindFirst<MainMenuManager>()?.OpenPanelByName(MainMenuManager.LoadCharacter);
        return true;
    }
}
