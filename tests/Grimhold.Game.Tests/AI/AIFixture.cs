using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using Grimhold.Tests.Shared;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.AI;

/// <summary>Which driver a case runs under: the AI's own step or the central driver.</summary>
public enum Driver { Own, Central }

/// <summary>
/// The character yard with the game's own characters, and a zombie that ages and groans quickly
/// (<see cref="QuickZombie"/>) for the tests that wait on its clocks. The yard's dummy near the
/// origin carries the player tag, so the AI here is kept well away from it.
/// </summary>
static class AIFixture
{
    public const string QuickZombie = "QuickZombie";
    public const float QuickLifeTime = 2f, QuickIdleDelay = 0.3f;
    public static readonly string Player = CharacterTemplates.PlayerTemplate(PlayerBodies.Rows[0]);

    public static readonly RigContent Content = new()
    {
        Seed = 9,
        FrameTime = Frame,
        Level = Yard,
        Install = rt =>
        {
            GameCharacters.Install(rt);
            var quick = TemplateCopier.Copy(rt.Templates.Get(CharacterTemplates.Zombie)!);
            quick.Name = QuickZombie;
            var ai = quick.GetComponent<AICharacterController>()!;
            ai.LifeTime = QuickLifeTime;
            ai.IdleSoundDelay = QuickIdleDelay;
            rt.Templates.Register(QuickZombie, quick);
        },
    };

    public static Runtime OfflineYard() => Offline(Content);

    /// <summary>An AI character from a template, standing at <paramref name="at"/> facing along <paramref name="yaw"/>.</summary>
    public static AICharacterController Hunter(Runtime rt, Vector3 at, string template = CharacterTemplates.Zombie, float yaw = 0f) =>
        In(rt, () => Network.Instantiate(template, at + new Vector3(0f, 0.05f, 0f), Quat.Euler(0f, yaw, 0f), 0)!.GetComponent<AICharacterController>()!);

    /// <summary>A player character with an ID, as the player manager would make it; <paramref name="hp"/> makes it hard to kill.</summary>
    public static PlayerCharacter PlayerAt(Runtime rt, Vector3 at, string id = "0", int hp = 100)
    {
        var p = Spawn<PlayerCharacter>(rt, Player, at, id);
        In(rt, () => p.HP = p.HPmax = hp);
        return p;
    }

    /// <summary>The central driver, added to the scene.</summary>
    public static MassiveAIController Central(Runtime rt) => In(rt, () =>
    {
        var go = new GameObject("Central AI");
        var m = go.AddComponent<MassiveAIController>();
        rt.Scene.Add(go);
        return m;
    });

    public static void Use(Runtime rt, Driver driver)
    {
        if (driver == Driver.Central) Central(rt);
    }

    public static float Now(Runtime rt) => In(rt, () => Clock.Time);

    public static int Idles(Runtime rt, CharacterSystem c) =>
        rt.GetModule<AudioSystem>().History.Count(s => c.SoundIdle.Contains(s.Clip));
}
