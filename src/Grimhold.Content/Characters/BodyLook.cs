using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Characters;

/// <summary>
/// How a human-shaped body looks: size, build, colours, hair, headgear and clothes. The body's
/// joints follow from <see cref="Height"/> and <see cref="Build"/>; the lengths below are in metres.
/// </summary>
public sealed record BodyLook
{
    /// <summary>Standing height to the top of the head.</summary>
    public float Height { get; init; } = 1.78f;
    /// <summary>Width and thickness of torso and limbs against an average body (1).</summary>
    public float Build { get; init; } = 1f;

    public Color Skin { get; init; } = new(0.85f, 0.66f, 0.52f);
    public Color Eyes { get; init; } = new(0.12f, 0.1f, 0.09f);
    public Color Hair { get; init; } = new(0.3f, 0.2f, 0.12f);
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public bool Beard { get; init; }
    public Headgear Headgear { get; init; }
    public Color HeadgearColor { get; init; } = new(0.3f, 0.3f, 0.3f);

    public Outfit Outfit { get; init; } = Outfit.TShirt;
    /// <summary>The shirt, jacket or top.</summary>
    public Color Top { get; init; } = new(0.5f, 0.5f, 0.5f);
    /// <summary>The outfit's second colour: the vest, the zip and collar, the pocket, the bib.</summary>
    public Color Trim { get; init; } = new(0.35f, 0.35f, 0.35f);
    public Color Trousers { get; init; } = new(0.25f, 0.27f, 0.35f);
    public Color Shoes { get; init; } = new(0.18f, 0.14f, 0.11f);

    /// <summary>Stained clothes, a gaping mouth and pale, glowing eyes.</summary>
    public bool Undead { get; init; }

    /// <summary>Lengths scale with height against a 1.78 m body.</summary>
    public float Scale => Height / 1.78f;

    /// <summary>Height of the hip joints (the top of the legs).</summary>
    public float HipHeight => 0.93f * Scale;
    public float UpperLegLength => 0.44f * Scale;
    public float LowerLegLength => 0.42f * Scale;
    public float UpperArmLength => 0.29f * Scale;
    public float LowerArmLength => 0.25f * Scale;
    /// <summary>Height of the eyes above the feet.</summary>
    public float EyeHeight => 1.655f * Scale;
    /// <summary>Half the distance between the shoulder joints.</summary>
    public float ShoulderHalfWidth => 0.19f * Scale * Build + 0.035f * Scale;
}
