using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;

namespace Grimhold.Content.Items;

/// <summary>
/// Every item of the catalogue on show: its model in a grid in front of the camera, turned as in
/// its icon, with its icon above it and its ID and name below, in the GUI pass.
/// </summary>
public sealed class ItemShowcase : Behaviour
{
    public const int Columns = 10;
    public const float CellWidth = 1f, CellHeight = 1.18f;
    /// <summary>Largest side of a model on show, in metres (each is scaled to it).</summary>
    public const float ModelSize = 0.5f;
    public const int IconPixels = 44;

    /// <summary>The items on show and the objects carrying their models, in catalogue order.</summary>
    public List<ItemData> Items = new();
    public List<GameObject> Models = new();
    [NotCopied] GuiStyle? label;

    /// <summary>Where the model of the item at <paramref name="index"/> stands; the grid is centred on the origin of the X-Y plane.</summary>
    public static Vector3 Cell(int index, int count)
    {
        int rows = (count + Columns - 1) / Columns;
        int row = index / Columns, column = index % Columns;
        int inRow = Math.Min(Columns, count - row * Columns);
        return new Vector3((column - (inRow - 1) * 0.5f) * CellWidth, ((rows - 1) * 0.5f - row) * CellHeight - 0.12f, 0f);
    }

    /// <summary>Builds the grid of <paramref name="items"/> facing a camera that looks along +Z from <paramref name="distance"/> in front.</summary>
    public static ItemShowcase Build(LevelBuilder b, List<ItemData> items, float distance)
    {
        var go = b.Create("Item Showcase");
        var show = go.AddComponent(new ItemShowcase { Items = items });
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var source = item.gameObject.GetComponentInChildren<MeshRenderer>(true);
            if (source?.Mesh == null) continue;
            var mesh = source.Mesh;
            var bounds = mesh.Bounds;
            float scale = ModelSize / MathF.Max(MathF.Max(bounds.Size.X, bounds.Size.Y), MathF.Max(bounds.Size.Z, 1e-4f));
            int row = ItemCatalogue.Rows.Length > i ? i : -1;
            float yaw = row >= 0 ? ItemCatalogue.Rows[row].Model.IconYaw : -60f;
            // turned as the icon's camera sees it, from a camera that looks straight ahead
            var turn = Quaternion.Inverse(Quat.Euler(28f, yaw, 0f));
            var holder = b.Create("Showcase " + item.ItemName);
            holder.Transform.Position = Cell(i, items.Count) + new Vector3(0f, 0f, distance);
            holder.Transform.Rotation = turn;
            var model = holder.AddChild("Model", -bounds.Center * scale);
            model.Transform.LocalScale = new Vector3(scale);
            model.AddComponent(new MeshRenderer { Mesh = mesh, Material = source.Material });
            show.Models.Add(holder);
        }
        return show;
    }

    /// <summary>Where the icon of item <paramref name="index"/> is drawn on the screen (GUI pixels, from the top), or null when it is behind the camera.</summary>
    public Rect? IconRect(int index)
    {
        if (Camera.Main is not { } camera || index < 0 || index >= Models.Count) return null;
        var top = camera.WorldToScreenPoint(Models[index].Transform.Position + new Vector3(0f, ModelSize * 0.5f + 0.05f, 0f));
        if (top.Z <= 0f) return null;
        return new Rect(top.X - IconPixels * 0.5f, Screen.Height - top.Y - IconPixels, IconPixels, IconPixels);
    }

    /// <summary>Where the model of item <paramref name="index"/> is seen on the screen: the square its largest side spans.</summary>
    public Rect? ModelRect(int index)
    {
        if (Camera.Main is not { } camera || index < 0 || index >= Models.Count) return null;
        var at = Models[index].Transform.Position;
        var a = camera.WorldToScreenPoint(at + new Vector3(-ModelSize * 0.5f, ModelSize * 0.5f, 0f));
        var b = camera.WorldToScreenPoint(at + new Vector3(ModelSize * 0.5f, -ModelSize * 0.5f, 0f));
        if (a.Z <= 0f || b.Z <= 0f) return null;
        return new Rect(a.X, Screen.Height - a.Y, b.X - a.X, a.Y - b.Y);
    }

    public override void OnGui()
    {
        label ??= new GuiStyle("showcase label")
        {
            FontSize = 11,
            Alignment = TextAnchor.UpperCenter,
            WordWrap = true,
            Normal = { TextColor = new Color(0.92f, 0.9f, 0.82f) },
        };
        for (int i = 0; i < Items.Count && i < Models.Count; i++)
        {
            if (IconRect(i) is not { } icon || ModelRect(i) is not { } model) continue;
            GUI.DrawTexture(icon, Items[i].ImageSprite);
            GUI.Label(new Rect(model.X + model.Width * 0.5f - 55f, model.YMax + 2f, 110f, 30f), Items[i].ItemID + " " + Items[i].ItemName, label);
        }
    }
}
