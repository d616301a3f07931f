using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;
using Grimhold.Game.World;

namespace Grimhold.Game;

/// <summary>
/// The managers of the loaded levels, filled by <see cref="GrimholdManager"/> when a level is created.
/// Each entry is kept per runtime, so a host and its clients stepped in one process see their own.
/// Users test an entry before use: a level without some manager leaves it empty.
/// </summary>
public static class Grimhold
{
    /// <summary>The fill walks these rows in order. A new manager adds its row here and its property below.</summary>
    internal static readonly RegistryRow[] Rows =
    {
        RegistryRow.Of<GameManager>(),
        RegistryRow.Of<GameServer>(),
        RegistryRow.Of<GameClient>(),
        RegistryRow.Of<CharacterManager>(),
        RegistryRow.Of<ItemManager>(),
        RegistryRow.Of<ItemCrafterManager>(),
        RegistryRow.Of<PlayerManager>(),
        RegistryRow.Of<PlayersManager>(),
        RegistryRow.Of<PlayerSave>(),
        RegistryRow.Of<ScoreManager>(),
        RegistryRow.Of<SceneSave>(),
        RegistryRow.Of<ChatLog>(),
        RegistryRow.Of<StyleManager>(),
        RegistryRow.Of<Popup>(),
        RegistryRow.Of<SceneManager>(),
        RegistryRow.Of<CharacterHUDCanvas>(),
        RegistryRow.Of<LevelTeams>(),
        RegistryRow.Of<DeathMatchMod>(),
    };

    static readonly RuntimeLocal<string> versionSlot = new("");

    public static GameManager? gameManager { get => RegistrySlot<GameManager>.Get(); set => RegistrySlot<GameManager>.Set(value); }
    public static GameServer? gameServer { get => RegistrySlot<GameServer>.Get(); set => RegistrySlot<GameServer>.Set(value); }
    public static GameClient? gameClient { get => RegistrySlot<GameClient>.Get(); set => RegistrySlot<GameClient>.Set(value); }
    public static CharacterManager? characterManager { get => RegistrySlot<CharacterManager>.Get(); set => RegistrySlot<CharacterManager>.Set(value); }
    public static ItemManager? itemManager { get => RegistrySlot<ItemManager>.Get(); set => RegistrySlot<ItemManager>.Set(value); }
    public static ItemCrafterManager? itemCraftManager { get => RegistrySlot<ItemCrafterManager>.Get(); set => RegistrySlot<ItemCrafterManager>.Set(value); }
    public static PlayerManager? playerManager { get => RegistrySlot<PlayerManager>.Get(); set => RegistrySlot<PlayerManager>.Set(value); }
    public static PlayersManager? playersManager { get => RegistrySlot<PlayersManager>.Get(); set => RegistrySlot<PlayersManager>.Set(value); }
    public static PlayerSave? playerSave { get => RegistrySlot<PlayerSave>.Get(); set => RegistrySlot<PlayerSave>.Set(value); }
    public static ScoreManager? scoreManager { get => RegistrySlot<ScoreManager>.Get(); set => RegistrySlot<ScoreManager>.Set(value); }
    public static SceneSave? sceneSave { get => RegistrySlot<SceneSave>.Get(); set => RegistrySlot<SceneSave>.Set(value); }
    public static ChatLog? chatLog { get => RegistrySlot<ChatLog>.Get(); set => RegistrySlot<ChatLog>.Set(value); }
    public static StyleManager? styleManager { get => RegistrySlot<StyleManager>.Get(); set => RegistrySlot<StyleManager>.Set(value); }
    public static Popup? popup { get => RegistrySlot<Popup>.Get(); set => RegistrySlot<Popup>.Set(value); }
    public static SceneManager? sceneManager { get => RegistrySlot<SceneManager>.Get(); set => RegistrySlot<SceneManager>.Set(value); }
    public static CharacterHUDCanvas? Hud { get => RegistrySlot<CharacterHUDCanvas>.Get(); set => RegistrySlot<CharacterHUDCanvas>.Set(value); }
    /// <summary>The teams the level offers; none in a level without teams.</summary>
    public static LevelTeams? levelTeams { get => RegistrySlot<LevelTeams>.Get(); set => RegistrySlot<LevelTeams>.Set(value); }
    /// <summary>The death-match mode of an arena level; none elsewhere.</summary>
    public static DeathMatchMod? deathMatch { get => RegistrySlot<DeathMatchMod>.Get(); set => RegistrySlot<DeathMatchMod>.Set(value); }

    /// <summary>Version key of this build; "" until the first fill.</summary>
    public static string GameKeyVersion { get => versionSlot.Value ?? ""; set => versionSlot.Value = value ?? ""; }
}
