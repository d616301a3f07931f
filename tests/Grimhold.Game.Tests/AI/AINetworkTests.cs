/*
 * Checks over a host and one client that zombies are decided on the host and merely shown on the
 * client. In the first test a zombie and a player made on the host get copies on the client, and
 * the two sides are compared while the rig steps both. The second puts the same spawner on both
 * sides and expects the host's alone to make anything.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.AI;
using Grimhold.Game.Character;
using Grimhold.Tests.Shared;
using static Grimhold.Game.Tests.AI.AIFixture;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.AI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others in
/// it.
/// </summary>
[Collection(RealTime.Name)]
public class AINetworkTests
{
    static readonly Vector3 Far = new(-60f, 0f, -60f);

    [Fact]
    public void A_client_only_groans_and_ages_its_copy_which_moves_as_the_host_sends()
    {
        using var rig = Rig(clients: 1, content: AIFixture.Content);
        var onHost = Hunter(rig.Host, Far, QuickZombie);
        var copy = CopyOn(rig, rig.A, In(rig.Host, () => onHost.GetComponent<CharacterSystem>()!));
        var ai = In(rig.A, () => copy.GetComponent<AICharacterController>()!);
        var player = PlayerAt(rig.Host, Far + new Vector3(0f, 0f, 10f), hp: 100000);
        // The client needs a player that its zombie could hunt; otherwise the missing target below
        // would prove nothing.
        CopyOn(rig, rig.A, player);
        rig.Pump(() => onHost.ObjectTarget != null);
        // Groans made while waiting are already in the history, so later ones are counted from
        // here.
        int idles = Idles(rig.A, copy);

        // Two seconds is the zombie's whole life time, which gives the copy's own clock the chance
        // to end it wrongly.
        rig.Run(100);
        Assert.Null(ai.ObjectTarget); // the client's copy never hunts
        Assert.Equal((0, 0), (ai.aiState, ai.aiTime));
        Assert.Equal(Vector3.Zero, ai.PositionTarget);
        Assert.True(Idles(rig.A, copy) - idles >= 3, "the copy groans on its own clock");
        Assert.True(Vector3.Distance(copy.transform.Position, Far) > 1f, "the copy walks as the host's zombie does");
        Assert.True(Vector3.Distance(copy.transform.Position, onHost.transform.Position) < 0.6f);
        Assert.True(copy.Motor!.inputMoveDirection.Length() > 0.05f, "the host's goal arrived to animate the walk");
        Assert.False(copy.IsDestroyed); // the client's life clock decides nothing

        // alone, the host's zombie dies of old age and takes the copy with it
        In(rig.Host, () => player.transform.Position += new Vector3(0f, 0f, 60f));
        rig.Pump(() => copy.IsDestroyed, maxFrames: (int)((QuickLifeTime + 3f) / Frame));
        Assert.True(onHost.IsDestroyed);
        Assert.Equal(0, copy.Refusals);
    }

    [Fact]
    public void Only_the_host_spawns_and_its_characters_reach_the_client()
    {
        using var rig = Rig(clients: 1, content: AIFixture.Content);
        EnemySpawner Make(Runtime rt) => In(rt, () =>
        {
            var go = new GameObject("Spawner");
            go.Transform.Position = Far + new Vector3(0f, 2f, 0f);
            go.Transform.LocalScale = new Vector3(6f, 1f, 6f);
            // With PlayerEnter off, the spawner works without a player nearby.
            var s = go.AddComponent(new EnemySpawner { Objectman = { rt.Templates.Get(CharacterTemplates.Zombie) }, MaxObject = 2, TimeSpawn = 0.2f, PlayerEnter = false });
            rt.Scene.Add(go);
            return s;
        });
        var onHost = Make(rig.Host);
        var onClient = Make(rig.A);
        rig.Pump(() => onHost.Alive == 2 && In(rig.A, () => rig.A.Scene.FindAll<AICharacterController>().Count) == 2);
        // Thirty frames are 0.6 s, three spawn intervals, in which a working client spawner would
        // have added zombies of its own.
        rig.Run(30);
        Assert.Empty(onClient.Spawned);
        Assert.Equal(2, In(rig.A, () => rig.A.Scene.FindAll<AICharacterController>().Count));
    }
}
