namespace Grimhold.Content.Characters;

/// <summary>Hair of a human-shaped body.</summary>
public enum HairStyle
{
    /// <summary>None at all.</summary>
    Shaved,
    /// <summary>A close crop over the top and back of the head.</summary>
    Short,
    /// <summary>The crop with a tail tied at the back.</summary>
    Ponytail,
    /// <summary>Down to the shoulders at the back and sides.</summary>
    Long,
    /// <summary>Thin, patchy tufts (the undead).</summary>
    Ragged,
}
