using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Net;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

/// <summary>
/// Characters as small capsules (controller, motor, animator with the humanoid and animal
/// parameters, ray resolver, network view, audio source) and a yard to put them in: a floor, a
/// 40-unit tower, a test dummy, and the managers the character reads (game manager, roster, scores,
/// item catalogue), registered by a level bootstrap. The same content serves offline runtimes and
/// the shared multiplayer rig.
/// </summary>
static class CharacterFixture
{
    public const string Yard = "yard";
    public const string PlayerTemplate = "TestPlayer", HumanTemplate = "TestHuman", AnimalTemplate = "TestAnimal", BackpackTemplate = "TestBackpack";
    public const string DummyName = "Dummy";
    public const float Frame = 0.02f;
    /// <summary>The motor's top speed is 1, so a speed factor is the speed in units per second.</summary>
    public const float MotorTopSpeed = 1f;
    public const int BareDamage = 25;
    public const float BareReach = 2f;
    public static readonly Vector3 DummyAt = new(0f, 0f, 1.5f);
    public static readonly Vector3 TowerAt = new(30f, 0f, 0f);
    public const float TowerHeight = 40f, TowerSize = 4f;

    public static readonly AudioClip HitClip = new("hit", 22050, 1, new float[64]);
    public static readonly AudioClip IdleClip = new("idle", 22050, 1, new float[64]);

    public static readonly RigContent Content = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = Yard,
        Install = Install,
    };

    /// <summary>The same yard with the game's own character templates registered beside the capsules.</summary>
    public static readonly RigContent GameCharacters = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = Yard,
        Install = rt =>
        {
            Install(rt);
            CharacterTemplates.Install(rt);
        },
    };

    public static void Install(Runtime rt)
    {
        DamageTargets.Install(rt);
        rt.Templates.Register(PlayerTemplate, Body<PlayerCharacter>(PlayerTemplate, withDroper: true));
        rt.Templates.Register(HumanTemplate, Body<HumanCharacter>(HumanTemplate, withDroper: true));
        rt.Templates.Register(AnimalTemplate, Body<AnimalCharacter>(AnimalTemplate, withDroper: false));
        rt.Templates.Register(BackpackTemplate, new GameObject(BackpackTemplate, typeof(NetworkView), typeof(ItemBackpack)));
        rt.Levels.Register(Yard, BuildYard);
    }

    public static void BuildYard(LevelBuilder b)
    {
        var managers = new GameObject("Managers");
        managers.AddComponent(new GameManager { PlayerID = "0" });
        managers.AddComponent<PlayersManager>();
        managers.AddComponent<ScoreManager>();
        managers.AddComponent<ItemManager>();
        managers.AddComponent<GrimholdManager>();
        b.Add(managers);

        var floor = new GameObject("Floor") { Tag = "scene" };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
        b.Add(floor);

        var tower = new GameObject("Tower") { Tag = "scene" };
        tower.Transform.Position = TowerAt + new Vector3(0f, TowerHeight / 2f, 0f);
        tower.AddComponent(new BoxCollider { Size = new Vector3(TowerSize, TowerHeight, TowerSize) });
        b.Add(tower);

        var dummy = TemplateCopier.Copy(b.Runtime.Templates.Get(DamageTargets.DummyTemplate)!);
        dummy.Name = DummyName;
        dummy.Transform.Position = DummyAt;
        b.Add(dummy);
    }

    /// <summary>A character template: a "Player"-tagged capsule that rays of other characters pass through.</summary>
    public static GameObject Body<T>(string name, bool withDroper) where T : CharacterSystem, new()
    {
        var root = new GameObject(name) { Tag = "Player" };
        root.AddComponent<NetworkView>();
        root.AddComponent<AudioSource>();
        root.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.35f, Center = new Vector3(0f, 0.9f, 0f) });
        root.AddComponent(new CharacterMotor { maxForwardSpeed = MotorTopSpeed, maxSidewaysSpeed = MotorTopSpeed, maxBackwardsSpeed = MotorTopSpeed });
        root.AddComponent(new Animator { Controller = Controller() });
        root.AddComponent<FPSRayActive>();
        root.AddComponent<CharacterInventory>();
        root.AddComponent(new T
        {
            Damage = BareDamage,
            DamageLength = BareReach,
            DamageSound = new[] { HitClip },
            SoundIdle = new[] { IdleClip },
        });
        if (withDroper) root.AddComponent(new CharacterItemDroper());
        return root;
    }

    /// <summary>One idle state and every parameter the kinds of character set.</summary>
    public static AnimationController Controller()
    {
        var c = new AnimationController("character") { DefaultState = "Idle" };
        c.AddState("Idle", 1f, loop: true);
        c.Int("UpperState").Int("LowerState").Int("Shoot_Type").Trigger("Shoot").Int("StateAnimation").Trigger("Attacking");
        return c;
    }

    /// <summary>An offline runtime in the yard; the local player is "0".</summary>
    public static Runtime Offline(RigContent? content = null) => Make("offline", content: content ?? Content);

    /// <summary>A host and <paramref name="clients"/> clients in the yard, each client's game manager naming its own player.</summary>
    public static NetRig Rig(int clients, RigContent? content = null)
    {
        var rig = new NetRig(clients: clients, maxConnections: 4, content: content ?? Content);
        try
        {
            foreach (var c in rig.Clients) In(c, () => Grimhold.gameManager!.PlayerID = Network.Player.ToString());
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Creates a character from a template on the runtime's peer (over the network when there is
    /// one), its feet a hair above <paramref name="at"/>, and names it.
    /// </summary>
    public static T Spawn<T>(Runtime rt, string template, Vector3 at, string id, string team = "", float yaw = 0f) where T : CharacterSystem =>
        In(rt, () =>
        {
            var go = Network.Instantiate(template, at + new Vector3(0f, 0.05f, 0f), Quat.Euler(0f, yaw, 0f), 0)!;
            var c = go.GetComponent<T>()!;
            c.ReceivePlayerInfo(id, team, "key-" + id, "name-" + id, "user-" + id);
            return c;
        });

    /// <summary>The copy on <paramref name="rt"/> of a networked character, once it has arrived with its ID.</summary>
    public static T CopyOn<T>(NetRig rig, Runtime rt, T original) where T : CharacterSystem
    {
        int viewId = original.networkViewer!.ViewID;
        T? Find() => In(rt, () => Network.FindView(viewId)?.GetComponent<T>());
        rig.Pump(() => Find() is { } c && c.ID == original.ID);
        return Find()!;
    }

    /// <summary>The player number of a runtime's peer, as a character's ID names it.</summary>
    public static string PlayerOf(Runtime rt) => In(rt, () => Network.Player.ToString());

    /// <summary>Steps until the driver stands on the ground and every copy shows it where it stands.</summary>
    public static void Settle(NetRig rig, CharacterSystem driver, params CharacterSystem[] copies) =>
        rig.Pump(() => driver.Motor!.IsGrounded() && driver.Motor.OjectVelocity.Length() < 1e-3f
                      && copies.All(c => Vector3.Distance(c.transform.Position, driver.transform.Position) < 1e-3f));

    public static DamageManager Dummy(Runtime rt) => In(rt, () => rt.Scene.FindByName(DummyName)!.GetComponent<DamageManager>()!);

    /// <summary>A dummy of its own, facing the origin, for the tests that need one somewhere else.</summary>
    public static DamageManager DummyAtPoint(Runtime rt, Vector3 at) => In(rt, () =>
        SceneObject.Instantiate(rt.Templates.Get(DamageTargets.DummyTemplate)!, at, Quaternion.Identity).GetComponent<DamageManager>()!);

    public static int Plays(Runtime rt, AudioClip clip) => rt.GetModule<AudioSystem>().History.Count(s => s.Clip == clip);

    public static void Steps(this Runtime rt, int frames) => rt.RunFrames(frames, Frame);

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public static void RunUntil(this Runtime rt, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !In(rt, condition); i++) rt.Step(Frame);
        Assert.True(In(rt, condition), $"condition not reached within {maxFrames} frames");
    }
}
