using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;
using Grimhold.Game.World;

namespace Grimhold.Game.Core;

/// <summary>
/// Bootstrap of a level: fills the <see cref="Grimhold"/> registry when the level is created, before
/// any component starts, so start-up code anywhere may read it.
/// </summary>
public sealed class GrimholdManager : Behaviour
{
    public string GameKeyVersion = "first_build";

    public override void OnCreate() => Fill();

    /// <summary>Overwrites every entry with the level's single active component of its type, or none.</summary>
    public void Fill()
    {
        Grimhold.gameManager = Find<GameManager>();
        Grimhold.gameServer = Find<GameServer>();
        Grimhold.gameClient = Find<GameClient>();
        Grimhold.characterManager = Find<CharacterManager>();
        Grimhold.itemManager = Find<ItemManager>();
        Grimhold.itemCraftManager = Find<ItemCrafterManager>();
        Grimhold.playerManager = Find<PlayerManager>();
        Grimhold.playersManager = Find<PlayersManager>();
        Grimhold.playerSave = Find<PlayerSave>();
        Grimhold.scoreManager = Find<ScoreManager>();
        Grimhold.sceneSave = Find<SceneSave>();
        Grimhold.chatLog = Find<ChatLog>();
        Grimhold.styleManager = Find<StyleManager>();
        Grimhold.popup = Find<Popup>();
        Grimhold.sceneManager = Find<SceneManager>();
        Grimhold.Hud = Find<CharacterHUDCanvas>();
        Grimhold.GameKeyVersion = GameKeyVersion;
    }

    static T? Find<T>() where T : Behaviour
    {
        foreach (var c in FindAll<T>())
            if (c.Enabled && !c.IsDestroyed) return c;
        return null;
    }
}
