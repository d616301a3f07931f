using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Persistence;

namespace Grimhold.Game.UI.Canvas;

/// <summary>One saved character in the canvas list: portrait and name, play and delete (delete asks once more).</summary>
public class CharacterBadge : Behaviour
{
    public Image? GUIImage;
    public TextLabel? GUIName;
    public TextLabel? GUIType;
    /// <summary>The delete button's caption, which asks for the second press.</summary>
    public TextLabel? DeleteCaption;
    [NotCopied] public CharacterSaveData CharacterData;
    [NotCopied] public int Index;
    [NotCopied] public CharacterCreatorCanvas? CharacterCreatorS;
    [NotCopied] bool armed;

    /// <summary>The first press asks; the second removes the character.</summary>
    public void Delete()
    {
        if (CharacterCreatorS == null) return;
        if (!armed)
        {
            armed = true;
            if (DeleteCaption != null) DeleteCaption.Text = "Sure?";
            return;
        }
        CharacterCreatorS.RemoveCharacter(Index);
    }

    public void PlayThisCharacter()
    {
        if (CharacterCreatorS != null && !string.IsNullOrEmpty(CharacterData.PlayerName)) CharacterCreatorS.SelectCharacter(CharacterData);
    }
}
