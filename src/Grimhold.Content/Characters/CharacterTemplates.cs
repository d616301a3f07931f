using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Player;
using Grimhold.Game.UI.Immediate;
using Grimhold.Content.Hud;
using static Grimhold.Content.Characters.BodyParts;

namespace Grimhold.Content.Characters;

/// <summary>
/// The characters as named templates: a body of <see cref="CharacterBodies"/> with the character's
/// components on its root (network view, capsule, motor, ray resolver, audio source, the character
/// itself) and a hit mark on each of the body's hit parts. One row per template in <see cref="Rows"/>:
/// a player character per player body, the zombie, the wolf and the zombie runner.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>Appended to a player body's template name for the player character built on it.</summary>
    public const string Suffix = "Character";
    public const string Zombie = CharacterBodies.Zombie + Suffix, Wolf = CharacterBodies.Wolf + Suffix, Runner = CharacterBodies.Runner + Suffix;
    /// <summary>The tag of the capsule roots: attack rays pass it and hit the limbs inside.</summary>
    public const string CapsuleTag = "Player";
    /// <summary>The tag of an AI character's capsule: passed by rays like a player's, but not hunted by the AI nor waking spawners.</summary>
    public const string EnemyTag = "Enemy";
    /// <summary>The point in a player's right hand where the held item's model hangs, below the forearm's joint.</summary>
    public const string HandHold = "Hand.R Hold";
    static readonly System.Numerics.Vector3 HandAt = new(0f, -0.3f, 0.03f);

    /// <summary>What a hit on each kind of part counts for: the head double, the trunk as it is, the limbs half.</summary>
    public const float HeadMult = 2f, TrunkMult = 1f, LimbMult = 0.5f;

    public static float HitMultiplier(string part) => part switch
    {
        Head => HeadMult,
        Torso or Hips or Body => TrunkMult,
        _ => LimbMult,
    };

    /// <summary>The player character built on a player body.</summary>
    public static string PlayerTemplate(PlayerBodyRow body) => body.Template + Suffix;

    public static readonly CharacterRow[] Rows = PlayerRows().Concat(new[]
    {
        new CharacterRow(Zombie, CharacterBodies.ZombieBody, CharacterBodies.ZombieDead, CharacterKind.Human)
        {
            // a slow shuffle, a lunge when it closes in, and a heavy blow at chest height
            Health = 100, WalkSpeed = 0.3f, RunSpeed = 0.75f, TopSpeed = 4f, TurnSpeed = 4f,
            Damage = 15, Reach = 1.6f, AttackFrom = new Vector3(0f, 1.35f, 0f), AttackDistance = 1.3f,
            Height = CharacterBodies.ZombieLook.Height, Radius = 0.32f,
            IdleSounds = () => CharacterSounds.ZombieGroans, PainSounds = () => CharacterSounds.ZombieGroans,
            // it strikes only when its mood is up, a blow at most every 1.2 s
            Brain = new AIRow { Sight = 20f, AttackDelay = 1.2f, PatrolRange = 10f, LifeTime = 30f, IdleSoundDelay = 10f },
        },
        new CharacterRow(Wolf, CharacterBodies.WolfBody, CharacterBodies.WolfDead, CharacterKind.Animal)
        {
            // quick and frail; it bites what is in front of it within reach of its trunk. A bite hurts
            // every hit part in its cone, so at a player standing before it it adds up to about six times this
            Health = 60, WalkSpeed = 0.4f, RunSpeed = 1f, TopSpeed = 7f, TurnSpeed = 6f,
            Damage = 4, Reach = 1.4f, AttackFrom = new Vector3(0f, AnimalBody.BodyHeight, 0f), AttackDistance = 1.2f,
            Height = 0.9f, Radius = 0.4f,
            IdleSounds = () => CharacterSounds.AnimalGrowls, PainSounds = () => CharacterSounds.AnimalGrowls,
            // roams the woods widely and lives long; it notices a player later than a zombie does
            Brain = new AIRow { Sight = 15f, TurnSpeed = 8f, AttackDelay = 1f, PatrolRange = 25f, LifeTime = 120f, IdleSoundDelay = 15f },
        },
        new CharacterRow(Runner, CharacterBodies.RunnerBody, CharacterBodies.RunnerDead, CharacterKind.Human)
        {
            // faster than a walking player and half as tough as a walker; it sees farther, turns
            // quicker and claws whenever it is in reach, in lighter, quicker blows
            Health = 50, WalkSpeed = 0.8f, RunSpeed = 1f, TopSpeed = 5.5f, TurnSpeed = 8f,
            Damage = 7, Reach = 1.4f, AttackFrom = new Vector3(0f, 1.25f, 0f), AttackDistance = 1.1f,
            Height = CharacterBodies.RunnerLook.Height, Radius = 0.28f,
            IdleSounds = () => CharacterSounds.ZombieGroans, PainSounds = () => CharacterSounds.ZombieGroans,
            Brain = new AIRow { Sight = 30f, TurnSpeed = 14f, AttackDelay = 0.6f, Brutal = true, PatrolRange = 15f, LifeTime = 30f, IdleSoundDelay = 6f },
        },
    }).ToArray();

    static IEnumerable<CharacterRow> PlayerRows() => PlayerBodies.Rows.Select(body => new CharacterRow(PlayerTemplate(body), () => PlayerBody(body), body.DeadTemplate, CharacterKind.Player)
    {
        Health = 100, WalkSpeed = 0.7f, RunSpeed = 1f, TopSpeed = 5f,
        Damage = 10, Reach = 1.5f, AttackFrom = new Vector3(0f, body.Look.EyeHeight, 0f), AttackDistance = 1.5f,
        Height = body.Look.Height, Radius = 0.32f,
        PainSounds = () => CharacterSounds.PlayerHurt,
    });

    /// <summary>A player body with the first-person rig its own player sees through.</summary>
    static GameObject PlayerBody(PlayerBodyRow body)
    {
        var root = CharacterBodies.Player(body);
        FirstPersonRig.Add(root, body.Look);
        return root;
    }

    /// <summary>Registers every character template not yet registered, with the bodies, dead bodies and hit spark they use.</summary>
    public static void Install(Runtime rt)
    {
        DamageTargets.Install(rt);
        CharacterBodies.Install(rt);
        foreach (var row in Rows)
            if (!rt.Templates.Has(row.Name)) rt.Templates.Register(row.Name, Build(rt, row));
    }

    /// <summary>A row's template; the dead body and the hit spark come from the runtime's templates.</summary>
    public static GameObject Build(Runtime rt, CharacterRow row)
    {
        var root = row.Body();
        root.Name = row.Name;
        root.Tag = CapsuleTag;
        root.AddComponent<NetworkView>();
        root.AddComponent<AudioSource>();
        root.AddComponent(new CharacterController { Height = row.Height, Radius = row.Radius, Center = new Vector3(0f, row.Height / 2f, 0f) });
        root.AddComponent(new CharacterMotor { maxForwardSpeed = row.TopSpeed, maxSidewaysSpeed = row.TopSpeed * 0.8f, maxBackwardsSpeed = row.TopSpeed * 0.6f });
        // rays pass every capsule, a player's or an AI's, and hit the limbs inside
        root.AddComponent(new FPSRayActive { IgnoreTag = { EnemyTag } });

        CharacterSystem character = row.Kind switch
        {
            // the head follows the pitch of the first-person camera
            CharacterKind.Player => new PlayerCharacter { headCamera = root.Transform.FindDeep(FirstPersonRig.RigName) },
            CharacterKind.Human => new HumanCharacter(),
            _ => new AnimalCharacter(),
        };
        character.HP = character.HPmax = row.Health;
        character.MoveSpeed = row.WalkSpeed;
        character.MoveSpeedMax = row.RunSpeed;
        character.TurnSpeed = row.TurnSpeed;
        character.Damage = row.Damage;
        character.DamageLength = row.Reach;
        character.DamageOffset = row.AttackFrom;
        character.PrimaryWeaponDistance = row.AttackDistance;
        character.DeadReplacement = rt.Templates.Get(row.DeadBody);
        character.DamageSound = Clips(() => CharacterSounds.Impacts);
        character.SoundIdle = Clips(row.IdleSounds);
        character.SoundPain = Clips(row.PainSounds);
        root.AddComponent(character);
        if (row.Kind == CharacterKind.Player)
        {
            var inventory = root.AddComponent<CharacterInventory>();
            // every player starts with the catalogue's kit and fights bare-handed until it holds something
            inventory.StarterItems = Items.ItemCatalogue.StarterItems(rt);
            inventory.DefaultHand = Items.ItemCatalogue.BareHandsModel(rt);
            // the rig is off in the template, where the inventory's own search would not find its hold
            inventory.FPSItemView = root.GetComponent<PlayerView>()?.FPScamera?.FPSItemView?.GetComponent<ItemSticker>();
            // the others see the held item in the right hand; the worn model hides itself from its own player
            if (root.Transform.FindDeep(BodyParts.LowerArmRight) is { } forearm)
                forearm.gameObject.AddChild(HandHold, HandAt)
                    .AddComponent(new ItemSticker { equipType = EquipType.Weapon, Primary = true });
            // the input controller goes first, so the controller turns by this frame's look
            root.AddComponent<FPSInputController>();
            root.AddComponent<Game.Vehicles.CharacterDriver>();
            root.AddComponent<FPSController>();
            root.AddComponent(new CharacterItemDroper { Backpack = Items.WorldItems.Backpack(rt) });
            root.AddComponent<Game.UI.Immediate.UIInventory>();
            root.AddComponent<CharacterLiving>();
            root.AddComponent<Game.Ads.AdReward>();
            root.AddComponent(new CharacterAnimation { upperSpine = root.Transform.FindDeep(UpperSpine), headCamera = root.Transform.FindDeep(FirstPersonRig.RigName) });
            root.AddComponent(new CharacterFootStep
            {
                FoodSteps = Clips(() => CharacterSounds.Footsteps),
                WoodSteps = Clips(() => CharacterSounds.WoodSteps),
                StoneSteps = Clips(() => CharacterSounds.StoneSteps),
            });
            root.AddComponent(new CharacterHUD
            {
                Icon_HP = HudTextures.HealthIcon, Icon_Armor = HudTextures.ArmorIcon, Icon_Food = HudTextures.FoodIcon, Icon_Water = HudTextures.WaterIcon,
                Bg = HudTextures.BarBackground, Bar_Health = HudTextures.HealthBar, Bar_Food = HudTextures.FoodBar, Bar_Water = HudTextures.WaterBar,
            });
            root.AddComponent(new Crosshair { CrosshairImg = HudTextures.CrosshairImage, CrosshairZoomImg = HudTextures.CrosshairZoomImage });
        }

        if (row.Brain is { } brain)
        {
            root.Tag = EnemyTag;
            root.AddComponent(new AICharacterController
            {
                DistanceMoveTo = brain.Sight, TurnSpeed = brain.TurnSpeed, AttackDelay = brain.AttackDelay, BrutalMode = brain.Brutal,
                PatrolRange = brain.PatrolRange, LifeTime = brain.LifeTime, IdleSoundDelay = brain.IdleSoundDelay,
                // limbs do not block a walk: capsules and the world do
                ObstacleLayers = Physics.DefaultRaycastLayers & ~(1 << HitLayer),
            });
        }

        var spark = rt.Templates.Get(DamageTargets.HitSparkTemplate);
        foreach (var part in row.Kind == CharacterKind.Animal ? AnimalHitParts : HumanHitParts)
        {
            var limb = root.Transform.FindDeep(part)!.gameObject;
            // frozen: a hit must not shove a limb out of the body
            limb.AddComponent(new HitMark { DamageMult = HitMultiplier(part), HitFX = spark, Freeze = true });
            // seen by attacks only: the animation moves it every frame, and the solver has no use for it
            if (limb.GetComponent<Collider>() is { } box) box.QueryOnly = true;
        }
        return root;
    }

    static AudioClip[] Clips(Func<IReadOnlyList<AudioClip>> sounds) => sounds().ToArray();

    /// <summary>The presets of the character creator, one per row of <see cref="PlayerBodies"/>: the player character template and the portrait.</summary>
    public static CharacterPreset[] Presets(Runtime rt)
    {
        Install(rt);
        var presets = new CharacterPreset[PlayerBodies.Rows.Length];
        for (int i = 0; i < presets.Length; i++)
            presets[i] = new CharacterPreset { CharacterPrefab = rt.Templates.Get(PlayerTemplate(PlayerBodies.Rows[i])), Icon = PlayerBodies.Icon(i) };
        return presets;
    }
}
