/*
 * Builds the whole menu as one tree of objects in a single pass of Build; what happens afterwards
 * runs in the handlers attached here. The MainMenuManager is created first, so button handlers can
 * capture it, is given its labels, preloader and character creator as the pages that hold them are
 * made, and joins the root last. Panel makes the pages switched off, and navigation goes by page
 * name. The level, game and character lists start empty: their loaders receive a scroll area and a
 * row template from the Template methods at the end.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.UI.Canvas;
using static Grimhold.Content.Levels.CanvasKit;

namespace Grimhold.Content.Levels;

/// <summary>
/// The canvas main menu of the menu level: the front page, the level list, network play with the
/// game list and the address page, the character list with the new-character page, "Enter world",
/// the connecting page and the settings. Its panels' buttons call the menu's operations.
/// </summary>
public static class CanvasMainMenu
{
    /// <summary>
    /// Each name serves twice, as the page object's name and as the argument of the calls that open
    /// it, so both sides must use the constant. The remaining pages take their names from
    /// MainMenuManager.
    /// </summary>
    public const string Levels = "Levels", Network = "Network", GameList = "GameList", ConnectIP = "ConnectIP",
        CreateCharacter = "CreateCharacter", Settings = "Settings";
    public const float GameRowHeight = 58f, BadgeHeight = 100f;

    /// <summary>
    /// Menu buttons are placed 60 apart, so a height of 50 leaves a gap of 10 between neighbours.
    /// </summary>
    static readonly Vector2 MenuButtonSize = new(260, 50);

    /// <summary>The menu's root (its own canvas, under the level's message box) and the menu on it.</summary>
    public static (GameObject Root, MainMenuManager Menu) Build(LevelBuilder b, string[] levels, Func<string, string> caption, Texture logo, string[] models, Texture?[] modelIcons)
    {
        var root = b.Create("Canvas menu");
        root.AddComponent(new Canvas { SortOrder = 5 });
        root.AddComponent<RectTransform>();
        // LevelNames and LevelCaptions run in parallel: the caption at an index belongs to the
        // name at that index, so neither may be sorted or filtered alone.
        var menu = new MainMenuManager { LevelNames = levels, LevelCaptions = levels.Select(caption).ToArray() };

        var main = Panel(root, MainMenuManager.MainPanel);
        // The logo is shown at half its pixel size: a 600 by 200 texture takes 300 by 100 units.
        var logoSize = new Vector2(logo.Width / 2f, logo.Height / 2f);
        Element(main, "Logo", new Vector2(0, 200), logoSize).AddComponent(new Image { Texture = logo, RaycastTarget = false, PreserveAspect = true });
        var chosenLevel = Label(main, "Level", new Vector2(0, 70), new Vector2(400, 30), 20, TextAnchor.MiddleCenter);
        chosenLevel.Color = Dim;
        // The menu holds a list of level labels because the chosen level is shown on two pages,
        // here and on "Enter world".
        menu.LevelTexts.Add(chosenLevel);
        Menu(main, 10, "Single Player", menu.StartSinglePlayer);
        Menu(main, -50, "Network", () => menu.OpenPanelByName(Network));
        Menu(main, -110, "Levels", () => menu.OpenPanelByName(Levels));
        Menu(main, -170, "Settings", () => menu.OpenPanelByName(Settings));
        Menu(main, -230, "Exit", menu.ExitGame);

        var levelPage = Panel(root, Levels);
        Title(levelPage, "Choose a level");
        var levelList = ScrollList(levelPage, "Level list", new Vector2(0, 0), new Vector2(520, 420));
        // The preset's third value is the level's own name, the first two being only what the row
        // displays. ToList runs the caption and detail lookups now, once per level.
        levelPage.AddComponent(new GUILevelPresetsLoader
        {
            Canvas = levelList,
            LevelPrefab = LevelTemplate(),
            Menu = menu,
            Presets = levels.Select(l => new LevelPreset(caption(l), LevelDetail(l), l)).ToList(),
        });
        Menu(levelPage, -260, "Back", menu.OpenPreviousPanel);

        var network = Panel(root, Network);
        Title(network, "Network");
        // Five characters are enough for the highest port number, 65535.
        var port = Field(network, "Port", new Vector2(40, 120), 5, InputContentType.IntegerNumber);
        network.AddComponent(new ConnectionInfo { PortText = port });
        Bind(port, info: network.GetComponent<ConnectionInfo>()!);
        // Both host buttons make the same start call and differ only in the master server flag,
        // which has to be set before it.
        Menu(network, 50, "Host Game", () => { menu.UseMasterServer(true); menu.StartNetworkGame(); });
        Menu(network, -10, "Host Local Game", () => { menu.UseMasterServer(false); menu.StartNetworkGame(); });
        Menu(network, -70, "Find Game", () => menu.OpenPanelByName(GameList));
        Menu(network, -130, "Connect IP", () => menu.OpenPanelByName(ConnectIP));
        Menu(network, -190, "Back", () => menu.OpenPanelByNameNoPreviousSave(MainMenuManager.MainPanel));

        var list = Panel(root, GameList);
        Title(list, "Games");
        var rows = ScrollList(list, "Game rows", new Vector2(0, 10), new Vector2(620, 440));
        // Shares the centre (0, 10) with the row list, so the loader's message stands in the
        // middle of the list area.
        var status = Label(list, "Status", new Vector2(0, 10), new Vector2(600, 40), 22, TextAnchor.MiddleCenter);
        var loader = list.AddComponent(new GUIGameRoomLoader { Canvas = rows, GameRoomPrefab = GameRowTemplate(), Status = status });
        // Refresh spans x from 100 to 260 and Back from -180 to 80, which leaves 20 between them.
        Button(list, "Refresh", new Vector2(180, -260), new Vector2(160, 50), Leather).OnClick.AddListener(loader.Refresh);
        Button(list, "Back", new Vector2(-50, -260), MenuButtonSize, Ember).OnClick.AddListener(() => menu.OpenPanelByNameNoPreviousSave(Network));

        var address = Panel(root, ConnectIP);
        Title(address, "Join by address");
        var portField = Field(address, "Port", new Vector2(40, 60), 5, InputContentType.IntegerNumber);
        var ipField = Field(address, "IP", new Vector2(40, 0), Game.UI.Immediate.MainMenu.MaxAddressLength, InputContentType.Standard);
        // This page has its own ConnectionInfo, separate from the one on the network page, so a
        // port typed there is not carried over by these bindings.
        var info = address.AddComponent(new ConnectionInfo { PortText = portField, ServerIPText = ipField });
        Bind(portField, info);
        ipField.OnValueChanged.AddListener(_ => info.SetServerIP(ipField));
        Menu(address, -80, "Connect", () => menu.ConnectIP());
        Menu(address, -140, "Back", () => menu.OpenPanelByNameNoPreviousSave(Network));

        var characters = Panel(root, MainMenuManager.LoadCharacter);
        Title(characters, "Characters");
        var badges = ScrollList(characters, "Badges", new Vector2(0, 10), new Vector2(520, 440));
        // The creator is given this label's object rather than its text, so the notice can be
        // shown or hidden as a whole.
        var empty = Label(characters, "No characters", new Vector2(0, 10), new Vector2(500, 60), 22, TextAnchor.MiddleCenter, "No character yet: make a new one");
        var creator = characters.AddComponent(new CharacterCreatorCanvas { Canvas = badges, CharacterBadgePrefab = BadgeTemplate(), EmptyNotice = empty.gameObject });
        characters.AddComponent(new CharactersBadgesRefresher { characterCreator = creator });
        // The menu, the refresher and the new-character page work on this one creator; a second
        // instance would split the selected model from the list of badges.
        menu.characterCreator = creator;
        // Its click handler is attached further down, because it writes to the model label of a
        // page that does not exist yet.
        var newCharacter = Button(characters, "New character", new Vector2(150, -260), MenuButtonSize, Leather);
        Button(characters, "Back", new Vector2(-150, -260), MenuButtonSize, Ember).OnClick.AddListener(menu.LeaveCharacters);

        var create = Panel(root, CreateCharacter);
        Title(create, "New character");
        var chosenModel = Label(create, "Model", new Vector2(0, -60), new Vector2(400, 30), 20, TextAnchor.MiddleCenter);
        for (int i = 0; i < models.Length; i++)
        {
            // The handler below needs a copy per pass: a lambda captures the loop variable itself,
            // so after the loop every card would select models.Length.
            int model = i;
            // Cards are 160 wide and 170 apart, starting at -340, so five of them stand centred at
            // -340, -170, 0, 170 and 340.
            var card = Button(create, models[i], new Vector2(-2 * 170 + 170 * i, 110), new Vector2(160, 220), Row, 18);
            var portrait = Element(card.gameObject, "Portrait", new Vector2(0, -10), new Vector2(140, 170));
            // Models beyond the last icon reuse it: with five models and three icons, models 3 and
            // 4 both show icon 2. With no icons the texture is null, as there is no index to clamp
            // to.
            portrait.AddComponent(new Image { Texture = modelIcons.Length == 0 ? null : modelIcons[Math.Clamp(model, 0, modelIcons.Length - 1)], RaycastTarget = false, PreserveAspect = true });
            // the caption sits at the card's top, over the portrait
            var label = card.gameObject.Transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!;
            label.AnchorMin = new Vector2(0, 1);
            label.SizeDelta = new Vector2(0, 30);
            // The pivot on the top edge makes the 30 high strip hang down from the card's top
            // instead of straddling it.
            label.Pivot = new Vector2(0.5f, 1f);
            card.OnClick.AddListener(() =>
            {
                // Clicking a card only records the choice and updates the label; the character is
                // made by the Create button.
                creator.SelectCreateCharacter(model);
                chosenModel.Text = "Model: " + models[model];
            });
        }
        var name = Field(create, "Name", new Vector2(40, -110), TextBounds.MaxNameLength, InputContentType.Standard);
        // each new character starts from the first body, whatever the last one took
        newCharacter.OnClick.AddListener(() =>
        {
            creator.SelectCreateCharacter(0);
            // The label must follow the selection reset above. An empty model list gets an empty
            // text, since models[0] would throw.
            chosenModel.Text = models.Length > 0 ? "Model: " + models[0] : "";
            menu.OpenPanelByName(CreateCharacter);
        });
        // The field itself is passed, so the name is read when the button is clicked and not while
        // the page is built.
        Menu(create, -180, "Create", () => creator.CreateCharacter(name));
        Menu(create, -240, "Back", () => menu.OpenPanelByNameNoPreviousSave(MainMenuManager.LoadCharacter));

        var enter = Panel(root, MainMenuManager.EnterWorldPanel);
        Title(enter, "Ready");
        Label(enter, "Playing as", new Vector2(0, 80), new Vector2(400, 30), 20, TextAnchor.MiddleCenter, "Playing as").Color = Dim;
        menu.CharacterName = Label(enter, "Character name", new Vector2(0, 40), new Vector2(500, 44), 32, TextAnchor.MiddleCenter);
        var level = Label(enter, "Level", new Vector2(0, 0), new Vector2(400, 30), 20, TextAnchor.MiddleCenter);
        level.Color = Dim;
        menu.LevelTexts.Add(level);
        Menu(enter, -70, "Enter world", menu.EnterWorld);
        Menu(enter, -130, "Back", () => menu.OpenPanelByNameNoPreviousSave(MainMenuManager.LoadCharacter));

        var connecting = Panel(root, MainMenuManager.Connecting);
        var preloader = Element(connecting, "Preloader", new Vector2(0, 40), new Vector2(360, 60));
        preloader.AddComponent(new Image { Color = CanvasKit.Panel });
        Fill(preloader, 24, TextAnchor.MiddleCenter, "Connecting to server..");
        // Only this box is hidden, not the page; Cancel hangs on the page itself and so does not
        // depend on the preloader being shown.
        preloader.SetActive(false);
        menu.Preloader = preloader;
        Menu(connecting, -40, "Cancel", () =>
        {
            // The attempt is called off before the page changes, so the player does not return to
            // "Enter world" with it still wanted.
            menu.ConnectingDeny();
            menu.OpenPanelByNameNoPreviousSave(MainMenuManager.EnterWorldPanel);
        });

        // The settings page skips Panel: it gets a ScreenPanel around a MenuSettingsScreen instead
        // of a plain PanelInstance, and is not switched off here.
        var settings = root.AddChild(Settings);
        var screen = settings.AddComponent(new MenuSettingsScreen { Menu = menu });
        settings.AddComponent(new ScreenPanel { Screen = screen });

        // A new page must be added to this array too, or the menu is never given it. ScreenPanel
        // is itself a PanelInstance, which lets the settings page be gathered with the others.
        menu.Pages = new[] { main, levelPage, network, list, address, characters, create, enter, connecting, settings }
            .Select(p => p.GetComponent<PanelInstance>()).ToArray();
        // Added last, so that the menu joins the root with its pages, labels and preloader already
        // set.
        root.AddComponent(menu);
        return (root, menu);
    }

    /// <summary>
    /// A level without a line here gets an empty detail, so adding a level does not break the list.
    /// </summary>
    static string LevelDetail(string level) => level switch
    {
        ZombielandLevel.Name => "A wide valley where the dead walk: gather, build and hold out",
        SandboxLevel.Name => "A quiet field to try things out",
        TrainingLevel.Name => "Two teams in an arena, scores kept",
        _ => "",
    };

    static GameObject Panel(GameObject root, string name)
    {
        var panel = Element(root, name, Vector2.Zero, new Vector2(1280, 720));
        panel.AddComponent<PanelInstance>();
        panel.SetActive(false);
        return panel;
    }

    static void Title(GameObject panel, string text)
    {
        var back = Element(panel, "Title back", new Vector2(0, 300), new Vector2(520, 56));
        // The colour needs its CanvasKit prefix because this class's own Panel method hides the
        // imported name.
        back.AddComponent(new Image { Color = CanvasKit.Panel, RaycastTarget = false });
        Fill(back, 30, TextAnchor.MiddleCenter, text);
    }

    static Button Menu(GameObject panel, float y, string caption, Action click)
    {
        var button = Button(panel, caption, new Vector2(0, y), MenuButtonSize, Ember);
        button.OnClick.AddListener(click);
        return button;
    }

    static InputField Field(GameObject panel, string caption, Vector2 position, int limit, InputContentType type)
    {
        // The caption ends 135 left of the position and the 240 wide box starts 120 left of it,
        // leaving 15 between them.
        Label(panel, caption + " caption", position + new Vector2(-180, 0), new Vector2(90, 44), 20, TextAnchor.MiddleRight, caption);
        var box = Element(panel, caption, position, new Vector2(240, 44));
        box.AddComponent(new Image { Color = new Color(0.13f, 0.12f, 0.11f, 0.95f) });
        var text = box.AddChild("Text");
        var rt = text.AddComponent<RectTransform>();
        rt.Stretch();
        // On a stretched rectangle the size is relative to the parent: -16 makes the text 224 wide
        // in the 240 box, 8 in from each side.
        rt.SizeDelta = new Vector2(-16, 0);
        // Typed text is shown literally and on one line, as rich text and wrapping are off. The
        // label ignores the pointer, so clicks land on the box behind it.
        var label = text.AddComponent(new TextLabel { FontSize = 20, Alignment = TextAnchor.MiddleLeft, Color = Ink, RaycastTarget = false, RichText = false, WordWrap = false });
        return box.AddComponent(new InputField { TextComponent = label, CharacterLimit = limit, ContentType = type });
    }

    /// <summary>
    /// The event's own argument is ignored because SetPort takes the field. The port is passed on
    /// only when the text changes.
    /// </summary>
    static void Bind(InputField port, ConnectionInfo info) => port.OnValueChanged.AddListener(_ => info.SetPort(port));

    /// <summary>
    /// Makes an object that hangs under no parent, so a template is not part of the menu's tree.
    /// </summary>
    static RectTransform Template(string name, float width, float height, out GameObject go)
    {
        go = new GameObject(name);
        return go.AddComponent(new RectTransform { SizeDelta = new Vector2(width, height) });
    }

    static RectTransform LevelTemplate()
    {
        var rect = Template("Level preset", 500, 90, out var go);
        // Created before the button so that the listener can target it; the same instance must
        // then be the one added to the object at the end.
        var selector = new GUILevelPresetSelector();
        var face = go.AddComponent(new Image { Color = Row });
        go.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(selector, nameof(GUILevelPresetSelector.Select));
        selector.NameText = TopLeft(go, "Name", 16, 8, 470, 34).AddComponent(new TextLabel { FontSize = 24, Alignment = TextAnchor.MiddleLeft, Color = Ink, RaycastTarget = false, RichText = false });
        selector.Detail = TopLeft(go, "Detail", 16, 46, 470, 36).AddComponent(new TextLabel { FontSize = 16, Alignment = TextAnchor.UpperLeft, Color = Dim, RaycastTarget = false, RichText = false });
        go.AddComponent(selector);
        return rect;
    }

    static RectTransform GameRowTemplate()
    {
        var rect = Template("Game row", 600, GameRowHeight - 4, out var go);
        rect.SizeDelta = new Vector2(600, GameRowHeight);
        var room = new GUIGameRoom();
        var face = go.AddComponent(new Image { Color = Row });
        // The handler is given as a target and a method name; nameof lets the compiler catch a
        // renamed method.
        go.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(room, nameof(GUIGameRoom.JoinRoom));
        // The name takes 4 to 32 and the detail 32 to 54 from the top, which fits the row height
        // of 58; changing that constant means moving these too.
        room.RoomName = TopLeft(go, "Name", 14, 4, 570, 28).AddComponent(new TextLabel { FontSize = 19, Alignment = TextAnchor.MiddleLeft, Color = Ink, RaycastTarget = false, RichText = false, WordWrap = false });
        room.Detail = TopLeft(go, "Detail", 14, 32, 570, 22).AddComponent(new TextLabel { FontSize = 14, Alignment = TextAnchor.MiddleLeft, Color = Dim, RaycastTarget = false, RichText = false, WordWrap = false });
        go.AddComponent(room);
        return rect;
    }

    static RectTransform BadgeTemplate()
    {
        var rect = Template("Character badge", 500, BadgeHeight, out var go);
        var badge = new CharacterBadge();
        var face = go.AddComponent(new Image { Color = Row });
        // The whole badge is a button, with the Delete button lying on top of it. Portrait and
        // name ignore the pointer, so a click on them still plays the character.
        go.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(badge, nameof(CharacterBadge.PlayThisCharacter));
        badge.GUIImage = TopLeft(go, "Portrait", 8, 5, 60, 90).AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        badge.GUIName = TopLeft(go, "Name", 84, 10, 290, 80).AddComponent(new TextLabel { FontSize = 26, Alignment = TextAnchor.MiddleLeft, Color = Ink, RaycastTarget = false, RichText = false });
        var delete = TopLeft(go, "Delete", 390, 28, 96, 44);
        var deleteFace = delete.AddComponent(new Image { Color = Leather });
        delete.AddComponent(new Button { TargetGraphic = deleteFace }).OnClick.AddListener(badge, nameof(CharacterBadge.Delete));
        // The badge keeps the caption's label, so it can change the wording on the button.
        badge.DeleteCaption = Fill(delete, 18, TextAnchor.MiddleCenter, "Delete");
        go.AddComponent(badge);
        return rect;
    }
}
