using Grimhold.Engine;
using Grimhold.Game.Persistence;

namespace Grimhold.Game.Core;

/// <summary>The character presets, the character being created and the saved character chosen to play.</summary>
public sealed class CharacterManager : Behaviour
{
    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();
    CharacterSaveData characterCreate = new();
    public CharacterSaveData SelectedCharacter = new();

    /// <summary>The record of the character being created (read by the creator screen).</summary>
    public CharacterSaveData PendingCharacter => characterCreate;

    /// <summary>Why the last name given to <see cref="CreateCharacter"/> was refused, or null.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>
    /// Why a character cannot be named so, in words for the player, or null: an empty name would be
    /// hidden by the list, a "^" splits the save text, and the roster cuts names at the limit.
    /// </summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Type a name for the character";
        if (PlayerSave.NameProblem(name) is not null)
            return name.Contains(PlayerSave.Separator) ? $"A name cannot contain \"{PlayerSave.Separator}\"" : "A name cannot contain control characters";
        if (name.Length > TextBounds.MaxNameLength) return $"A name can be at most {TextBounds.MaxNameLength} characters long";
        return null;
    }

    public CreateResult SaveNewCharacter(string characterName)
    {
        var result = new CreateResult();
        LastRefusal = NameProblem(characterName);
        if (LastRefusal != null)
        {
            Log.Info("character not created: " + LastRefusal);
            Grimhold.popup?.ShowPopup(LastRefusal);
            return result;
        }
        if (Grimhold.gameManager == null || Grimhold.playerSave is not { } save) return result;
        characterCreate.PlayerName = characterName;
        return save.CreateCharacter(characterCreate);
    }

    public bool CreateCharacter(string characterName)
    {
        var result = SaveNewCharacter(characterName);
        if (!result.IsSuccess || Grimhold.gameManager is not { } gm) return false;
        SetupCharacter(new CharacterSaveData { PlayerName = characterName, CharacterKey = result.CharacterKey ?? "", CharacterIndex = characterCreate.CharacterIndex });
        gm.UserName = characterName;
        gm.CharacterKey = result.CharacterKey ?? "";
        return true;
    }

    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData { CharacterIndex = index };

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        SetCharacter();
    }

    public void SetCharacter()
    {
        // a stored model index may come from a build with more models: never index with it as it is
        CharacterIndex = Math.Max(SelectedCharacter.CharacterIndex, 0);
        if (CharacterPresets == null || CharacterPresets.Length == 0) return;
        CharacterIndex = Math.Clamp(CharacterIndex, 0, CharacterPresets.Length - 1);
        if (Grimhold.gameManager is { } gm)
        {
            gm.UserName = SelectedCharacter.PlayerName ?? "";
            gm.CharacterKey = SelectedCharacter.CharacterKey ?? "";
        }
    }

    public void RemoveCharacter(CharacterSaveData character) => Grimhold.playerSave?.RemoveCharacter(character);
}
