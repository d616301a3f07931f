namespace Grimhold.Content.Characters;

/// <summary>What a human-shaped body wears on its head.</summary>
public enum Headgear
{
    None,
    /// <summary>A peaked cap.</summary>
    Cap,
    /// <summary>A knitted hat with a turned-up band.</summary>
    Beanie,
    /// <summary>A work helmet with a rim.</summary>
    HardHat,
    /// <summary>A wide-brimmed hat.</summary>
    WideHat,
    /// <summary>The hood of the top, up over the head.</summary>
    Hood,
}
