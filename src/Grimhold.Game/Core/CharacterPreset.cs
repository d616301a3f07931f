using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Core;

/// <summary>One playable character model: the template that spawning copies and its picture in the creator.</summary>
public sealed class CharacterPreset
{
    /// <summary>Object template of the character (its root carries the character component).</summary>
    public GameObject? CharacterPrefab;
    public Texture? Icon;
}
