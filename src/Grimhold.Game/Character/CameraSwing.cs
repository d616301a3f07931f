using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>Rocks its object back and forth on a sine of the game time.</summary>
public class CameraSwing : Behaviour
{
    /// <summary>Degrees per frame about each local axis at the peak of the swing.</summary>
    public Vector3 Speed = new(0f, 0.01f, 0f);

    public override void OnFrame() => transform.Rotate(Speed * MathF.Sin(Clock.Time));
}
