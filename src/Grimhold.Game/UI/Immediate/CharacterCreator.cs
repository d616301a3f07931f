using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The immediate-mode character screen of the main menu's character page: the chosen character,
/// the model choice, the name entry and the list of saved characters with delete. Choosing or
/// creating a character makes it the game's (name, key and model) through the character manager.
/// </summary>
public sealed class CharacterCreator : Behaviour
{
    public const string IndexKey = "INDEX_CRE_CHAR";
    public const int ChosenState = 0, ModelState = 1, NameState = 2, ListState = 3;

    /// <summary>Captions of the models, by model index; the content names its own bodies.</summary>
    public string[] ModelNames = { "Policeman", "Farmer", "Salaryman", "Nu New", "Doctor" };

    public GuiSkin? skin;
    public int PlayerIndex;
    public CharacterSystem?[] CharacterBase = Array.Empty<CharacterSystem?>();
    public GameManager? gameManage;
    public PlayerSave? Save;
    public PlayerManager? playerManage;
    public int State;
    public Texture?[] CharactersIcon = Array.Empty<Texture?>();
    Vector2 scrollPosition;
    CharacterSaveData[] characters = Array.Empty<CharacterSaveData>();
    CharacterSaveData currentCharacter;
    CharacterSaveData characterCreate;
    int indexCharacter;
    int indexDelete = -1;
    float delta;

    /// <summary>Why the last name was refused, shown under the name field; null when none was.</summary>
    public string? NameRefusal { get; private set; }

    /// <summary>The saved characters as last loaded.</summary>
    public IReadOnlyList<CharacterSaveData> SavedCharacters => characters;

    /// <summary>The character "Enter world" plays.</summary>
    public CharacterSaveData CurrentCharacter => currentCharacter;

    /// <summary>The row whose delete waits for "Yes", or -1.</summary>
    public int DeletePending => indexDelete;

    public override void OnStart()
    {
        indexDelete = -1;
        Save = FindFirst<PlayerSave>();
        gameManage = FindFirst<GameManager>();
        playerManage = FindFirst<PlayerManager>();
        if (skin == null && Grimhold.styleManager is { } sm) skin = sm.GetSkin(0);
        if (Save != null) characters = Save.LoadAllCharacters();
        indexCharacter = Store.GetInt(IndexKey, 0);
    }

    public override void OnFrame() => delta += (0 - delta) / 10f;

    public void OpenCharacter()
    {
        State = ChosenState;
        indexDelete = -1;
        delta = 1;
        NameRefusal = null;
        if (Save == null) return;
        characters = Save.LoadAllCharacters();
        if (characters.Length == 0) return;
        indexCharacter = Math.Clamp(indexCharacter, 0, characters.Length - 1);
        currentCharacter = characters[indexCharacter];
        PlayerIndex = currentCharacter.CharacterIndex;
        SetCharacter();
    }

    /// <summary>
    /// Makes the current character the game's: its name as the user name and, through the character
    /// manager, its key and model index, which the spawn and the save suffix read.
    /// </summary>
    public void SetCharacter()
    {
        indexDelete = -1;
        PlayerIndex = currentCharacter.CharacterIndex;
        if (CharacterBase.Length == 0) return;
        PlayerIndex = Math.Clamp(PlayerIndex, 0, CharacterBase.Length - 1);
        if (gameManage != null) gameManage.UserName = currentCharacter.PlayerName ?? "";
        if (Grimhold.characterManager is { } cm && !string.IsNullOrEmpty(currentCharacter.CharacterKey)) cm.SetupCharacter(currentCharacter);
    }

    string ModelCaption(int model) => ModelNames.Length == 0 ? "character" : ModelNames[Math.Clamp(model, 0, ModelNames.Length - 1)];

    Texture? Icon(int model) => CharactersIcon.Length == 0 ? null : CharactersIcon[Math.Clamp(model, 0, CharactersIcon.Length - 1)];

    public void DrawCharacterCreator()
    {
        int w = Screen.Width, h = Screen.Height, hw = w / 2, hh = h / 2;
        float d = delta;
        var label = GUI.skin.Label;
        switch (State)
        {
            case ChosenState:
                label.FontSize = 25;
                label.Alignment = TextAnchor.UpperCenter;
                if (characters.Length > 0) GUI.DrawTexture(new Rect(hw - 60, hh - 240 - 100 * d, 120, 180), Icon(PlayerIndex), ScaleMode.ScaleToFit);
                GUI.Label(new Rect(hw - 130, hh - 50 - 100 * d, 260, 50), RichText.Escape(gameManage?.UserName ?? ""));
                if (GUI.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Create")) Go(ModelState);
                if (GUI.Button(new Rect(w - 210 + 300 * d, 105, 160, 50), "Characters"))
                {
                    Go(ListState);
                    if (Save != null) characters = Save.LoadAllCharacters();
                }
                if (characters.Length == 0) State = ModelState;
                break;

            case ModelState:
                if (characters.Length > 0 && GUI.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Cancel")) Go(ChosenState);
                GUI.BeginGroup(new Rect(hw - 520, hh - 125 - 100 * d, 1040, 300));
                label.Alignment = TextAnchor.UpperCenter;
                label.FontSize = 20;
                for (int i = 0; i < ModelNames.Length; i++)
                {
                    int x = 210 * i;
                    bool picked = GUI.Button(new Rect(x, 0, 200, 300), "");
                    // the portrait fills the card: a button's image would stay at its own small size
                    GUI.DrawTexture(new Rect(x + 20, 70, 160, 210), Icon(i), ScaleMode.ScaleToFit);
                    GUI.Label(new Rect(x, 20, 200, 300), ModelNames[i]);
                    if (picked)
                    {
                        characterCreate = new CharacterSaveData { CharacterIndex = i };
                        Grimhold.characterManager?.SelectCreateCharacter(i);
                        NameRefusal = null;
                        State = NameState;
                    }
                }
                GUI.EndGroup();
                break;

            case NameState:
                if (GUI.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Cancel")) Go(ChosenState);
                var prompt = label.Clone();
                prompt.FontSize = 20;
                prompt.Alignment = TextAnchor.MiddleCenter;
                GUI.Label(new Rect(hw - 200, hh - 100 - 100 * d, 400, 40), "Name your " + ModelCaption(characterCreate.CharacterIndex), prompt);
                if (gameManage != null)
                {
                    GUI.SetNextControlName("character-name");
                    // longer than a name may be, so an over-long one is refused with a message rather than cut
                    var field = GUI.skin.TextField.Clone();
                    field.FontSize = 22;
                    field.Alignment = TextAnchor.MiddleLeft;
                    gameManage.UserName = GUI.TextField(new Rect(hw - 130, hh - 50 - 100 * d, 260, 50), gameManage.UserName, TextBounds.MaxNameLength * 2, field);
                }
                if (NameRefusal != null)
                {
                    var refusal = label.Clone();
                    refusal.FontSize = 16;
                    refusal.Alignment = TextAnchor.MiddleCenter;
                    refusal.Normal.TextColor = new Color(1f, 0.45f, 0.35f);
                    refusal.RichText = false;
                    GUI.Label(new Rect(hw - 200, hh + 5 - 100 * d, 400, 40), NameRefusal, refusal);
                }
                // Return in the name field creates, as the button does
                bool enter = GUI.GetNameOfFocusedControl() == "character-name" && GuiEvent.Current.IsKeyDown(Engine.Input.Key.Return);
                if (GUI.Button(new Rect(hw - 130, hh + 80 - 100 * d, 260, 50), "Create") || enter) Create();
                break;

            case ListState:
                label.Alignment = TextAnchor.MiddleLeft;
                label.FontSize = 25;
                if (GUI.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Close")) Go(ChosenState);
                scrollPosition = GUI.BeginScrollView(new Rect(hw - 210, 50 + 300 * d, 420, h - 200), scrollPosition, new Rect(0, 0, 400, 160 * characters.Length));
                var invisible = GUI.skin.Label;
                for (int i = 0; i < characters.Length; i++)
                {
                    int y = 160 * i;
                    var c = characters[i];
                    if (GUI.Button(new Rect(0, y, 340, 150), "", invisible))
                    {
                        Choose(i);
                        break;
                    }
                    GUI.DrawTexture(new Rect(0, y, 100, 150), Icon(c.CharacterIndex));
                    GUI.Label(new Rect(120, y, 370, 150), RichText.Escape(c.PlayerName));
                    if (i == indexDelete)
                    {
                        if (GUI.Button(new Rect(350, y, 50, 50), "No")) indexDelete = -1;
                        if (GUI.Button(new Rect(350, y + 60, 50, 50), "Yes"))
                        {
                            Save?.RemoveCharacter(c);
                            OpenCharacter();
                            State = ListState;
                            break;
                        }
                    }
                    else if (GUI.Button(new Rect(350, y, 50, 50), "X")) indexDelete = i;
                }
                GUI.EndScrollView();
                break;
        }
    }

    void Go(int state)
    {
        State = state;
        delta = 1;
    }

    /// <summary>Row <paramref name="i"/> of the list becomes the character to play.</summary>
    public void Choose(int i)
    {
        if (i < 0 || i >= characters.Length) return;
        indexCharacter = i;
        currentCharacter = characters[i];
        Store.SetInt(IndexKey, i);
        SetCharacter();
        State = ChosenState;
    }

    /// <summary>"Create": refuses a name that cannot be kept, otherwise stores the character and makes it current.</summary>
    public bool Create()
    {
        string name = gameManage?.UserName ?? "";
        NameRefusal = CharacterManager.NameProblem(name);
        if (NameRefusal != null || Save == null) return false;
        characterCreate.PlayerName = name;
        var result = Save.CreateCharacter(characterCreate);
        if (!result.IsSuccess)
        {
            NameRefusal = "the character could not be saved";
            return false;
        }
        // the new one is the last row: make it current, so "Enter world" plays it
        var all = Save.LoadAllCharacters();
        int made = Array.FindIndex(all, c => c.CharacterKey == result.CharacterKey);
        if (made >= 0)
        {
            indexCharacter = made;
            Store.SetInt(IndexKey, made);
        }
        OpenCharacter();
        State = ListState;
        return true;
    }
}
