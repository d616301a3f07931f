using System.Globalization;
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Characters;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Game.AI;
using Grimhold.Game.Character;

namespace Grimhold.Benchmarks;

/// <summary>
/// Zombie Land as shipped, its own spawners switched off, with 8 players standing about the
/// valley and 100 zombies placed in rings round them, all within sight: a host and its joined
/// clients, for the AI benchmark and load run.
/// </summary>
static class HordeField
{
    public const int Zombies = 100, Players = 8;
    public const float Frame = 1f / 60f;

    public static Runtime Make(string name)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            LogPrefix = name,
            Settings = new() { ["net-bind"] = "127.0.0.1", ["net-timeout-ms"] = "600000" },
        });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(ZombielandLevel.Name);
        using (rt.Enter())
            foreach (var s in rt.Scene.FindAll<EnemySpawner>()) s.Enabled = false;
        return rt;
    }

    // the terrain below a point, whoever stands there
    static readonly List<RaycastHit> groundHits = new();

    static Vector3 Ground(Vector3 p)
    {
        Physics.RaycastNonAlloc(p + new Vector3(0f, 200f, 0f), Vec.Down, groundHits, 400f);
        foreach (var hit in groundHits)
            if (hit.Collider is TerrainCollider) return hit.Point;
        return p;
    }

    /// <summary>Starts <paramref name="host"/> listening and joins the clients (the level has no game manager to name them in).</summary>
    static void Join(Runtime host, IReadOnlyList<Runtime> clients)
    {
        using (host.Enter())
            if (Network.InitializeServer(clients.Count + 1, 0, false) != NetworkConnectionError.NoError) throw new InvalidOperationException("host did not start");
        int port = host.GetModule<NetworkPeer>().LocalPort;
        foreach (var c in clients)
            using (c.Enter()) Network.Connect("127.0.0.1", port);
        CharacterYard.StepUntil(() => clients.All(c => c.GetModule<NetworkPeer>().IsClient), host, clients);
    }

    /// <summary>Players walk circles of this radius round where they started, at this speed (faster than a walker, slower than a runner).</summary>
    public const float CircleRadius = 8f, WalkSpeed = 2.5f;

    /// <summary>Moves the players along their circles to where they are at <paramref name="time"/>, on the ground (call inside the host).</summary>
    public static void Walk(List<PlayerCharacter> players, List<Vector3> starts, float time)
    {
        float w = WalkSpeed / CircleRadius;
        for (int i = 0; i < players.Count; i++)
        {
            float a = w * time + i;
            var c = starts[i];
            players[i].transform.Position = Ground(c + new Vector3(MathF.Cos(a) * CircleRadius, 0f, MathF.Sin(a) * CircleRadius)) + new Vector3(0f, 0.02f, 0f);
            players[i].transform.Rotation = Quat.Euler(0f, -a * 180f / MathF.PI, 0f);
        }
    }

    /// <summary>
    /// Where player <paramref name="i"/> starts: the first <see cref="Players"/> on a ring in the
    /// middle of the valley (the horde is placed round them), the rest scattered farther out in rings.
    /// </summary>
    static Vector3 PlayerStart(int i)
    {
        if (i < Players)
        {
            float a = MathF.Tau * i / Players;
            return new Vector3(MathF.Cos(a) * 25f, 0f, MathF.Sin(a) * 25f);
        }
        int k = i - Players;
        float ring = 70f + 50f * (k / 8);
        float b = MathF.Tau * (k % 8) / 8 + 0.4f * (k / 8);
        return new Vector3(MathF.Cos(b) * ring, 0f, MathF.Sin(b) * ring);
    }

    /// <summary>Starts the host with the clients joined, then places the players and the zombies over the network.</summary>
    public static (List<PlayerCharacter> Players, List<AICharacterController> Zombies) Populate(Runtime host, IReadOnlyList<Runtime> clients, int zombieCount = Zombies, int playerCount = Players)
    {
        Join(host, clients);
        var players = new List<PlayerCharacter>();
        var zombies = new List<AICharacterController>();
        string template = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[0]);
        using (host.Enter())
        {
            for (int i = 0; i < playerCount; i++)
            {
                var at = Ground(PlayerStart(i)) + new Vector3(0f, 0.05f, 0f);
                var p = Network.Instantiate(template, at, Quaternion.Identity, 0)!.GetComponent<PlayerCharacter>()!;
                // players of the host's own numbering that no client drives: they stand and take the blows
                p.ReceivePlayerInfo((100 + i).ToString(CultureInfo.InvariantCulture), "", "key" + i, "player" + i, "user" + i);
                p.HP = p.HPmax = int.MaxValue / 2;
                p.InitializeData();
                players.Add(p);
            }
            for (int i = 0; i < zombieCount; i++)
            {
                var around = players[i % Math.Min(Players, players.Count)].transform.Position;
                float a = MathF.Tau * (i / Players) / (Zombies / Players + 1) + i;
                float r = 6f + (i / Players) % 4 * 3f;
                var at = Ground(around + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r)) + new Vector3(0f, 0.05f, 0f);
                var z = Network.Instantiate(i % 3 == 2 ? CharacterTemplates.Runner : CharacterTemplates.Zombie, at, Quaternion.Identity, 0)!;
                var ai = z.GetComponent<AICharacterController>()!;
                ai.LifeTime = float.MaxValue / 4; // the run is about chasing, not ageing
                zombies.Add(ai);
            }
        }
        CharacterYard.StepUntil(() => clients.All(c => c.Scene.FindAll<AICharacterController>().Count == zombieCount), host, clients);
        return (players, zombies);
    }
}
