using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>Spins its object about its own axes at a constant rate (a pick-up on show).</summary>
public class Rotation : Behaviour
{
    /// <summary>Degrees per second about each local axis.</summary>
    public Vector3 Axis = new(0f, 1f, 0f);

    public override void OnFrame() => transform.Rotate(Axis * Clock.DeltaTime);
}
