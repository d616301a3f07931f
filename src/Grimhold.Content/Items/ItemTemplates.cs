using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using Grimhold.Game.World;
using Grimhold.Content.Combat;

namespace Grimhold.Content.Items;

/// <summary>
/// Builds the templates of one catalogue row: the world item (what lies on the ground and what
/// the catalogue lists), the model held in the first-person view with the values of its use, the
/// model seen on the body by the others, and what using it makes: the effect on the user of a
/// consumable, the thrown object and its blast, or the two stages and the preview of a buildable.
/// </summary>
internal static class ItemTemplates
{
    // registered names: each kind of template of an item is its name after a prefix
    public const string WorldPrefix = "Item ", HeldPrefix = "Held ", WornPrefix = "Worn ", UsePrefix = "Use ",
        ThrownPrefix = "Thrown ", BlastPrefix = "Blast ", SpawnerPrefix = "Building ", BuiltPrefix = "Built ", PreviewPrefix = "Preview ";

    /// <summary>Name of the child object that carries an item's mesh in each of its templates.</summary>
    public const string ModelChild = "Model";

    /// <summary>One material for every item: the colours are in the meshes.</summary>
    public static readonly Material Look = new("items") { VertexColors = true };
    static readonly Material Ghost = new("item preview", new Color(0.55f, 0.85f, 1f, 0.45f)) { VertexColors = true, Unlit = true };

    /// <summary>The look of one row, made once per process: its mesh, its icon and, for a buildable, the built object's mesh.</summary>
    public sealed record RowLook(Mesh Mesh, Texture Icon, Mesh? Built);

    public static RowLook MakeLook(ItemRow row)
    {
        var mesh = row.Model.ToMesh("item " + row.Name);
        var icon = ItemIcon.Draw(mesh, row.Model.IconYaw, Backdrop(row.Kind), row.Name);
        var built = row.Kind == ItemKind.Buildable ? row.Model.ToMesh("built " + row.Name, row.Model.BuiltScale) : null;
        return new RowLook(mesh, icon, built);
    }

    /// <summary>The icon backdrop of each kind, so a glance tells weapons from food from clothes.</summary>
    public static Color Backdrop(ItemKind kind) => kind switch
    {
        ItemKind.Hands or ItemKind.Melee or ItemKind.Gun => new Color(0.42f, 0.15f, 0.13f),
        ItemKind.Ammo => new Color(0.42f, 0.34f, 0.12f),
        ItemKind.Explosive => new Color(0.5f, 0.26f, 0.08f),
        ItemKind.Food => new Color(0.2f, 0.36f, 0.15f),
        ItemKind.Drink => new Color(0.13f, 0.28f, 0.46f),
        ItemKind.Medical => new Color(0.12f, 0.4f, 0.38f),
        ItemKind.Clothing => new Color(0.3f, 0.22f, 0.42f),
        ItemKind.Material => new Color(0.34f, 0.27f, 0.2f),
        ItemKind.Buildable => new Color(0.22f, 0.29f, 0.34f),
        _ => new Color(0.38f, 0.33f, 0.12f),
    };

    /// <summary>Where the others see an item of this kind: held in the hand, worn where its row says, or not at all.</summary>
    public static EquipType WornOn(ItemRow row) => row.Kind switch
    {
        ItemKind.Melee or ItemKind.Gun or ItemKind.Explosive or ItemKind.Food or ItemKind.Drink or ItemKind.Medical or ItemKind.Buildable => EquipType.Weapon,
        ItemKind.Clothing => row.Equip,
        _ => EquipType.None,
    };

    /// <summary>
    /// Registers every template of the row and returns the world item's <see cref="ItemData"/>.
    /// <paramref name="item"/> resolves another row's world item by name (a gun's ammunition).
    /// </summary>
    public static ItemData Register(Runtime rt, ItemRow row, RowLook look, Func<string, ItemData?> item)
    {
        var world = Model(new GameObject(WorldPrefix + row.Name), look.Mesh, onGround: true);
        world.AddComponent<NetworkView>();
        var data = world.AddComponent(new ItemData
        {
            ImageSprite = look.Icon, ItemName = row.Name, Description = row.Description, Price = row.Price,
            Stack = row.Stack, Quantity = row.Quantity, NumTag = row.Tag, SoundPickup = PickupSound.Clip(),
        });
        AddBoxCollider(world, look.Mesh, onGround: true);
        data.ItemFPS = Held(rt, row, look, data, item);
        if (WornOn(row) is var on && on != EquipType.None)
        {
            var worn = Model(new GameObject(WornPrefix + row.Name), look.Mesh, onGround: false);
            var equipment = row.Kind is ItemKind.Gun or ItemKind.Melee ? Armed(worn, row) : new ItemEquipment();
            equipment.itemType = on;
            worn.AddComponent(equipment);
            rt.Templates.Register(worn.Name, worn);
            data.ItemEquip = equipment;
        }
        // only the host puts items down: a player's drop is a request, so no client makes items out of nothing
        rt.Templates.Register(world.Name, world);
        return data;
    }

    // the others hear this weapon's attacks from its worn model, and see a gun's flash and tracers there
    static ItemWeaponEquipment Armed(GameObject worn, ItemRow row)
    {
        worn.AddComponent(new AudioSource { MaxDistance = 40f });
        var armed = new ItemWeaponEquipment { SoundFire = FireSound(row), DamageSound = Characters.CharacterSounds.Impacts.ToArray() };
        if (row.Kind != ItemKind.Gun) return armed;
        armed.MuzzleFX = HeldMotion.Flash(0.05f + 0.01f * row.Use.Pellets);
        armed.MuzzlePoint = Muzzle(worn, row.Model).Transform;
        armed.ProjectileFX = HeldMotion.Tracer();
        return armed;
    }

    /// <summary>The sound of one shot of a gun, or of one swing of anything else.</summary>
    public static AudioClip FireSound(ItemRow row) => WeaponSounds.Clip(row.Kind != ItemKind.Gun ? WeaponSounds.Kind.Swing
        : row.Use.Pellets > 1 ? WeaponSounds.Kind.ShotgunShot : row.Use.Automatic ? WeaponSounds.Kind.RifleShot : WeaponSounds.Kind.PistolShot);

    static FPSItemEquipment? Held(Runtime rt, ItemRow row, RowLook look, ItemData self, Func<string, ItemData?> item)
    {
        var use = row.Use;
        FPSItemEquipment? fps = row.Kind switch
        {
            ItemKind.Hands or ItemKind.Melee => new FPSWeaponEquipment
            {
                InfinityAmmo = true, HoldFire = true, Damage = use.Damage, FireRate = use.Rate, Distance = use.Range,
                Spread = use.Spread, BulletNum = 1, MaxPenetrate = use.Penetrate, Force = 4f, UsingType = use.Animation,
                Ammo = 1, AmmoMax = 1, ClipSize = 1,
            },
            ItemKind.Gun => new FPSWeaponEquipment
            {
                HoldFire = use.Automatic, Damage = use.Damage, FireRate = use.Rate, Distance = use.Range, Spread = use.Spread,
                BulletNum = use.Pellets, MaxPenetrate = use.Penetrate, UsingType = use.Animation,
                Ammo = use.Magazine, AmmoMax = use.Magazine, ClipSize = use.ReloadStep, ItemUsed = use.Ammo == null ? null : item(use.Ammo),
            },
            // a 0.4 kg grenade: about 15 m/s thrown, 6 m/s lobbed
            ItemKind.Explosive => new FPSItemThrow { Item = Thrown(rt, row, look), ItemUsed = self, UsingType = use.Animation, Force1 = 6f, Force2 = 2.4f },
            ItemKind.Food or ItemKind.Drink or ItemKind.Medical => new FPSItemUsing { Item = Effect(rt, row), ItemUsed = self, UsingType = use.Animation },
            ItemKind.Buildable => Placing(rt, row, look, self),
            _ => null,
        };
        if (fps == null) return null;
        var held = Model(new GameObject(HeldPrefix + row.Name), look.Mesh, onGround: false);
        held.AddComponent(new AudioSource { MaxDistance = 40f });
        Dress(held, fps, row, look);
        held.AddComponent(fps);
        rt.Templates.Register(held.Name, held);
        return fps;
    }

    /// <summary>The held model's motion, sounds, and a gun's flash, tracers, recoil and zoom.</summary>
    static void Dress(GameObject held, FPSItemEquipment fps, ItemRow row, RowLook look)
    {
        var use = row.Use;
        bool gun = row.Kind == ItemKind.Gun, blade = row.Kind is ItemKind.Hands or ItemKind.Melee;
        float attack = gun ? MathF.Min(use.Rate * 0.9f, 0.3f) : blade ? use.Rate * 0.8f : 0.35f;
        bool shells = gun && use.ReloadStep == 1;
        float reload = gun ? (shells ? 0.45f : 1.4f) : 0f;
        held.AddComponent(new Animator { Controller = HeldMotion.Controller(row.Name, attack, reload, swing: !gun, strikes: blade) });
        // a weapon hands its hit sounds to its holder: the same impacts the bare hands have
        if (fps is FPSWeaponEquipment armed) armed.DamageSound = Characters.CharacterSounds.Impacts.ToArray();
        switch (fps)
        {
            case FPSWeaponEquipment w when gun:
                w.SoundFire = FireSound(row);
                w.SoundReload = WeaponSounds.Clip(WeaponSounds.Kind.ReloadStart);
                w.SoundReloadComplete = WeaponSounds.Clip(shells ? WeaponSounds.Kind.ShellIn : WeaponSounds.Kind.ReloadDone);
                w.MuzzleFX = HeldMotion.Flash(0.05f + 0.01f * use.Pellets);
                w.MuzzlePoint = Muzzle(held, row.Model).Transform;
                w.ProjectileFX = HeldMotion.Tracer();
                w.KickPower = new Vector2(0f, use.Kick);
                w.FOVZoom = use.Zoom > 0f ? use.Zoom : Characters.FirstPersonRig.FieldOfView;
                w.PanicFireMult = use.Pellets > 1 ? 0.1f : 0f;
                break;
            case FPSWeaponEquipment w:
                w.SoundFire = FireSound(row);
                w.OnAnimationEvent = true;
                w.FOVZoom = Characters.FirstPersonRig.FieldOfView;
                break;
            case FPSItemThrow t:
                t.SoundThrow = WeaponSounds.Clip(WeaponSounds.Kind.Throw);
                break;
            case FPSItemUsing u:
                u.SoundUse = WeaponSounds.Clip(row.Kind == ItemKind.Food ? WeaponSounds.Kind.Eat : WeaponSounds.Kind.Drink);
                break;
            case FPSItemPlacing p:
                p.SoundPlaced = WeaponSounds.Clip(WeaponSounds.Kind.Place);
                break;
        }
    }

    // the front of the barrel (the shape that reaches farthest forward), on the model child so that it moves with the recoil
    static GameObject Muzzle(GameObject root, ItemModel shape)
    {
        var model = root.Transform.Find(ModelChild)!.gameObject;
        var at = Vector3.Zero;
        float front = float.NegativeInfinity;
        foreach (var part in shape.Parts)
        {
            var turn = Quat.Euler(part.Turn);
            var half = part.Size * 0.5f;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                float z = part.Center.Z + Vector3.Transform(corner, turn).Z;
                if (z <= front) continue;
                front = z;
                at = new Vector3(part.Center.X, part.Center.Y, z + 0.02f);
            }
        }
        return model.AddChild(HeldMotion.MuzzleChild, at);
    }

    // what a consumable leaves on its user; the user's peer creates it
    static GameObject Effect(Runtime rt, ItemRow row)
    {
        var go = new GameObject(UsePrefix + row.Name);
        go.AddComponent<NetworkView>();
        go.AddComponent(new ApplyFood { FoodPlus = row.Use.Food, DrinkPlus = row.Use.Water, HealthPlus = row.Use.Health });
        return rt.Templates.RegisterClientCreatable(go.Name, go);
    }

    // thrown by the thrower's peer; every peer leaves its own blast when it ends
    static GameObject Thrown(Runtime rt, ItemRow row, RowLook look)
    {
        var blast = Combat.GrenadeBlast.Build(BlastPrefix + row.Name, row.Use.Damage, row.Use.Blast, 40f);
        rt.Templates.Register(blast.Name, blast);

        var go = Model(new GameObject(ThrownPrefix + row.Name), look.Mesh, onGround: false);
        go.AddComponent<NetworkView>();
        var bounds = look.Mesh.Bounds;
        go.AddComponent(new SphereCollider { Center = bounds.Center, Radius = MathF.Max(bounds.Extents.Length(), 0.02f) });
        go.AddComponent(new Rigidbody { Mass = 0.4f });
        go.AddComponent(new AudioSource { MaxDistance = 30f });
        go.AddComponent(new BoundFX { Sounds = new[] { Combat.BounceSound.Clip() } });
        go.AddComponent(new Projectile { Duration = row.Use.Fuse, Spawn = blast });
        // the host lets a client throw one only from beside its own living character
        return rt.Templates.RegisterClientCreatable(go.Name, go, Projectile.RefuseThrow);
    }

    static FPSItemPlacing Placing(Runtime rt, ItemRow row, RowLook look, ItemData self)
    {
        var tool = new FPSItemPlacing { ItemIndicator = Preview(rt, row, look), ItemUsed = self, UsingType = row.Use.Animation, KeyPair = row.Use.PlaceOn.ToList() };
        tool.Item = Spawner(rt, row, look, tool.KeyPair, tool.Ranged);
        return tool;
    }

    // the spawner stage is what a player's placing tool creates; the host makes the placed stage from it
    static GameObject Spawner(Runtime rt, ItemRow row, RowLook look, IReadOnlyList<string> keys, float reach)
    {
        var built = Model(new GameObject(BuiltPrefix + row.Name), look.Built!, onGround: true);
        built.Tag = "scene";
        built.AddComponent<NetworkView>();
        built.AddComponent<ObjectPlacing>();
        AddBoxCollider(built, look.Built!, onGround: true);
        if (row.Use.Offers.Count > 0) built.AddComponent(new PlacingArea { KeyPair = row.Use.Offers.ToList() });
        if (row.Use.Stores) World.WorldObjects.MakeStockBox(rt, built, "", Array.Empty<(string, int)>());
        rt.Templates.Register(built.Name, built);

        var spawner = new GameObject(SpawnerPrefix + row.Name);
        spawner.AddComponent<NetworkView>();
        spawner.AddComponent(new ObjectSpawn { Item = built });
        // the host lets a client build only within its character's reach, on an area that takes the item
        var placeOn = keys.ToArray();
        return rt.Templates.RegisterClientCreatable(spawner.Name, spawner, (who, at, _) => PlacingArea.RefusePlacing(who, at, placeOn, reach));
    }

    static GameObject Preview(Runtime rt, ItemRow row, RowLook look)
    {
        var go = Model(new GameObject(PreviewPrefix + row.Name), look.Built!, onGround: true, Ghost);
        return rt.Templates.Register(go.Name, go);
    }

    /// <summary>Puts the mesh on a child of the root; on the ground it is lifted so that it rests on the root's level.</summary>
    static GameObject Model(GameObject root, Mesh mesh, bool onGround, Material? material = null)
    {
        var model = root.AddChild(ModelChild, onGround ? new Vector3(0f, -mesh.Bounds.Min.Y, 0f) : Vector3.Zero);
        model.AddComponent(new MeshRenderer { Mesh = mesh, Material = material ?? Look });
        return root;
    }

    static void AddBoxCollider(GameObject root, Mesh mesh, bool onGround)
    {
        var b = mesh.Bounds;
        var center = b.Center;
        if (onGround) center.Y -= b.Min.Y;
        root.AddComponent(new BoxCollider { Center = center, Size = Vector3.Max(b.Size, new Vector3(0.02f)) });
    }
}
