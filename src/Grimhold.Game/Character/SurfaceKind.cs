namespace Grimhold.Game.Character;

/// <summary>What the ground is made of, for the sound of steps on it.</summary>
public enum SurfaceKind { Grass = 0, Wood = 1, Stone = 2 }
