/*
 * Builds a vertical list of level choices at start, and again whenever Load is called. Load
 * removes the old rows, then copies LevelPrefab once per preset and gives each selector its preset
 * and the Menu it returns through.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>Fills <see cref="Canvas"/> with one selector per level preset, top to bottom.</summary>
public class GUILevelPresetsLoader : Behaviour
{
    public RectTransform? LevelPrefab;
    public RectTransform? Canvas;
    public List<LevelPreset> Presets = new();
    /// <summary>The manager whose previous page a choice returns to.</summary>
    public PanelsManager? Menu;

    public override void OnStart() => Load();

    public void Load()
    {
        if (Canvas == null || LevelPrefab == null) return;
        var t = Canvas.gameObject.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            child.Transform.SetParent(null, keepWorld: false);
            Destroy(child);
        }
        float h = LevelPrefab.SizeDelta.Y;
        for (int i = 0; i < Presets.Count; i++)
        {
            var copy = Instantiate(LevelPrefab.gameObject, t);
            copy.SetActive(true);
            if (copy.GetComponent<GUILevelPresetSelector>() is { } selector)
            {
                selector.Level = Presets[i];
                selector.Menu = Menu;
                // Comes after Level is set, since Show does nothing without one.
                selector.Show();
            }
            var rt = copy.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
            // The 5 is both left margin and row gap: a 40 high row puts three presets at 0, -45
            // and -90, and Canvas becomes 135 high.
            rt.AnchoredPosition = new Vector2(5f, -i * (h + 5f));
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (h + 5f) * Presets.Count);
    }
}
