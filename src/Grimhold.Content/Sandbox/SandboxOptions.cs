namespace Grimhold.Content.Sandbox;

/// <summary>Sizes of the sandbox scene; the render benchmark turns them up.</summary>
public sealed class SandboxOptions
{
    /// <summary>Samples per side and metres per side of the terrain <see cref="SandboxScenery.Build"/> makes.</summary>
    public int TerrainResolution = 256;
    public float TerrainSize = 512f;
    public int Trees = 500;
    public int Figures = 12;
    public int Boxes = 6;
    /// <summary>Put every tree and figure inside the camera's view (the benchmark's worst case).</summary>
    public bool EverythingInView;
    public int Seed = 7;
    /// <summary>Draw the label and the button.</summary>
    public bool Gui = true;
    /// <summary>Put a camera over the figures (a level with a camera of its own goes without).</summary>
    public bool Camera = true;
}
