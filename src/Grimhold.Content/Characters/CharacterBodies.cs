using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Characters;

/// <summary>
/// The character bodies as named templates: the five player bodies of <see cref="PlayerBodies"/>,
/// the zombie and the wolf, each with its dead body. A living body carries its animator and
/// nothing of the game; the character templates made from these add the character's components.
/// </summary>
public static class CharacterBodies
{
    public const string Zombie = "Zombie", Wolf = "Wolf", Runner = "ZombieRunner";
    /// <summary>Appended to a body's template name for the body it leaves behind.</summary>
    public const string DeadSuffix = "Dead";
    public const string ZombieDead = Zombie + DeadSuffix, WolfDead = Wolf + DeadSuffix, RunnerDead = Runner + DeadSuffix;

    public static readonly BodyLook ZombieLook = new()
    {
        Height = 1.76f, Build = 0.94f, Undead = true,
        Skin = new(0.55f, 0.63f, 0.47f), Hair = new(0.2f, 0.19f, 0.15f), HairStyle = HairStyle.Ragged,
        Outfit = Outfit.Rags, Top = new(0.38f, 0.43f, 0.47f), Trousers = new(0.36f, 0.31f, 0.25f), Shoes = new(0.2f, 0.17f, 0.14f),
    };

    /// <summary>The runner: short, gaunt and grey-blue, bald in a torn hoodie, so it is told from the walker at a glance.</summary>
    public static readonly BodyLook RunnerLook = new()
    {
        Height = 1.66f, Build = 0.78f, Undead = true,
        Skin = new(0.5f, 0.56f, 0.6f), Hair = new(0.15f, 0.15f, 0.15f), HairStyle = HairStyle.Shaved,
        Outfit = Outfit.Hoodie, Top = new(0.52f, 0.2f, 0.17f), Trim = new(0.32f, 0.14f, 0.12f),
        Trousers = new(0.22f, 0.24f, 0.26f), Shoes = new(0.12f, 0.12f, 0.13f),
    };

    // controllers hold no play state: one of each serves every body
    static readonly Lazy<AnimationController> playerMotion = new(BodyAnimations.Player);
    static readonly Lazy<AnimationController> zombieMotion = new(BodyAnimations.Zombie);
    static readonly Lazy<AnimationController> animalMotion = new(BodyAnimations.Animal);

    /// <summary>A player body with its eye point and its animator.</summary>
    public static GameObject Player(PlayerBodyRow row)
    {
        var body = HumanoidBody.Build(row.Look, row.Template, headCamera: true);
        body.AddComponent(new Animator { Controller = playerMotion.Value, Culling = AnimatorCulling.ByView });
        return body;
    }

    public static GameObject ZombieBody()
    {
        var body = HumanoidBody.Build(ZombieLook, Zombie, headCamera: false);
        body.AddComponent(new Animator { Controller = zombieMotion.Value, Culling = AnimatorCulling.ByView });
        return body;
    }

    public static GameObject RunnerBody()
    {
        var body = HumanoidBody.Build(RunnerLook, Runner, headCamera: false);
        body.AddComponent(new Animator { Controller = zombieMotion.Value, Culling = AnimatorCulling.ByView });
        return body;
    }

    public static GameObject WolfBody()
    {
        var body = AnimalBody.Build(Wolf);
        body.AddComponent(new Animator { Controller = animalMotion.Value, Culling = AnimatorCulling.ByView });
        return body;
    }

    /// <summary>Every template name with what it is built from: the one place to change what goes in each.</summary>
    public static IEnumerable<(string Name, Func<GameObject> Build)> Templates()
    {
        foreach (var row in PlayerBodies.Rows)
        {
            yield return (row.Template, () => Player(row));
            yield return (row.DeadTemplate, () => HumanoidBody.BuildDead(row.Look, row.DeadTemplate));
        }
        yield return (Zombie, ZombieBody);
        yield return (ZombieDead, () => HumanoidBody.BuildDead(ZombieLook, ZombieDead));
        yield return (Wolf, WolfBody);
        yield return (WolfDead, () => AnimalBody.BuildDead(WolfDead));
        yield return (Runner, RunnerBody);
        yield return (RunnerDead, () => HumanoidBody.BuildDead(RunnerLook, RunnerDead));
    }

    /// <summary>Registers every body not yet registered, and keeps their hit colliders out of the capsules' way.</summary>
    public static void Install(Runtime rt)
    {
        BodyParts.SetUpPhysics(rt);
        foreach (var (name, build) in Templates())
            if (!rt.Templates.Has(name)) rt.Templates.Register(name, build());
    }
}
