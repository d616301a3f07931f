using Grimhold.Engine;

namespace Grimhold.Game.UI.Canvas;

/// <summary>Canvas panels opened one at a time by name. Declared here; the panels come with the canvas screens.</summary>
public class PanelsManager : Behaviour
{
}
