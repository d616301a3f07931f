using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>One tree of a terrain: its kind, its base relative to the terrain's corner, its scale and its turn about Y in degrees.</summary>
public readonly record struct TreeInstance(int Prototype, Vector3 Position, float Scale = 1f, float RotationY = 0f);
