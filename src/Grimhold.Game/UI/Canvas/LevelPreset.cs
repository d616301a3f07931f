using Grimhold.Engine.Rendering;

namespace Grimhold.Game.UI.Canvas;

/// <summary>One level offered on the canvas level list.</summary>
public sealed record LevelPreset(string LevelName, string Detail, string SceneName, Texture? Icon = null);
