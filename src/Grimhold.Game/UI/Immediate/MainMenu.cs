using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The start menu of the menu level: the level selector, single player or network play, hosting
/// through the master server or on the local network, the game list, joining by address, the
/// character page with "Enter world", and the settings. Every action is a call on the game
/// manager, the server, the client or the character creator.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const int MainPage = 0, CharacterPage = 1, NetworkPage = 2, AddressPage = 3, ListPage = 4, MasterHostPage = 5, LocalHostPage = 6, HostChoicePage = 7, SettingsPage = 8;
    public const string StartSceneKey = "StartScene";
    /// <summary>Longest address the address field takes (a host name's limit).</summary>
    public const int MaxAddressLength = 253;

    public Texture? LogoGame;
    /// <summary>Drawn over the whole screen behind every page.</summary>
    public Texture? Backdrop;
    public int PageState;
    public string SceneStart = "sandbox";
    public GameManager? gameManage;
    public CharacterCreator? characterCreate;
    public GuiSkin? skin;
    /// <summary>The levels the selector offers and the host pages accept, with their captions.</summary>
    public string[] LevelNames = { "zombieland", "sandbox", "training" };
    public string[] LevelCaptions = { "Zombie Land", "Sandbox", "Death Match" };
    float delta;
    int pageTemp;
    Vector2 scrollPosition;
    string portText = "", levelText = "";
    HostData[]? pinged;
    readonly SettingsScreen settings = new();
    bool controlsOpen;

    /// <summary>The controls card is over the menu (at a first launch, or asked for by "Controls" or F1).</summary>
    public bool ControlsOpen => controlsOpen;

    /// <summary>Why the last host or connect was refused (a bad port or level), shown on its page; null when none was.</summary>
    public string? Refusal { get; private set; }

    public float Delta => delta;

    public override void OnStart()
    {
        delta = 1;
        // a headless host keeps its own pace: the menu's rate is for a screen
        if (!App.IsHeadless) Clock.TargetFrameRate = 140;
        gameManage = FindFirst<GameManager>();
        characterCreate = FindFirst<CharacterCreator>();
        string stored = Store.GetString(StartSceneKey, "");
        if (stored.Length > 0 && IsPlayable(stored)) SceneStart = stored;
        if (skin == null && Grimhold.styleManager is { } sm) skin = sm.GetSkin(0);
        GameSettings.Current.ApplyAll();
        if (MenuNotice.Take() is { } notice) Grimhold.popup?.ShowPopup(notice);
        // nobody reads a card on a headless host; a window greets a new player with the controls
        if (!App.IsHeadless && Store.GetInt(ControlsHelp.SeenKey, 0) == 0) OpenControls();
    }

    public override void OnFrame()
    {
        delta += (0 - delta) / 10f;
        if (PageState != pageTemp)
        {
            delta = 1;
            pageTemp = PageState;
            Refusal = null;
            portText = (Grimhold.gameServer?.Port ?? 0).ToString(CultureInfo.InvariantCulture);
            levelText = SceneStart;
        }
    }

    public void OpenControls()
    {
        controlsOpen = true;
        Log.Info("Controls help shown");
    }

    void CloseControls()
    {
        controlsOpen = false;
        Store.SetInt(ControlsHelp.SeenKey, 1);
        Log.Info("Controls help closed");
    }

    public bool IsPlayable(string level) => Array.IndexOf(LevelNames, level) >= 0;

    public override void OnGui()
    {
        GameInput.CursorLocked = false;
        MouseLock.MouseLocked = false;
        if (Backdrop != null) GUI.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), Backdrop, ScaleMode.ScaleAndCrop);
        // the immediate pass draws over the canvas: an open message box is read first
        if (Grimhold.popup?.PopupObject is { IsDestroyed: false } box && box.gameObject.ActiveInHierarchy) return;
        if (skin != null) GUI.skin = skin;
        GUI.skin.Button.FontSize = 17;
        GUI.skin.Label.Alignment = TextAnchor.MiddleCenter;
        if (controlsOpen)
        {
            // the card alone: the page under it takes no clicks while it is up
            if (ControlsHelp.DrawCard()) CloseControls();
            return;
        }
        if (PageState == MainPage && GameInput.GetKeyDown(Key.F1) && !GuiFocus.TextFieldFocused) OpenControls();
        DrawLevelSelector();
        switch (PageState)
        {
            case MainPage: DrawMain(); break;
            case CharacterPage: DrawCharacter(); break;
            case NetworkPage: DrawNetwork(); break;
            case AddressPage: DrawAddress(); break;
            case ListPage: DrawList(); break;
            case MasterHostPage: DrawHost(lanOnly: false); break;
            case LocalHostPage: DrawHost(lanOnly: true); break;
            case HostChoicePage: DrawHostChoice(); break;
            case SettingsPage: if (settings.Draw()) PageState = MainPage; break;
        }
        var label = GUI.skin.Label;
        label.FontSize = 14;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Normal.TextColor = Color.White;
    }

    void DrawLevelSelector()
    {
        // the chosen level stands out in the button's size and the skin's ember
        var chosen = GUI.skin.Box.Clone();
        chosen.FontSize = GUI.skin.Button.FontSize;
        chosen.Alignment = TextAnchor.MiddleCenter;
        chosen.Normal.Background = GUI.skin.Button.Hover.Background;
        chosen.Normal.TextColor = Color.White;
        for (int i = 0; i < LevelNames.Length && i < LevelCaptions.Length; i++)
        {
            var r = new Rect(10 + 160 * i, 10, 150, 30);
            if (SceneStart == LevelNames[i]) GUI.Box(r, LevelCaptions[i], chosen);
            else if (GUI.Button(r, LevelCaptions[i]))
            {
                SceneStart = LevelNames[i];
                levelText = SceneStart;
            }
        }
    }

    static float Hw => Screen.Width / 2;
    static float Hh => Screen.Height / 2;
    static Rect MenuButton(float y) => new(Hw - 130, y, 260, 50);

    void DrawLogo(float offset = 0)
    {
        if (LogoGame == null) return;
        float w = LogoGame.Width, h = LogoGame.Height;
        GUI.DrawTexture(new Rect(Hw - w / 4, Hh - 200 + offset, w / 2, h / 2), LogoGame);
    }

    void DrawMain()
    {
        float d = delta;
        if (GUI.Button(MenuButton(Hh + 20 - 100 * d), "Single Player"))
        {
            if (gameManage != null)
            {
                gameManage.OfflineMode = true;
                characterCreate?.OpenCharacter();
            }
            PageState = CharacterPage;
        }
        if (GUI.Button(MenuButton(Hh + 80 - 100 * d), "Network"))
        {
            if (gameManage != null) gameManage.OfflineMode = false;
            PageState = NetworkPage;
        }
        if (GUI.Button(MenuButton(Hh + 140 - 100 * d), "Settings")) PageState = SettingsPage;
        if (GUI.Button(MenuButton(Hh + 200 - 100 * d), "Exit")) App.Quit();
        if (GUI.Button(new Rect(10, Screen.Height - 50, 170, 40), "Controls (F1)")) OpenControls();
        DrawLogo(-300 * d);
    }

    void DrawCharacter()
    {
        float d = delta;
        if (GUI.Button(new Rect(50 - 300 * d, 50, 160, 50), "Back"))
        {
            PageState = MainPage;
            Grimhold.gameServer?.KillServer();
            // a join being tried is given up too, or the next visit would still show its notice
            if (Grimhold.gameClient is { } client)
            {
                client.isConnecting = false;
                client.ServerSelected = null;
            }
            return;
        }
        if (Grimhold.gameClient is not { isConnecting: true })
        {
            characterCreate?.DrawCharacterCreator();
            if (characterCreate is { State: CharacterCreator.ChosenState } && GUI.Button(MenuButton(Hh + 80 - 100 * d), "Enter world") && gameManage != null)
                EnterWorld();
        }
        else
        {
            GUI.skin.Label.Alignment = TextAnchor.MiddleCenter;
            var r = new Rect(Hw - 130, Hh - 25, 260, 50);
            GUI.Box(r, "");
            GUI.Label(r, "Connecting to server..");
        }
    }

    /// <summary>"Enter world": the chosen character becomes the game's, then the level loads (alone or hosting) or the connection starts.</summary>
    public void EnterWorld()
    {
        if (gameManage == null) return;
        characterCreate?.SetCharacter();
        Log.Info($"Enter world as \"{TextBounds.ForLog(gameManage.UserName)}\" (model {Grimhold.characterManager?.CharacterIndex ?? 0}) in {SceneStart}");
        if (gameManage.OfflineMode)
        {
            // the same calls as the offline quick start
            gameManage.CreateGame(SceneStart, false);
            Ads.AdRequests.EnterWorld();
            gameManage.StartSinglePlayerGame(SceneStart);
        }
        else if (PeerRole.IsHost) gameManage.StartSinglePlayerGame(SceneStart);
        else gameManage.StartMultiplayerGame();
    }

    void DrawNetwork()
    {
        float d = delta;
        if (GUI.Button(MenuButton(Hh + 20 + 50 * d), "Host Game")) PageState = HostChoicePage;
        if (GUI.Button(MenuButton(Hh + 80 + 50 * d), "Find Game"))
        {
            PageState = ListPage;
            gameManage?.Refresh();
        }
        if (GUI.Button(MenuButton(Hh + 140 + 50 * d), "Connect IP")) PageState = AddressPage;
        if (GUI.Button(MenuButton(Hh + 200 + 50 * d), "Back")) PageState = MainPage;
        DrawLogo();
    }

    /// <summary>The port field keeps only digits; the server's port changes only to a number from 1 to 65535.</summary>
    void PortField(float y)
    {
        string typed = GUI.TextField(new Rect(Hw - 50, y, 180, 50), portText, 5, Field());
        if (typed != portText) portText = new string(typed.Where(char.IsAsciiDigit).ToArray());
        if (PortValue(portText) is int port && Grimhold.gameServer is { } server) server.Port = port;
        GUI.Label(new Rect(Hw - 130, y, 100, 50), "Port");
    }

    static GuiStyle Field()
    {
        var f = GUI.skin.TextField.Clone();
        f.FontSize = 18;
        f.RichText = false;
        return f;
    }

    static int? PortValue(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535 ? p : null;

    void DrawRefusal(float y)
    {
        if (Refusal == null) return;
        var style = GUI.skin.Label.Clone();
        style.FontSize = 16;
        style.RichText = false;
        style.Normal.TextColor = new Color(1f, 0.45f, 0.35f);
        GUI.Label(new Rect(Hw - 250, y, 500, 30), Refusal, style);
    }

    void DrawAddress()
    {
        float d = delta;
        PortField(Hh + 20);
        if (Grimhold.gameServer is { } server)
            server.IPServer = GUI.TextField(new Rect(Hw - 50, Hh + 80, 180, 50), server.IPServer, MaxAddressLength, Field()).Trim();
        GUI.Label(new Rect(Hw - 130, Hh + 80, 100, 50), "IP");
        if (GUI.Button(MenuButton(Hh + 140 + 50 * d), "Connect")) Connect();
        if (GUI.Button(MenuButton(Hh + 200 + 50 * d), "Back")) PageState = NetworkPage;
        DrawRefusal(Hh - 20);
        DrawLogo();
    }

    /// <summary>"Connect": the address and port are checked, then the character page; "Enter world" connects.</summary>
    public bool Connect()
    {
        if (PortValue(portText) == null) { Refusal = "The port must be a number from 1 to 65535"; return false; }
        if (Grimhold.gameServer is { IPServer.Length: 0 }) { Refusal = "Type the address of the game to join"; return false; }
        if (Grimhold.gameClient is { } client) client.ServerSelected = null;
        if (gameManage != null) gameManage.OfflineMode = false;
        characterCreate?.OpenCharacter();
        PageState = CharacterPage;
        return true;
    }

    void DrawList()
    {
        float d = delta;
        int w = Screen.Width, h = Screen.Height;
        GUI.Box(new Rect(Hw - 275, 50, 550, h - 200), "");
        if (gameManage is { IsRefreshing: false }) DrawGameLobby();
        if (GUI.Button(new Rect(Hw - 130 - 300 * d, h - 120, 260, 50), "Back")) PageState = NetworkPage;
        if (gameManage != null)
        {
            var r = new Rect(Hw + 170, h - 120, 105, 50);
            if (gameManage.IsRefreshing) GUI.Label(r, "Refreshing..");
            else if (GUI.Button(r, "Refresh")) gameManage.Refresh();
        }
        _ = w;
    }

    /// <summary>One row per listed game: its name and address, then its level, players, round trip and whether it runs our version.</summary>
    void DrawGameLobby()
    {
        var list = gameManage?.gameList;
        if (list == null)
        {
            GUI.Label(new Rect(Hw - 100, Hh, 200, 50), "No game Found");
            return;
        }
        if (!ReferenceEquals(pinged, list))
        {
            pinged = list;
            MasterServer.PingHosts(list);
        }
        var name = GUI.skin.Label.Clone();
        name.FontSize = 17;
        name.Alignment = TextAnchor.MiddleLeft;
        name.RichText = false;
        name.Normal.TextColor = Color.White;
        var detail = name.Clone();
        detail.FontSize = 13;
        detail.Normal.TextColor = new Color(0.8f, 0.78f, 0.72f);
        var wrong = detail.Clone();
        wrong.Normal.TextColor = new Color(1f, 0.45f, 0.35f);
        scrollPosition = GUI.BeginScrollView(new Rect(Hw - 275, 50, 550, Screen.Height - 200), scrollPosition, new Rect(0, 0, 500, 60 * list.Length));
        for (int i = 0; i < list.Length; i++)
        {
            var game = list[i];
            float y = 60 * i;
            bool chosen = GUI.Button(new Rect(0, y, 550, 50), "");
            GUI.Label(new Rect(12, y + 3, 520, 24), game.GameName + " " + game.Address, name);
            var (level, key) = GameListing.Read(game);
            int ping = MasterServer.PingOf(game);
            bool sameVersion = key == Grimhold.GameKeyVersion;
            string players = $"{game.ConnectedPlayers}/{game.PlayerLimit} players";
            string rtt = ping >= 0 ? ping.ToString(CultureInfo.InvariantCulture) + " ms" : "... ms";
            GUI.Label(new Rect(12, y + 26, 330, 20), (level.Length > 0 ? level : "?") + "   " + players + "   " + rtt, detail);
            GUI.Label(new Rect(350, y + 26, 190, 20), sameVersion ? "same version" : "other version", sameVersion ? detail : wrong);
            if (chosen)
            {
                Grimhold.gameClient?.GameSelected(game);
                characterCreate?.OpenCharacter();
                PageState = CharacterPage;
            }
        }
        GUI.EndScrollView();
    }

    void DrawHost(bool lanOnly)
    {
        float d = delta;
        GUI.Label(new Rect(Hw - 150, Hh - 70, 300, 50), "sandbox , zombieland ,training");
        levelText = GUI.TextField(new Rect(Hw - 50, Hh - 30, 180, 50), levelText, 64, Field());
        if (IsPlayable(levelText)) SceneStart = levelText;
        PortField(Hh + 20);
        GUI.Label(new Rect(Hw - 130, Hh - 30, 100, 50), "Level");
        if (GUI.Button(MenuButton(Hh + 80 + 50 * d), lanOnly ? "Host Local Game" : "Host Game")) Host(lanOnly);
        if (GUI.Button(MenuButton(Hh + 140 + 50 * d), "Back")) PageState = HostChoicePage;
        DrawRefusal(Hh - 100);
        DrawLogo();
    }

    /// <summary>"Host Game" / "Host Local Game": only a playable level on a valid port; then the character page.</summary>
    public bool Host(bool lanOnly)
    {
        if (!IsPlayable(levelText)) { Refusal = $"No level named \"{TextBounds.Clean(levelText, 32)}\": choose {string.Join(", ", LevelNames)}"; return false; }
        if (PortValue(portText) == null) { Refusal = "The port must be a number from 1 to 65535"; return false; }
        SceneStart = levelText;
        if (gameManage != null)
        {
            // set both ways: a local game hosted earlier must not leave a master-server game unlisted
            if (Grimhold.gameServer is { } server) server.LanOnly = lanOnly;
            gameManage.CreateGame(SceneStart, true);
            if (!PeerRole.IsHost)
            {
                string why = CurrentRuntime.GetModule<NetworkPeer>().LastError;
                Refusal = "The game could not be hosted: " + (why.Length > 0 ? why : $"port {portText} is taken");
                return false;
            }
        }
        characterCreate?.OpenCharacter();
        PageState = CharacterPage;
        return true;
    }

    void DrawHostChoice()
    {
        float d = delta;
        if (GUI.Button(MenuButton(Hh + 20 + 50 * d), "Master Server")) PageState = MasterHostPage;
        if (GUI.Button(MenuButton(Hh + 80 + 50 * d), "Local Game")) PageState = LocalHostPage;
        if (GUI.Button(MenuButton(Hh + 140 + 50 * d), "Back")) PageState = NetworkPage;
        DrawLogo();
    }
}
