using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Character;

/// <summary>
/// The first-person rig of a player character: the camera the local player sees through and the
/// object its held models hang on. Its object pitches with the view; the player view switches it on
/// for the local player's character only.
/// </summary>
public sealed class FPSCamera : Behaviour
{
    public Camera? MainCamera;
    /// <summary>Holds the first-person models of what the character has in its hands.</summary>
    public GameObject? FPSItemView;
}
