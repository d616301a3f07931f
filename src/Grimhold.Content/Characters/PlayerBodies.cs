/*
 * Holds the fixed table of bodies a player can pick and hands out a portrait for each. A row pairs
 * a template name and a title with a BodyLook, and its position is the key that Icon takes. Icon
 * reads the Lazy at the same position, whose first read runs PortraitIcon.Draw on that row's look
 * and title; later reads return the same Texture. The two arrays match in length and order because
 * the second is built from the first.
 */
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Characters;

/// <summary>
/// The playable bodies, one row each, in the order the character creator offers them (a saved
/// character names its body by position, so rows are only appended).
/// </summary>
public static class PlayerBodies
{
    /// <summary>
    /// A row leaves what it does not set at BodyLook's defaults: the Medic names no Headgear, and
    /// the Drifter's Hood needs no HeadgearColor because PortraitIcon paints hoods from Top.
    /// </summary>
    public static readonly PlayerBodyRow[] Rows =
    {
        new("PlayerRanger", "Ranger", new BodyLook
        {
            Height = 1.84f, Build = 0.95f,
            Skin = new(0.87f, 0.69f, 0.55f), Hair = new(0.34f, 0.21f, 0.11f), HairStyle = HairStyle.Short,
            Headgear = Headgear.Cap, HeadgearColor = new(0.36f, 0.4f, 0.2f),
            Outfit = Outfit.Jacket, Top = new(0.24f, 0.4f, 0.25f), Trim = new(0.14f, 0.2f, 0.13f),
            Trousers = new(0.56f, 0.49f, 0.34f), Shoes = new(0.25f, 0.17f, 0.1f),
        }),
        new("PlayerMedic", "Medic", new BodyLook
        {
            Height = 1.7f, Build = 0.86f,
            Skin = new(0.94f, 0.79f, 0.68f), Hair = new(0.86f, 0.7f, 0.38f), HairStyle = HairStyle.Ponytail,
            Outfit = Outfit.TShirt, Top = new(0.88f, 0.9f, 0.9f), Trim = new(0.7f, 0.15f, 0.15f),
            Trousers = new(0.17f, 0.22f, 0.38f), Shoes = new(0.82f, 0.82f, 0.8f),
        }),
        new("PlayerMiner", "Miner", new BodyLook
        {
            Height = 1.77f, Build = 1.22f,
            Skin = new(0.77f, 0.57f, 0.43f), Hair = new(0.12f, 0.1f, 0.09f), HairStyle = HairStyle.Short, Beard = true,
            Headgear = Headgear.HardHat, HeadgearColor = new(0.96f, 0.78f, 0.12f),
            Outfit = Outfit.WorkVest, Top = new(0.3f, 0.31f, 0.34f), Trim = new(0.96f, 0.45f, 0.1f),
            Trousers = new(0.22f, 0.3f, 0.5f), Shoes = new(0.32f, 0.22f, 0.13f),
        }),
        new("PlayerDrifter", "Drifter", new BodyLook
        {
            Height = 1.67f, Build = 0.93f,
            Skin = new(0.45f, 0.3f, 0.21f), Hair = new(0.08f, 0.07f, 0.07f), HairStyle = HairStyle.Shaved,
            Headgear = Headgear.Hood,
            Outfit = Outfit.Hoodie, Top = new(0.52f, 0.13f, 0.13f), Trim = new(0.38f, 0.09f, 0.09f),
            Trousers = new(0.14f, 0.14f, 0.16f), Shoes = new(0.9f, 0.9f, 0.87f),
        }),
        new("PlayerFarmer", "Farmer", new BodyLook
        {
            Height = 1.9f, Build = 1.1f,
            Skin = new(0.82f, 0.61f, 0.46f), Hair = new(0.62f, 0.6f, 0.57f), HairStyle = HairStyle.Long, Beard = true,
            Headgear = Headgear.WideHat, HeadgearColor = new(0.82f, 0.69f, 0.4f),
            Outfit = Outfit.Overalls, Top = new(0.68f, 0.2f, 0.15f), Trim = new(0.5f, 0.13f, 0.1f),
            Trousers = new(0.25f, 0.36f, 0.56f), Shoes = new(0.35f, 0.23f, 0.13f),
        }),
    };

    /// <summary>
    /// Must stay below Rows: static fields initialise in textual order, so Rows would still be null
    /// if this came first. Lazy's default mode lets one thread draw while others wait for the
    /// result.
    /// </summary>
    static readonly Lazy<Texture>[] icons = Rows.Select(r => new Lazy<Texture>(() => PortraitIcon.Draw(r.Look, r.Title))).ToArray();

    /// <summary>The portrait of row <paramref name="index"/>, drawn once per process.</summary>
    public static Texture Icon(int index) => icons[index].Value;
}
