/*
 * Sets up a non-playable viewing scene with plain sky, sun and a fixed background camera, then
 * hands the item manager's catalogue to ItemShowcase, which does the display.
 */
using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;

namespace Grimhold.Content.Levels;

/// <summary>"items": the catalogue on show, every item's model with its icon, for looking them over.</summary>
public static class ItemsLevel
{
    public const string Name = "items";
    const float Distance = 5.6f;

    public static void Build(LevelBuilder b)
    {
        var managers = LevelKit.AddLevelManagers(b, playable: false);
        LevelLook.Sky(b, new Color(0.1f, 0.11f, 0.14f), new Color(0.16f, 0.17f, 0.2f), Color.Black, 0f, new Color(0.45f, 0.45f, 0.48f));
        LevelLook.Sun(b, 40f, 30f, 1.1f, new Color(1f, 0.97f, 0.9f));
        var camera = b.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { FieldOfView = 60f, FarClip = 100f, Clear = CameraClear.SolidColor, BackgroundColor = new Color(0.12f, 0.13f, 0.16f) });
        var catalogue = managers.GetComponent<ItemManager>()!;
        // IDs are assigned before the list is handed over, so the showcase works with numbered
        // items. The manager comes from AddLevelManagers, which must therefore run first.
        catalogue.AssignItemIDs();
        ItemShowcase.Build(b, catalogue.ItemsList, Distance);
    }
}
