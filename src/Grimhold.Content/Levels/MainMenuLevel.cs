using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.Ads;
using Grimhold.Game.Core;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Content.Levels;

/// <summary>The menu level: home of the persistent manager object, the main menu, and where every game ends.</summary>
public static class MainMenuLevel
{
    public const string Name = "mainmenu";
    /// <summary>The advertising layer's application key (the house provider only logs it).</summary>
    public const string AdsAppKey = "grimhold-desktop";

    public static void Build(LevelBuilder b)
    {
        var managers = LevelKit.AddGameFlowManagers(b);
        LevelKit.AddLevelManagers(b, playable: false);
        LevelLook.Sky(b, new Color(0.09f, 0.08f, 0.1f), new Color(0.2f, 0.12f, 0.1f), Color.Black, 0f, new Color(0.3f, 0.3f, 0.3f));
        // the backdrop is a canvas below the level's own: the message box stays above it, the menu draws over both
        var backdrop = LevelCanvas.Root(b, "Backdrop", 0);
        var picture = backdrop.AddChild("Picture");
        picture.AddComponent<RectTransform>().Stretch();
        picture.AddComponent(new Image { Texture = TitleScreen.Backdrop(), RaycastTarget = false });
        var presets = managers.GetComponent<CharacterManager>()?.CharacterPresets ?? Array.Empty<CharacterPreset>();
        // one picture serves both menus and the house cards
        var logo = TitleScreen.Logo();
        var menu = b.Create("MainMenu");
        menu.AddComponent(new CharacterCreator
        {
            CharacterBase = presets.Select(p => p.CharacterPrefab?.GetComponent<Grimhold.Game.Character.CharacterSystem>()).ToArray(),
            CharactersIcon = presets.Select(p => p.Icon).ToArray(),
            ModelNames = PlayerBodies.Rows.Select(r => r.Title).ToArray(),
        });
        var mainMenu = menu.AddComponent(new MainMenu
        {
            LogoGame = logo,
            LevelNames = GrimholdContent.PlayableLevels.ToArray(),
            LevelCaptions = GrimholdContent.PlayableLevels.Select(Caption).ToArray(),
        });
        // the canvas menu, shown instead when the player chose the canvas interface
        var (canvasRoot, canvasMenu) = CanvasMainMenu.Build(b, GrimholdContent.PlayableLevels.ToArray(), Caption, logo,
            PlayerBodies.Rows.Select(r => r.Title).ToArray(), presets.Select(p => p.Icon).ToArray());
        menu.AddComponent(new FrontMenuChoice { Immediate = mainMenu, CanvasRoot = canvasRoot, CanvasMenu = canvasMenu });
        // the run's advertising: a copy brought by a later visit to this level removes itself
        b.Create("Ads").AddComponent(new MyAds { appKey = AdsAppKey, Logo = logo });
        var banner = b.Create("Banner");
        banner.AddComponent(new BannerView { cs = banner, Menu = mainMenu });
        banner.SetActive(false);
        menu.AddComponent(new BannerOn { cs = banner });
    }

    static string Caption(string level) => level switch
    {
        ZombielandLevel.Name => "Zombie Land",
        SandboxLevel.Name => "Sandbox",
        TrainingLevel.Name => "Death Match",
        _ => level,
    };
}
