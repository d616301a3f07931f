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

    public CreateResult SaveNewCharacter(string characterName)
    {
        var result = new CreateResult();
        if (string.IsNullOrEmpty(characterName) || Grimhold.gameManager == null || Grimhold.playerSave is not { } save) return result;
        characterCreate.PlayerName = characterName;
        return save.CreateCharacter(characterCreate);
    }

    public bool CreateCharacter(string characterName)
    {
        if (Grimhold.gameManager == null || string.IsNullOrEmpty(characterName)) return false;
        var result = SaveNewCharacter(characterName);
        if (!result.IsSuccess || Grimhold.gameManager is not { } gm) return false;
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
        CharacterIndex = SelectedCharacter.CharacterIndex;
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
