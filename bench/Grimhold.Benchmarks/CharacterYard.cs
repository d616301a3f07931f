using System.Diagnostics;
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Core;

namespace Grimhold.Benchmarks;

/// <summary>
/// A floor, a game manager and two character templates (an AI human and a player) as small
/// capsules with a motor, an animator with the humanoid parameters, a ray resolver and a network
/// view, for the character benchmarks and load runs; beside them the game's own character
/// templates, bodies and all.
/// </summary>
static class CharacterYard
{
    public const string Human = "BenchHuman", Player = "BenchPlayer";
    public const float Frame = 1f / 60f;

    public static Runtime Make(string name)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            LogPrefix = name,
            Settings = new() { ["net-bind"] = "127.0.0.1", ["net-timeout-ms"] = "600000" },
        });
        rt.Templates.Register(Human, Body<HumanCharacter>(Human));
        rt.Templates.Register(Player, Body<PlayerCharacter>(Player));
        CharacterTemplates.Install(rt);
        rt.Levels.Register("yard", b =>
        {
            var managers = new GameObject("Managers");
            managers.AddComponent(new GameManager { PlayerID = "0" });
            managers.AddComponent<GrimholdManager>();
            b.Add(managers);
            var floor = new GameObject("Floor") { Tag = "scene" };
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
            b.Add(floor);
        });
        rt.LoadLevelNow("yard");
        return rt;
    }

    static GameObject Body<T>(string name) where T : CharacterSystem, new()
    {
        var root = new GameObject(name) { Tag = "Player" };
        root.AddComponent<NetworkView>();
        root.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.35f, Center = new Vector3(0f, 0.9f, 0f) });
        root.AddComponent<CharacterMotor>();
        var controller = new AnimationController("bench") { DefaultState = "Idle" };
        controller.AddState("Idle", 1f, loop: true);
        controller.Int("UpperState").Int("LowerState").Int("Shoot_Type").Trigger("Shoot");
        root.AddComponent(new Animator { Controller = controller });
        root.AddComponent<FPSRayActive>();
        root.AddComponent(new T());
        return root;
    }

    /// <summary>Starts <paramref name="host"/> listening and joins the clients, stepping everything until they are numbered.</summary>
    public static void Join(Runtime host, IReadOnlyList<Runtime> clients)
    {
        using (host.Enter())
            if (Network.InitializeServer(clients.Count + 1, 0, false) != NetworkConnectionError.NoError) throw new InvalidOperationException("host did not start");
        int port = host.GetModule<NetworkPeer>().LocalPort;
        foreach (var c in clients)
            using (c.Enter()) Network.Connect("127.0.0.1", port);
        StepUntil(() => clients.All(c => c.GetModule<NetworkPeer>().IsClient), host, clients);
        foreach (var c in clients)
            using (c.Enter()) Grimhold.Game.Grimhold.gameManager!.PlayerID = Network.Player.ToString();
    }

    /// <summary>Steps every runtime until the condition holds (at most 30 s).</summary>
    public static void StepUntil(Func<bool> done, Runtime host, IReadOnlyList<Runtime> clients)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("the yard did not settle");
            host.Step(Frame);
            foreach (var c in clients) c.Step(Frame);
            Thread.Sleep(1);
        }
    }
}
