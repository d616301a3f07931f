namespace Grimhold.Content.Items;

/// <summary>The shapes an item model is made of; each fills a unit cube that its part scales, turns and places.</summary>
public enum ModelShape
{
    Box,
    /// <summary>Standing on Y.</summary>
    Cylinder,
    Sphere,
    /// <summary>Base at the bottom of the cube, tip at the top.</summary>
    Cone,
    /// <summary>Six-sided, standing on Y: faceted logs, stones, nuts.</summary>
    Prism,
}
