using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The drag source of a quick slot: carries the picture of its "Icon" child.</summary>
public class DragShortcut : DragItem
{
    protected override Image? Picture() =>
        gameObject.Transform.Find("Icon")?.gameObject.GetComponent<Image>() ?? base.Picture();
}
