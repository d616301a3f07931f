using System.Numerics;
using Grimhold.Engine;
using Grimhold.Content.Styles;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;
using Grimhold.Game.Player;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;
using Grimhold.Game.World;

namespace Grimhold.Content.Levels;

/// <summary>The pieces every level is made of: its managers, its ground and its spawn points.</summary>
public static class LevelKit
{
    /// <summary>Name of the persistent object carrying the game-flow managers.</summary>
    public const string ManagerObjectName = "GameManager";

    /// <summary>
    /// The persistent manager object of the menu level: game manager, server, client, roster and the
    /// character choice, sharing one network view.
    /// </summary>
    public static GameObject AddGameFlowManagers(LevelBuilder b)
    {
        var go = b.Create(ManagerObjectName);
        go.AddComponent(new NetworkView { Group = 1 });
        go.AddComponent<GameManager>();
        go.AddComponent<GameServer>();
        go.AddComponent<GameClient>();
        go.AddComponent<PlayersManager>();
        go.AddComponent(new CharacterManager { CharacterPresets = Characters.CharacterTemplates.Presets(b.Runtime) });
        return go;
    }

    /// <summary>
    /// The level's own managers with the bootstrap that fills the registry. Playable levels also get
    /// the player, score, chat and scene managers.
    /// </summary>
    public static GameObject AddLevelManagers(LevelBuilder b, bool playable, string? versionKey = null)
    {
        var go = b.Create("LevelManagers");
        var boot = go.AddComponent<GrimholdManager>();
        if (versionKey != null) boot.GameKeyVersion = versionKey;
        go.AddComponent(new StyleManager { Skins = GameSkins.Create() });
        var ui = LevelCanvas.Root(b, "Canvas", 10);
        go.AddComponent(new Popup { PopupObject = LevelCanvas.Popup(ui) });
        go.AddComponent<SaveWarning>();
        go.AddComponent<Grimhold.Game.UI.Immediate.FrameRateOverlay>();
        go.AddComponent(new ItemManager { ItemsList = Items.ItemCatalogue.Items(b.Runtime) });
        go.AddComponent(new ItemCrafterManager { ItemCraftList = Items.ItemCatalogue.Crafting(b.Runtime) });
        go.AddComponent<PlayerSave>();
        if (playable)
        {
            // the player manager's and the save store's calls travel on this view
            go.AddComponent<NetworkView>();
            go.AddComponent(new PlayerManager { SpawnLift = SettingOf(b, SpawnLiftSetting) });
            var score = go.AddChild("Scores");
            score.AddComponent<NetworkView>();
            score.AddComponent<ScoreManager>();
            var chat = go.AddChild("Chat");
            chat.AddComponent<NetworkView>();
            chat.AddComponent<ChatLog>();
            go.AddComponent<SceneSave>();
            go.AddComponent<SceneManager>();
            var menu = go.AddComponent<GameMenu>();
            var scoreboard = LevelCanvas.Scoreboard(ui);
            LevelCanvas.Hud(ui, menu, scoreboard.gameObject);
        }
        return go;
    }

    /// <summary>
    /// The runtime setting that raises the local player's character this many units as it arrives,
    /// so that it falls (a tester's way to die by falling, in any process).
    /// </summary>
    public const string SpawnLiftSetting = "spawn-lift";

    static float SettingOf(LevelBuilder b, string name)
    {
        if (!b.Runtime.Options.Settings.TryGetValue(name, out var text)) return 0f;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        b.Runtime.Log.Write(LogLevel.Warning, $"setting {name}={text} is not a number; it is ignored");
        return 0f;
    }

    /// <summary>The runtime setting naming a viewpoint to start the camera at (the executable's --view).</summary>
    public const string ViewSetting = "view";

    /// <summary>
    /// Puts the level's main camera at the viewpoint the <see cref="ViewSetting"/> setting names, if it
    /// names one; an unknown name is logged with the names there are, and the camera stays.
    /// </summary>
    public static void ApplyView(LevelBuilder b, params (string Name, Vector3 Position, Quaternion Rotation)[] views)
    {
        if (!b.Runtime.Options.Settings.TryGetValue(ViewSetting, out var wanted)) return;
        var camera = b.Roots.FirstOrDefault(r => r.Tag == Camera.MainCameraTag && r.GetComponent<Camera>() != null);
        foreach (var (name, position, rotation) in views)
        {
            if (name != wanted || camera == null) continue;
            camera.Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        string known = views.Length == 0 ? "none" : string.Join(", ", views.Select(v => v.Name));
        b.Runtime.Log.Write(LogLevel.Warning, camera == null ? $"level {b.Name} has no main camera to put at view \"{wanted}\""
            : $"level {b.Name} has no view \"{wanted}\" (views: {known})");
    }

    /// <summary>A square terrain of <paramref name="size"/> metres centred on the origin; steps on it sound of <paramref name="surface"/>.</summary>
    public static Terrain AddTerrain(LevelBuilder b, float size, float heightScale, int resolution, Func<float, float, float> shape, SurfaceKind surface = SurfaceKind.Grass)
    {
        var go = b.Create("Terrain");
        go.Tag = "scene";
        go.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var t = go.AddComponent(new Terrain { Size = size, HeightScale = heightScale });
        go.AddComponent<TerrainCollider>();
        go.AddComponent(new FootSurface { Kind = surface });
        t.SetHeights(resolution, TerrainShapes.Build(resolution, shape));
        return t;
    }

    /// <summary>
    /// A flat piece of ground of another make (boards, flagstones) at (x, z), its top a hand above the
    /// highest terrain under it, reaching down into the slope; steps on it sound of <paramref name="kind"/>.
    /// </summary>
    public static GameObject AddFooting(LevelBuilder b, Terrain ground, string name, float x, float z, Vector2 size, SurfaceKind kind, Color color)
    {
        float top = float.MinValue;
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
            top = MathF.Max(top, ground.GetHeight(x + dx * size.X / 2, z + dz * size.Y / 2));
        top += 0.08f;
        const float depth = 0.8f;
        var go = b.Create(name);
        go.Tag = "scene";
        go.Transform.Position = new Vector3(x, top - depth / 2, z);
        var box = new Vector3(size.X, depth, size.Y);
        go.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Paint(color).AddBox(Vector3.Zero, box).ToMesh(name), Material = new Material(name) });
        go.AddComponent(new BoxCollider { Size = box });
        go.AddComponent(new FootSurface { Kind = kind });
        return go;
    }

    /// <summary>A spawn area at (x, z), set on the ground, widened by <paramref name="extent"/> metres on x and z.</summary>
    public static PlayerSpawner AddSpawnPoint(LevelBuilder b, Terrain ground, string name, float x, float z, float extent)
    {
        var go = b.Create(name);
        go.Tag = "SpawnPoint";
        go.Transform.Position = new Vector3(x, ground.GetHeight(x, z) + 2f, z);
        go.Transform.LocalScale = new Vector3(extent, 1, extent);
        return go.AddComponent<PlayerSpawner>();
    }
}
