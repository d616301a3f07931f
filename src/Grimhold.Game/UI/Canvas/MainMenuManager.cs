using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The canvas main menu: panels whose buttons create the game through the game manager, lead to
/// the character list, and enter the world. It owns no game or network logic.
/// </summary>
public class MainMenuManager : PanelsManager
{
    public const string MainPanel = "Main", LoadCharacter = "LoadCharacter", EnterWorldPanel = "EnterWorld", Connecting = "Connecting";

    /// <summary>The level to start; replaced by the stored "StartScene" and by a choice in the level list.</summary>
    public string SceneStart = "sandbox";
    [NotCopied] public CharacterCreatorCanvas? characterCreator;
    /// <summary>Shows the player's name.</summary>
    public TextLabel? CharacterName;
    /// <summary>The waiting sign, shown while a connection is being made.</summary>
    public GameObject? Preloader;
    /// <summary>Texts that show the chosen level's caption.</summary>
    public List<TextLabel> LevelTexts = new();
    /// <summary>The levels that can be started, with their captions (a stored name of another is not taken).</summary>
    public string[] LevelNames = { "zombieland", "sandbox", "training" };
    public string[] LevelCaptions = { "Zombie Land", "Sandbox", "Death Match" };

    [NotCopied] bool wasConnecting;
    // the game joined decides the level, not the menu's choice
    [NotCopied] bool joining;

    public override void OnStart()
    {
        // a headless host keeps its own pace: the menu's rate is for a screen
        if (!App.IsHeadless) Clock.TargetFrameRate = 140;
        // the list's panel is closed at start, where a search would not see it
        if (characterCreator == null || characterCreator.IsDestroyed) characterCreator = FindFirst<CharacterCreatorCanvas>();
        string stored = Store.GetString(GUILevelPresetSelector.StartSceneKey, "");
        if (stored.Length > 0 && Array.IndexOf(LevelNames, stored) >= 0) SceneStart = stored;
        GameSettings.Current.ApplyAll();
        if (MenuNotice.Take() is { } notice) Grimhold.popup?.ShowPopup(notice);
    }

    public override void OnFrame()
    {
        GameInput.CursorLocked = false;
        MouseLock.MouseLocked = false;
        if (CharacterName != null && Grimhold.gameManager is { } gm) CharacterName.Text = gm.UserName;
        string level = LevelShown();
        foreach (var text in LevelTexts)
            if (text != null && !text.IsDestroyed) text.Text = level;
        bool connecting = Grimhold.gameClient is { isConnecting: true };
        // hidden again when the attempt ends: a failed join or a disconnect leaves the menu usable
        if (Preloader != null && !Preloader.IsDestroyed && Preloader.ActiveSelf != connecting) Preloader.SetActive(connecting);
        if (wasConnecting && !connecting && Grimhold.gameManager is not { IsPlaying: true } && IsPanelOpened(Connecting))
            OpenPanelByNameNoPreviousSave(EnterWorldPanel);
        wasConnecting = connecting;
    }

    /// <summary>The level the next "Enter world" plays: the menu's choice, a listed game's, or the host's when joining by address.</summary>
    public string LevelShown()
    {
        if (!joining) return "Level: " + Caption(SceneStart);
        if (Grimhold.gameClient?.ServerSelected is { } game && GameListing.Read(game).Level is { Length: > 0 } listed)
            return "Level: " + Caption(TextBounds.Clean(listed, GameListing.MaxPart));
        return "Level: the host's";
    }

    public string Caption(string level)
    {
        int i = Array.IndexOf(LevelNames, level);
        return i >= 0 && i < LevelCaptions.Length ? LevelCaptions[i] : level;
    }

    /// <summary>The level list's choice: the level to start, kept for the next launch.</summary>
    public void LevelSelected(string name)
    {
        SceneStart = name;
        Store.SetString(GUILevelPresetSelector.StartSceneKey, name);
    }

    public void StartSinglePlayer()
    {
        if (Grimhold.gameManager is not { } gm) return;
        joining = false;
        gm.CreateGame(SceneStart, false);
        OpenCharacters();
    }

    /// <summary>Hosts a game; false, with the reason shown, when the server could not start.</summary>
    public bool StartNetworkGame()
    {
        if (!Host()) return false;
        OpenCharacters();
        return true;
    }

    public void HostGame() => Host();

    bool Host()
    {
        if (Grimhold.gameManager is not { } gm) return false;
        joining = false;
        gm.CreateGame(SceneStart, true);
        if (PeerRole.IsHost) return true;
        string why = CurrentRuntime.GetModule<NetworkPeer>().LastError;
        int port = Grimhold.gameServer?.Port ?? 0;
        Grimhold.popup?.ShowPopup("The game could not be hosted: " + (why.Length > 0 ? why : $"port {port.ToString(CultureInfo.InvariantCulture)} is taken"));
        return false;
    }

    /// <summary>Lists the game on the master server (true) or keeps it to the local network.</summary>
    public void UseMasterServer(bool masterserver)
    {
        if (Grimhold.gameServer is { } server) server.LanOnly = !masterserver;
    }

    /// <summary>"Connect" on the address page: the typed address and port are checked, then the character list; entering the world connects.</summary>
    public bool ConnectIP()
    {
        if (Grimhold.gameServer is { } server)
        {
            if (server.Port is < 1 or > 65535)
            {
                Grimhold.popup?.ShowPopup("The port must be a number from 1 to 65535");
                return false;
            }
            if (string.IsNullOrWhiteSpace(server.IPServer))
            {
                Grimhold.popup?.ShowPopup("Type the address of the game to join");
                return false;
            }
            server.IPServer = server.IPServer.Trim();
        }
        Join(null);
        return true;
    }

    /// <summary>The character list for joining <paramref name="game"/> (none: the typed address).</summary>
    public void Join(HostData? game)
    {
        joining = true;
        if (Grimhold.gameClient is { } client) client.ServerSelected = game;
        // a single-player game tried before must not make "Enter world" load the level alone
        if (Grimhold.gameManager is { } gm) gm.OfflineMode = false;
        OpenCharacters();
    }

    // the list reloads itself as its panel shows
    void OpenCharacters() => OpenPanelByName(LoadCharacter);

    /// <summary>Back from the character list: a hosted server stops and a join being tried is given up.</summary>
    public void LeaveCharacters()
    {
        joining = false;
        Grimhold.gameServer?.KillServer();
        if (Grimhold.gameClient is { } client)
        {
            client.isConnecting = false;
            client.ServerSelected = null;
        }
        OpenPanelByNameNoPreviousSave(MainPanel);
    }

    public void EnterWorld()
    {
        if (Grimhold.gameManager is { } gm)
        {
            characterCreator?.SetCharacter();
            Log.Info($"Enter world as \"{TextBounds.ForLog(gm.UserName)}\" (model {Grimhold.characterManager?.CharacterIndex ?? 0}) in {SceneStart}");
            if (gm.OfflineMode)
            {
                // the same calls as the offline quick start
                gm.CreateGame(SceneStart, false);
                Ads.AdRequests.EnterWorld();
            }
            gm.StartGame(SceneStart);
        }
        OpenPanelByName(Connecting);
    }

    public void ConnectingDeny()
    {
        if (Grimhold.gameManager is not { } gm) return;
        gm.ConnectingDeny();
        if (Grimhold.gameClient is { } client) client.isConnecting = false;
    }

    public void ExitGame() => App.Quit();
}
