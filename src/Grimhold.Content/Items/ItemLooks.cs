/*
 * Holds the shape recipe of each item as static data: coloured boxes, balls, rods and cones, each
 * given by its centre, size and colour and, where needed, a turn in degrees. ItemModel.ToMesh
 * merges the parts into one vertex-coloured mesh, from which ItemTemplates makes the world, held
 * and worn models and the icon. Static fields are initialised from top to bottom, so the palette
 * must stay above the models and above the calls to the helper methods that read it; a colour
 * declared later would still hold its default value. Colliders and a gun's muzzle point are
 * measured from these shapes, so resizing a part moves them too.
 */
using Grimhold.Engine.Rendering;
using static Grimhold.Content.Items.ModelPart;

namespace Grimhold.Content.Items;

/// <summary>
/// The model recipe of every item, in metres: guns and blades point along +Z, bottles and cans
/// stand on Y, clothes are shaped for the body point they hang on. Each keeps its own silhouette and
/// colours so that no two items are mistaken for each other, in the world or as icons.
/// </summary>
internal static class ItemLooks
{
    // ---- palette ----
    static readonly Color Steel = new(0.66f, 0.68f, 0.72f), DarkSteel = new(0.2f, 0.21f, 0.23f), Gunmetal = new(0.32f, 0.33f, 0.36f);
    static readonly Color Wood = new(0.56f, 0.36f, 0.19f), DarkWood = new(0.36f, 0.22f, 0.12f), PaleWood = new(0.82f, 0.66f, 0.42f);
    static readonly Color Brass = new(0.86f, 0.66f, 0.24f), Copper = new(0.78f, 0.42f, 0.22f), Gold = new(0.95f, 0.78f, 0.2f);
    static readonly Color Black = new(0.08f, 0.08f, 0.09f), White = new(0.93f, 0.93f, 0.9f), Red = new(0.8f, 0.12f, 0.1f);
    static readonly Color Olive = new(0.36f, 0.42f, 0.2f), Skin = new(0.87f, 0.66f, 0.5f), Leather = new(0.45f, 0.26f, 0.14f);

    /// <summary>
    /// The two middle knuckles sit 5 mm further forward than the outer ones, which gives the row
    /// its curve. The thumb is on the -X side only, so the model is not symmetric.
    /// </summary>
    public static readonly ItemModel Fists = new(
        Box(0f, 0f, 0f, 0.09f, 0.08f, 0.1f, Skin),
        Ball(-0.03f, 0.03f, 0.05f, 0.03f, 0.03f, 0.03f, Skin * 0.95f),
        Ball(-0.01f, 0.03f, 0.055f, 0.03f, 0.03f, 0.03f, Skin * 0.95f),
        Ball(0.01f, 0.03f, 0.055f, 0.03f, 0.03f, 0.03f, Skin * 0.95f),
        Ball(0.03f, 0.03f, 0.05f, 0.03f, 0.03f, 0.03f, Skin * 0.95f),
        Box(-0.05f, -0.01f, 0.03f, 0.025f, 0.05f, 0.03f, Skin * 0.9f, new(0f, 0f, 20f)),
        Box(0f, -0.015f, 0.052f, 0.07f, 0.022f, 0.012f, Skin * 0.85f)) { IconYaw = 150f };

    /// <summary>
    /// A cone points up +Y until turned, so 90 degrees about X lays the tip along +Z. It spans z
    /// 0.175 to 0.225 and starts 5 mm inside the blade, which ends at 0.18.
    /// </summary>
    public static readonly ItemModel Knife = new(
        Box(0f, 0f, 0.1f, 0.006f, 0.032f, 0.16f, Steel),
        Cone(0f, 0f, 0.2f, 0.032f, 0.05f, Steel, new(90f, 0f, 0f)),
        Box(0f, -0.004f, 0.018f, 0.02f, 0.05f, 0.012f, DarkSteel),
        RodZ(0f, -0.004f, -0.045f, 0.026f, 0.11f, Black)) { IconYaw = -80f };

    /// <summary>
    /// The head lies in the X-Y plane, so an icon yaw of 0 shows it broadside. The white edge is
    /// taller than the head (0.2 against 0.13), which makes the flare.
    /// </summary>
    public static readonly ItemModel Axe = new(
        Rod(0f, 0f, 0f, 0.05f, 0.72f, Wood),
        Box(0.07f, 0.28f, 0f, 0.16f, 0.13f, 0.035f, Steel),
        Box(0.16f, 0.28f, 0f, 0.035f, 0.2f, 0.02f, White),
        Box(-0.045f, 0.28f, 0f, 0.06f, 0.08f, 0.04f, DarkSteel),
        Rod(0f, -0.3f, 0f, 0.058f, 0.09f, Red)) { IconYaw = 0f };

    /// <summary>
    /// The cone is turned upside down to make the taper: its point ends at y -0.05, inside the
    /// grip, and its wide end at 0.25 overlaps the barrel, which starts at 0.22 with the same
    /// diameter.
    /// </summary>
    public static readonly ItemModel Bat = new(
        Rod(0f, -0.2f, 0f, 0.042f, 0.32f, Black),
        Cone(0f, 0.1f, 0f, 0.095f, 0.3f, PaleWood, new(180f, 0f, 0f)),
        Rod(0f, 0.32f, 0f, 0.095f, 0.2f, PaleWood),
        Ball(0f, 0.42f, 0f, 0.095f, 0.04f, 0.095f, PaleWood),
        Rod(0f, -0.37f, 0f, 0.065f, 0.025f, Black)) { IconYaw = 30f };

    /// <summary>
    /// The small black rod is the foremost part, so ItemTemplates.Muzzle picks it: its front is at
    /// z 0.14, and the muzzle point lands 2 cm ahead at (0, 0.03, 0.16).
    /// </summary>
    public static readonly ItemModel Pistol = new(
        Box(0f, 0.03f, 0.04f, 0.03f, 0.035f, 0.18f, Gunmetal),
        Box(0f, 0.006f, 0.035f, 0.026f, 0.02f, 0.15f, DarkSteel),
        Box(0f, -0.045f, -0.025f, 0.028f, 0.1f, 0.038f, Black, new(-14f, 0f, 0f)),
        Box(0f, -0.015f, 0.02f, 0.006f, 0.03f, 0.04f, DarkSteel),
        RodZ(0f, 0.03f, 0.135f, 0.012f, 0.01f, Black)) { IconYaw = -75f };

    // guns are drawn a little stout, so that they read at the size of an icon
    public static readonly ItemModel Rifle = new(
        Box(0f, -0.01f, -0.28f, 0.05f, 0.13f, 0.24f, Black, new(6f, 0f, 0f)),
        Box(0f, 0.03f, 0.02f, 0.055f, 0.09f, 0.34f, Black),
        RodZ(0f, 0.045f, 0.38f, 0.034f, 0.4f, DarkSteel),
        Box(0f, -0.07f, 0.09f, 0.04f, 0.17f, 0.07f, Gunmetal, new(-14f, 0f, 0f)),
        Box(0f, -0.05f, -0.08f, 0.04f, 0.1f, 0.045f, Black, new(-18f, 0f, 0f)),
        RodZ(0f, 0.125f, 0.04f, 0.055f, 0.24f, Black),
        RodZ(0f, 0.125f, 0.17f, 0.075f, 0.04f, DarkSteel),
        RodZ(0f, 0.125f, -0.09f, 0.07f, 0.03f, DarkSteel)) { IconYaw = -80f };

    /// <summary>
    /// Both barrels end at z 0.51. Muzzle keeps the first part that reaches the farthest z, so the
    /// flash comes from the barrel at x -0.02; swapping the two lines would move it to the other.
    /// </summary>
    public static readonly ItemModel Shotgun = new(
        Box(0f, -0.01f, -0.25f, 0.055f, 0.14f, 0.26f, PaleWood, new(8f, 0f, 0f)),
        Box(0f, 0.03f, -0.04f, 0.07f, 0.08f, 0.14f, Steel),
        RodZ(-0.02f, 0.05f, 0.26f, 0.042f, 0.5f, Steel),
        RodZ(0.02f, 0.05f, 0.26f, 0.042f, 0.5f, Steel),
        Box(0f, 0.005f, 0.14f, 0.075f, 0.06f, 0.2f, PaleWood)) { IconYaw = -80f };

    /// <summary>
    /// Each round stands on the box top at y 0.05: the casing runs to 0.07 and the tip from there
    /// to 0.08. The label starts on the front face at z 0.03 and stands 2 mm out of it.
    /// </summary>
    public static readonly ItemModel PistolRounds = new(
        Box(0f, 0.025f, 0f, 0.09f, 0.05f, 0.06f, new Color(0.2f, 0.45f, 0.25f)),
        Box(0f, 0.035f, 0.031f, 0.06f, 0.02f, 0.002f, White),
        Rod(-0.025f, 0.06f, 0f, 0.011f, 0.02f, Brass),
        Cone(-0.025f, 0.075f, 0f, 0.011f, 0.01f, Copper),
        Rod(0f, 0.06f, 0f, 0.011f, 0.02f, Brass),
        Cone(0f, 0.075f, 0f, 0.011f, 0.01f, Copper),
        Rod(0.025f, 0.06f, 0f, 0.011f, 0.02f, Brass),
        Cone(0.025f, 0.075f, 0f, 0.011f, 0.01f, Copper));

    /// <summary>
    /// Five rounds of 12 mm make a clip 75 mm wide and about 65 mm high.
    /// </summary>
    public static readonly ItemModel RifleRounds = Cartridges(5, 0.056f, 0.012f, Brass, Copper, DarkSteel);

    /// <summary>
    /// The shells are 25 mm apart and their brass bases 24 mm wide, so neighbours stay 1 mm clear
    /// of each other.
    /// </summary>
    public static readonly ItemModel ShotgunShells = new(
        Rod(-0.025f, 0.035f, 0f, 0.022f, 0.055f, Red),
        Rod(-0.025f, 0.004f, 0f, 0.024f, 0.008f, Brass),
        Rod(0f, 0.035f, 0f, 0.022f, 0.055f, Red),
        Rod(0f, 0.004f, 0f, 0.024f, 0.008f, Brass),
        Rod(0.025f, 0.035f, 0f, 0.022f, 0.055f, Red),
        Rod(0.025f, 0.004f, 0f, 0.024f, 0.008f, Brass));

    /// <summary>
    /// Stands a row of rounds on a clip and derives all spacing from the round's diameter and
    /// length, so another calibre needs only other arguments.
    /// </summary>
    static ItemModel Cartridges(int count, float length, float d, Color casing, Color tip, Color clip)
    {
        // The clip fills y 0 to 0.008, and its top is the 0.008 added to each height below. Its
        // 1.25 diameters per round exceed the 1.2 spacing, so it reaches past the outer rounds:
        // 0.0375 against 0.0348 for five.
        var parts = new List<ModelPart> { Box(0f, 0.004f, 0f, count * d * 1.25f, 0.008f, d * 1.4f, clip) };
        for (int i = 0; i < count; i++)
        {
            // Subtracting half of count - 1 centres the row on x 0 for odd and even counts: five
            // rounds of 0.012 stand at -0.0288, -0.0144, 0, 0.0144 and 0.0288.
            float x = (i - (count - 1) * 0.5f) * d * 1.2f;
            parts.Add(Rod(x, 0.008f + length * 0.4f, 0f, d, length * 0.8f, casing));
            // The tip starts at 0.775 of the length while the casing ends at 0.8, so its slightly
            // narrower base is hidden inside and no gap shows.
            parts.Add(Cone(x, 0.008f + length * 0.9f, 0f, d * 0.9f, length * 0.25f, tip));
        }
        return new ItemModel(parts.ToArray());
    }

    /// <summary>
    /// The thrown copy gets a sphere collider sized from the whole mesh's bounds, so a lever or
    /// ring that sticks out further also makes the grenade roll on a bigger ball.
    /// </summary>
    public static readonly ItemModel Grenade = new(
        Ball(0f, 0.05f, 0f, 0.065f, 0.085f, 0.065f, Olive),
        Rod(0f, 0.1f, 0f, 0.025f, 0.02f, DarkSteel),
        Box(0.018f, 0.075f, 0f, 0.012f, 0.06f, 0.016f, DarkSteel, new(0f, 0f, -15f)),
        Rod(-0.022f, 0.108f, 0f, 0.022f, 0.004f, Steel, new(0f, 0f, 90f)));

    /// <summary>
    /// The label is 2 mm wider than the can, so that it covers the steel instead of sharing its
    /// surface. The bean reaches z 0.039, just past the label's radius of 0.0385.
    /// </summary>
    public static readonly ItemModel CannedBeans = new(
        Rod(0f, 0.055f, 0f, 0.075f, 0.11f, Steel),
        Rod(0f, 0.055f, 0f, 0.077f, 0.07f, new Color(0.9f, 0.45f, 0.12f)),
        Ball(0f, 0.055f, 0.03f, 0.03f, 0.03f, 0.018f, new Color(0.55f, 0.25f, 0.12f)));

    public static readonly ItemModel Apple = new(
        Ball(0f, 0.04f, 0f, 0.08f, 0.075f, 0.08f, new Color(0.78f, 0.1f, 0.12f)),
        Rod(0f, 0.085f, 0f, 0.006f, 0.02f, DarkWood),
        Ball(0.012f, 0.09f, 0f, 0.025f, 0.006f, 0.014f, new Color(0.25f, 0.6f, 0.2f), new(0f, 0f, 20f)));

    /// <summary>
    /// The bone runs from z -0.1 to -0.02 and enters the meat, which begins at -0.03; the two balls
    /// side by side form its knobbed end.
    /// </summary>
    public static readonly ItemModel CookedMeat = new(
        Ball(0f, 0.04f, 0.03f, 0.09f, 0.07f, 0.12f, new Color(0.55f, 0.28f, 0.12f)),
        RodZ(0f, 0.035f, -0.06f, 0.02f, 0.08f, White),
        Ball(-0.01f, 0.035f, -0.1f, 0.025f, 0.025f, 0.025f, White),
        Ball(0.01f, 0.035f, -0.1f, 0.025f, 0.025f, 0.025f, White)) { IconYaw = -75f };

    /// <summary>
    /// Each layer is slightly larger than the one inside it, 0.06, 0.063 and 0.064 wide, so the
    /// wrapper hides the chocolate and the gold band shows on the wrapper.
    /// </summary>
    public static readonly ItemModel ChocolateBar = new(
        Box(0f, 0.008f, 0f, 0.06f, 0.014f, 0.14f, new Color(0.35f, 0.18f, 0.1f)),
        Box(0f, 0.009f, 0.035f, 0.063f, 0.017f, 0.075f, new Color(0.6f, 0.1f, 0.45f)),
        Box(0f, 0.009f, 0.035f, 0.064f, 0.018f, 0.012f, Gold));

    /// <summary>
    /// The cone's point at y 0.23 is hidden in the cap, which starts at 0.225, so the shoulder
    /// reads as a neck.
    /// </summary>
    public static readonly ItemModel WaterBottle = new(
        Rod(0f, 0.1f, 0f, 0.065f, 0.2f, new Color(0.55f, 0.8f, 0.95f)),
        Cone(0f, 0.21f, 0f, 0.065f, 0.04f, new Color(0.55f, 0.8f, 0.95f)),
        Rod(0f, 0.235f, 0f, 0.028f, 0.02f, White),
        Rod(0f, 0.09f, 0f, 0.067f, 0.06f, new Color(0.1f, 0.35f, 0.8f)));

    /// <summary>
    /// The steel ends are narrower than the body and overlap it by 1 mm, which gives the can its
    /// stepped rims.
    /// </summary>
    public static readonly ItemModel SodaCan = new(
        Rod(0f, 0.06f, 0f, 0.066f, 0.11f, new Color(0.85f, 0.08f, 0.1f)),
        Rod(0f, 0.118f, 0f, 0.056f, 0.008f, Steel),
        Rod(0f, 0.003f, 0f, 0.056f, 0.006f, Steel),
        Rod(0f, 0.07f, 0f, 0.067f, 0.015f, White));

    /// <summary>
    /// The core is 2 mm longer than the roll and so shows as a disc at both ends. The flat strip
    /// starts under the roll and runs out along +Z as its loose end.
    /// </summary>
    public static readonly ItemModel Bandage = new(
        RodX(0f, 0.03f, 0f, 0.06f, 0.07f, White),
        RodX(0f, 0.03f, 0f, 0.022f, 0.072f, new Color(0.7f, 0.7f, 0.65f)),
        Box(0f, 0.002f, 0.06f, 0.07f, 0.004f, 0.08f, White));

    /// <summary>
    /// The crosses are sunk into the lid and the front and stand 3 mm out. Where two bars cross,
    /// their faces coincide, which does not show because both are the same red.
    /// </summary>
    public static readonly ItemModel FirstAidKit = new(
        Box(0f, 0.05f, 0f, 0.22f, 0.1f, 0.14f, White),
        Box(0f, 0.101f, 0f, 0.1f, 0.004f, 0.03f, Red),
        Box(0f, 0.101f, 0f, 0.03f, 0.004f, 0.1f, Red),
        Box(0f, 0.05f, 0.071f, 0.06f, 0.018f, 0.004f, Red),
        Box(0f, 0.05f, 0.071f, 0.018f, 0.06f, 0.004f, Red),
        Box(0f, 0.11f, 0f, 0.08f, 0.015f, 0.02f, Gunmetal));

    public static readonly ItemModel Painkillers = new(
        Rod(0f, 0.04f, 0f, 0.045f, 0.08f, new Color(0.95f, 0.55f, 0.1f)),
        Rod(0f, 0.087f, 0f, 0.05f, 0.018f, White),
        Rod(0f, 0.04f, 0f, 0.047f, 0.04f, White * 0.96f));

    /// <summary>
    /// Worn models are not lifted to the ground as world items are, so the origin here is the point
    /// that sits on the body's attachment point; moving all parts shifts the cap on the head.
    /// </summary>
    public static readonly ItemModel Cap = new(
        Ball(0f, 0f, 0f, 0.2f, 0.16f, 0.22f, new Color(0.15f, 0.3f, 0.7f)),
        Box(0f, 0.005f, 0.13f, 0.17f, 0.012f, 0.1f, new Color(0.12f, 0.24f, 0.6f), new(-8f, 0f, 0f)),
        Box(0f, -0.035f, 0f, 0.22f, 0.07f, 0.24f, new Color(0.15f, 0.3f, 0.7f)),
        Ball(0f, 0.078f, 0f, 0.02f, 0.012f, 0.02f, White)) { IconYaw = -40f };

    public static readonly ItemModel Helmet = new(
        Ball(0f, 0.02f, 0f, 0.25f, 0.22f, 0.27f, Olive * 0.8f),
        Rod(0f, -0.02f, 0f, 0.29f, 0.02f, Olive * 0.65f),
        Box(0f, -0.08f, 0f, 0.3f, 0.12f, 0.32f, Olive * 0.8f),
        Box(0f, -0.07f, 0.14f, 0.2f, 0.008f, 0.05f, Black));

    /// <summary>
    /// The sleeves mirror each other: both the x position and the Z turn change sign, so edit them
    /// as a pair.
    /// </summary>
    public static readonly ItemModel Jacket = new(
        Box(0f, 0f, 0f, 0.36f, 0.44f, 0.2f, Leather),
        Box(-0.22f, 0.08f, 0f, 0.1f, 0.3f, 0.14f, Leather * 0.9f, new(0f, 0f, -12f)),
        Box(0.22f, 0.08f, 0f, 0.1f, 0.3f, 0.14f, Leather * 0.9f, new(0f, 0f, 12f)),
        Box(0f, 0.23f, 0f, 0.22f, 0.05f, 0.18f, Leather * 0.75f),
        Box(0f, 0f, 0.101f, 0.012f, 0.42f, 0.004f, Brass));

    /// <summary>
    /// The plates reach 8 mm beyond the body in front and behind. The body and the two shoulder
    /// straps repeat one colour, so change all three together.
    /// </summary>
    public static readonly ItemModel ArmoredVest = new(
        Box(0f, 0f, 0f, 0.36f, 0.42f, 0.22f, new Color(0.14f, 0.17f, 0.24f)),
        Box(0f, 0.02f, 0.112f, 0.26f, 0.28f, 0.012f, Gunmetal),
        Box(0f, 0.02f, -0.112f, 0.26f, 0.28f, 0.012f, Gunmetal),
        Box(-0.12f, 0.23f, 0f, 0.07f, 0.04f, 0.22f, new Color(0.14f, 0.17f, 0.24f)),
        Box(0.12f, 0.23f, 0f, 0.07f, 0.04f, 0.22f, new Color(0.14f, 0.17f, 0.24f)),
        Box(0f, -0.15f, 0.12f, 0.3f, 0.06f, 0.03f, Gold * 0.7f));

    /// <summary>
    /// The straps touch the back face at z -0.07 and the pocket is on +Z, so the wearer's back is
    /// on the -Z side.
    /// </summary>
    public static readonly ItemModel SmallBackpack = new(
        Box(0f, 0.16f, 0f, 0.28f, 0.32f, 0.14f, new Color(0.25f, 0.45f, 0.3f)),
        Box(0f, 0.1f, 0.085f, 0.2f, 0.14f, 0.04f, new Color(0.2f, 0.36f, 0.24f)),
        Box(-0.08f, 0.17f, -0.08f, 0.04f, 0.3f, 0.02f, Black),
        Box(0.08f, 0.17f, -0.08f, 0.04f, 0.3f, 0.02f, Black),
        Box(0f, 0.33f, 0f, 0.1f, 0.02f, 0.04f, Black));

    /// <summary>
    /// The bedroll's underside is at y 0.51, 1 cm below the top of the pack, so it looks strapped
    /// down rather than floating.
    /// </summary>
    public static readonly ItemModel LargeBackpack = new(
        Box(0f, 0.26f, 0f, 0.34f, 0.52f, 0.2f, new Color(0.85f, 0.4f, 0.1f)),
        Box(0f, 0.16f, 0.115f, 0.26f, 0.18f, 0.04f, new Color(0.7f, 0.3f, 0.08f)),
        RodX(0f, 0.57f, 0f, 0.12f, 0.38f, new Color(0.3f, 0.45f, 0.7f)),
        Box(-0.1f, 0.27f, -0.11f, 0.04f, 0.48f, 0.02f, Black),
        Box(0.1f, 0.27f, -0.11f, 0.04f, 0.48f, 0.02f, Black),
        Box(0f, 0.04f, 0f, 0.36f, 0.04f, 0.22f, Black));

    /// <summary>
    /// The second three parts repeat the first three with x negated; a change to one boot has to be
    /// made to the other.
    /// </summary>
    public static readonly ItemModel Boots = new(
        Box(-0.06f, 0.08f, -0.02f, 0.09f, 0.16f, 0.1f, Leather),
        Box(-0.06f, 0.025f, 0.06f, 0.09f, 0.05f, 0.12f, Leather),
        Box(-0.06f, 0.006f, 0.025f, 0.1f, 0.012f, 0.24f, Black),
        Box(0.06f, 0.08f, -0.02f, 0.09f, 0.16f, 0.1f, Leather),
        Box(0.06f, 0.025f, 0.06f, 0.09f, 0.05f, 0.12f, Leather),
        Box(0.06f, 0.006f, 0.025f, 0.1f, 0.012f, 0.24f, Black));

    public static readonly ItemModel Sneakers = new(
        Box(-0.06f, 0.035f, 0.01f, 0.085f, 0.05f, 0.22f, White),
        Box(-0.06f, 0.007f, 0.01f, 0.09f, 0.014f, 0.23f, new Color(0.2f, 0.5f, 0.9f)),
        Box(-0.06f, 0.045f, 0.01f, 0.087f, 0.02f, 0.06f, new Color(0.2f, 0.5f, 0.9f)),
        Box(0.06f, 0.035f, 0.01f, 0.085f, 0.05f, 0.22f, White),
        Box(0.06f, 0.007f, 0.01f, 0.09f, 0.014f, 0.23f, new Color(0.2f, 0.5f, 0.9f)),
        Box(0.06f, 0.045f, 0.01f, 0.087f, 0.02f, 0.06f, new Color(0.2f, 0.5f, 0.9f)));

    /// <summary>
    /// The logs are built in a loop, since each needs the same three parts.
    /// </summary>
    public static readonly ItemModel WoodPile = Logs();

    static ItemModel Logs()
    {
        var parts = new List<ModelPart>();
        // Two logs lie on the ground 1 cm apart and the third rests over the gap; its centre is
        // about 0.105 from theirs, just more than the 0.1 diameter, so the logs do not cut into
        // each other.
        foreach (var (y, z) in new[] { (0.05f, -0.055f), (0.05f, 0.055f), (0.14f, 0f) })
        {
            parts.Add(RodX(0f, y, z, 0.1f, 0.5f, new Color(0.45f, 0.28f, 0.14f)));
            // The pale disc stands 3 mm out of the log's end at x 0.25 and is narrower than the
            // log, leaving a ring of bark around the cut wood.
            parts.Add(RodX(-0.251f, y, z, 0.085f, 0.004f, PaleWood));
            parts.Add(RodX(0.251f, y, z, 0.085f, 0.004f, PaleWood));
        }
        return new ItemModel(parts.ToArray()) { IconYaw = -30f };
    }

    /// <summary>
    /// A prism is a six-sided cylinder, here squeezed to 0.16 by 0.13, which gives the main rock
    /// flat faces beside the two round ones.
    /// </summary>
    public static readonly ItemModel Stone = new(
        Prism(0f, 0.05f, 0f, 0.16f, 0.1f, 0.13f, new Color(0.5f, 0.5f, 0.52f), new(0f, 20f, 0f)),
        Ball(0.09f, 0.04f, 0.03f, 0.1f, 0.08f, 0.09f, new Color(0.44f, 0.44f, 0.46f)),
        Ball(-0.06f, 0.1f, -0.02f, 0.09f, 0.07f, 0.08f, new Color(0.58f, 0.57f, 0.55f)));

    /// <summary>
    /// The turned sheets dip below y 0. That does no harm on the ground, because the world model is
    /// lifted by the lowest point of its mesh.
    /// </summary>
    public static readonly ItemModel ScrapMetal = new(
        Box(0f, 0.01f, 0f, 0.22f, 0.01f, 0.16f, new Color(0.55f, 0.35f, 0.2f), new(0f, 15f, 4f)),
        Box(0.03f, 0.04f, -0.02f, 0.16f, 0.008f, 0.12f, new Color(0.5f, 0.52f, 0.55f), new(10f, -20f, 25f)),
        RodX(-0.02f, 0.03f, 0.05f, 0.025f, 0.24f, new Color(0.62f, 0.4f, 0.22f)),
        Box(-0.07f, 0.05f, -0.04f, 0.05f, 0.05f, 0.05f, Gunmetal, new(0f, 30f, 0f)));

    /// <summary>
    /// The three folds are stacked without gaps, 2 cm each. The brass rod runs inside the middle
    /// one and only its ends show, at z 0.08 against the fold's 0.07.
    /// </summary>
    public static readonly ItemModel Cloth = new(
        Box(0f, 0.01f, 0f, 0.2f, 0.02f, 0.15f, new Color(0.85f, 0.8f, 0.65f)),
        Box(0.005f, 0.03f, 0f, 0.19f, 0.02f, 0.14f, new Color(0.6f, 0.25f, 0.3f)),
        Box(-0.005f, 0.05f, 0.005f, 0.18f, 0.02f, 0.14f, new Color(0.3f, 0.5f, 0.75f)),
        RodZ(0f, 0.035f, 0f, 0.008f, 0.16f, Brass));

    // the kits below stand for the built objects, which are the same shapes scaled up
    public static readonly ItemModel WoodenWall = Planks(6, vertical: true);

    public static readonly ItemModel WoodenFloor = Planks(6, vertical: false);

    /// <summary>
    /// Lays planks side by side along X, upright for a wall or flat for a floor, and joins them
    /// with two battens: behind a wall (-Z), on top of a floor.
    /// </summary>
    static ItemModel Planks(int count, bool vertical)
    {
        var parts = new List<ModelPart>();
        const float width = 0.1f, length = 0.6f, thick = 0.03f;
        for (int i = 0; i < count; i++)
        {
            // Centres the row as in Cartridges: six planks lie at -0.25 to 0.25. Each is drawn at
            // 95 percent of its width, which leaves a 5 mm gap between neighbours.
            float o = (i - (count - 1) * 0.5f) * width;
            var c = i % 2 == 0 ? Wood : Wood * 0.85f;
            parts.Add(vertical
                ? Box(o, length * 0.5f, 0f, width * 0.95f, length, thick, c)
                : Box(o, thick * 0.5f, 0f, width * 0.95f, thick, length, c));
        }
        // the cross battens that hold the planks together
        foreach (float at in new[] { 0.15f, 0.45f })
            parts.Add(vertical
                ? Box(0f, at, -thick, width * count, 0.05f, thick, DarkWood)
                : Box(0f, thick + 0.012f, at - 0.3f, width * count, 0.024f, 0.05f, DarkWood));
        // At a scale of 5 the 0.6 m kit becomes a 3 m square. Wall and floor share the scale, so
        // their built sizes match.
        return new ItemModel(parts.ToArray()) { BuiltScale = 5f, IconYaw = vertical ? -25f : -40f };
    }

    /// <summary>
    /// The leaf is 0.4 wide and exactly fills the space between the posts. Scaled by 2.5, the built
    /// door with its frame is 1.3 m wide and 2.25 m high.
    /// </summary>
    public static readonly ItemModel WoodenDoor = new(
        Box(-0.23f, 0.42f, 0f, 0.06f, 0.84f, 0.08f, DarkWood),
        Box(0.23f, 0.42f, 0f, 0.06f, 0.84f, 0.08f, DarkWood),
        Box(0f, 0.87f, 0f, 0.52f, 0.06f, 0.08f, DarkWood),
        Box(0f, 0.42f, 0f, 0.4f, 0.82f, 0.03f, PaleWood),
        Box(0f, 0.62f, 0.016f, 0.3f, 0.26f, 0.004f, PaleWood * 0.85f),
        Box(0f, 0.24f, 0.016f, 0.3f, 0.26f, 0.004f, PaleWood * 0.85f),
        Ball(0.15f, 0.42f, 0.03f, 0.04f, 0.04f, 0.04f, Brass)) { BuiltScale = 2.5f, IconYaw = -20f };

    /// <summary>
    /// The steel bands are deeper than the lid (0.345 against 0.34), so they show on the front and
    /// back of both lid and body. Built, the body is 1 m wide.
    /// </summary>
    public static readonly ItemModel StorageBox = new(
        Box(0f, 0.14f, 0f, 0.5f, 0.28f, 0.32f, Wood),
        Box(0f, 0.3f, 0f, 0.52f, 0.06f, 0.34f, Wood * 0.85f),
        Box(-0.17f, 0.16f, 0f, 0.04f, 0.33f, 0.345f, DarkSteel),
        Box(0.17f, 0.16f, 0f, 0.04f, 0.33f, 0.345f, DarkSteel),
        Box(0f, 0.24f, 0.166f, 0.06f, 0.07f, 0.02f, Brass)) { BuiltScale = 2f };

    public static readonly ItemModel Key = KeyShape();

    /// <summary>The sheds' key: dark iron, bigger, with a paper tag on a string through its bow.</summary>
    public static readonly ItemModel ShedKey = ShedKeyShape();

    static ItemModel ShedKeyShape()
    {
        var iron = new Color(0.3f, 0.3f, 0.33f);
        // Centres and sizes take the same factor, so the parts still meet, and the turns need no
        // change. The parts are copies, so the brass key keeps its own size and colour.
        var parts = KeyShape().Parts.Select(p => p with { Center = p.Center * 1.4f, Size = p.Size * 1.4f, Color = iron }).ToList();
        // The tag and its string are added after the scaling, so their numbers are final sizes and
        // they keep their own colours instead of turning to iron.
        parts.Add(Box(-0.09f, 0.002f, 0.02f, 0.05f, 0.004f, 0.032f, White, new(0f, 20f, 0f)));
        parts.Add(Box(-0.063f, 0.003f, 0.008f, 0.02f, 0.003f, 0.003f, Red));
        return new ItemModel(parts.ToArray()) { IconYaw = 0f };
    }

    static ItemModel KeyShape()
    {
        var parts = new List<ModelPart>();
        // the bow: a ring of short bars
        for (int k = 0; k < 10; k++)
        {
            // Ten steps of 36 degrees go once round the ring.
            float a = MathF.Tau * k / 10f;
            // The turn of 90 degrees minus the angle lays each bar along the ring: at angle 0 the
            // bar sits at x -0.012 and points along Z. Ten bars of 12 mm make 120 mm against a
            // circumference of about 113, so they overlap and close the ring.
            parts.Add(Box(-0.03f + 0.018f * MathF.Cos(a), 0.003f, 0.018f * MathF.Sin(a), 0.012f, 0.006f, 0.007f, Brass, new(0f, -a * 180f / MathF.PI + 90f, 0f)));
        }
        // The shank starts at x -0.01, inside the bow's nearest bar, and ends at 0.06.
        parts.Add(Box(0.025f, 0.003f, 0f, 0.07f, 0.006f, 0.008f, Brass));
        // The teeth start inside the shank and reach to z -0.015, -0.0115 and -0.009; the uneven
        // lengths make the outline of a key.
        parts.Add(Box(0.05f, 0.003f, -0.009f, 0.008f, 0.006f, 0.012f, Brass));
        parts.Add(Box(0.038f, 0.003f, -0.007f, 0.006f, 0.006f, 0.009f, Brass));
        parts.Add(Box(0.056f, 0.003f, -0.006f, 0.006f, 0.006f, 0.006f, Brass));
        return new ItemModel(parts.ToArray()) { IconYaw = 0f };
    }

    public static readonly ItemModel Coins = CoinStack();

    static ItemModel CoinStack()
    {
        var parts = new List<ModelPart>();
        // Coins 5 mm thick are stacked every 5.5 mm, so a thin gap parts them; every second one is
        // darker and shifted 2 mm, which keeps the stack from reading as one cylinder.
        for (int k = 0; k < 5; k++)
            parts.Add(Rod(0.002f * (k % 2), 0.003f + k * 0.0055f, 0f, 0.03f, 0.005f, k % 2 == 0 ? Gold : Gold * 0.88f));
        // The two loose coins lie more than one diameter (0.03) from the stack and from each
        // other, so none of them intersect.
        parts.Add(Rod(0.036f, 0.003f, 0.008f, 0.03f, 0.005f, Gold * 0.92f));
        parts.Add(Rod(0.02f, 0.003f, 0.034f, 0.03f, 0.005f, Gold));
        return new ItemModel(parts.ToArray());
    }
}
