namespace Grimhold.Content.Characters;

/// <summary>The cut of a human-shaped body's clothes.</summary>
public enum Outfit
{
    /// <summary>A plain shirt with short sleeves.</summary>
    TShirt,
    /// <summary>A long-sleeved jacket closed by a zip, with a collar.</summary>
    Jacket,
    /// <summary>A long-sleeved top with a front pocket.</summary>
    Hoodie,
    /// <summary>A bright vest with light stripes over a long-sleeved shirt.</summary>
    WorkVest,
    /// <summary>Trousers with a bib and straps over a long-sleeved shirt.</summary>
    Overalls,
    /// <summary>A torn shirt, one sleeve ripped away (the undead).</summary>
    Rags,
}
