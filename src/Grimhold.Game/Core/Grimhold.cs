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
    static readonly RuntimeLocal<GameManager> gameManagerSlot = new();
    static readonly RuntimeLocal<GameServer> gameServerSlot = new();
    static readonly RuntimeLocal<GameClient> gameClientSlot = new();
    static readonly RuntimeLocal<CharacterManager> characterManagerSlot = new();
    static readonly RuntimeLocal<ItemManager> itemManagerSlot = new();
    static readonly RuntimeLocal<ItemCrafterManager> itemCraftManagerSlot = new();
    static readonly RuntimeLocal<PlayerManager> playerManagerSlot = new();
    static readonly RuntimeLocal<PlayersManager> playersManagerSlot = new();
    static readonly RuntimeLocal<PlayerSave> playerSaveSlot = new();
    static readonly RuntimeLocal<ScoreManager> scoreManagerSlot = new();
    static readonly RuntimeLocal<SceneSave> sceneSaveSlot = new();
    static readonly RuntimeLocal<ChatLog> chatLogSlot = new();
    static readonly RuntimeLocal<StyleManager> styleManagerSlot = new();
    static readonly RuntimeLocal<Popup> popupSlot = new();
    static readonly RuntimeLocal<SceneManager> sceneManagerSlot = new();
    static readonly RuntimeLocal<CharacterHUDCanvas> hudSlot = new();
    static readonly RuntimeLocal<string> versionSlot = new("");

    public static GameManager? gameManager { get => Live(gameManagerSlot.Value); set => gameManagerSlot.Value = value; }
    public static GameServer? gameServer { get => Live(gameServerSlot.Value); set => gameServerSlot.Value = value; }
    public static GameClient? gameClient { get => Live(gameClientSlot.Value); set => gameClientSlot.Value = value; }
    public static CharacterManager? characterManager { get => Live(characterManagerSlot.Value); set => characterManagerSlot.Value = value; }
    public static ItemManager? itemManager { get => Live(itemManagerSlot.Value); set => itemManagerSlot.Value = value; }
    public static ItemCrafterManager? itemCraftManager { get => Live(itemCraftManagerSlot.Value); set => itemCraftManagerSlot.Value = value; }
    public static PlayerManager? playerManager { get => Live(playerManagerSlot.Value); set => playerManagerSlot.Value = value; }
    public static PlayersManager? playersManager { get => Live(playersManagerSlot.Value); set => playersManagerSlot.Value = value; }
    public static PlayerSave? playerSave { get => Live(playerSaveSlot.Value); set => playerSaveSlot.Value = value; }
    public static ScoreManager? scoreManager { get => Live(scoreManagerSlot.Value); set => scoreManagerSlot.Value = value; }
    public static SceneSave? sceneSave { get => Live(sceneSaveSlot.Value); set => sceneSaveSlot.Value = value; }
    public static ChatLog? chatLog { get => Live(chatLogSlot.Value); set => chatLogSlot.Value = value; }
    public static StyleManager? styleManager { get => Live(styleManagerSlot.Value); set => styleManagerSlot.Value = value; }
    public static Popup? popup { get => Live(popupSlot.Value); set => popupSlot.Value = value; }
    public static SceneManager? sceneManager { get => Live(sceneManagerSlot.Value); set => sceneManagerSlot.Value = value; }
    public static CharacterHUDCanvas? Hud { get => Live(hudSlot.Value); set => hudSlot.Value = value; }

    /// <summary>Version key of this build; "" until the first fill.</summary>
    public static string GameKeyVersion { get => versionSlot.Value ?? ""; set => versionSlot.Value = value ?? ""; }

    // A manager removed with its level reads as none until the next fill replaces it.
    static T? Live<T>(T? c) where T : Component => c is { IsDestroyed: false } ? c : null;
}
