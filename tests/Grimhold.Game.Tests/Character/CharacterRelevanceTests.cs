using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

[Collection(RealTime.Name)]
public class CharacterRelevanceTests
{
    /// <summary>Counts the goals that arrive for the character it sits beside.</summary>
    public sealed class GoalCounter : Behaviour
    {
        public readonly List<Vector3> Goals = new();

        [RemoteCall(From.Host, State = true)]
        public void MoveToPosition(Vector3 position) => Goals.Add(position);
    }

    [Fact]
    public void The_host_sends_a_player_the_characters_far_from_its_own_less_often_and_the_near_ones_at_the_tick()
    {
        using var rig = Rig(clients: 2);
        var onHost = Spawn<PlayerCharacter>(rig.Host, PlayerTemplate, new Vector3(-40f, 0f, -40f), PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        Settle(rig, own, onHost);
        // two characters the host drives: one beside A's character, one 80 away (a state every 6 ticks)
        var near = Spawn<HumanCharacter>(rig.Host, HumanTemplate, new Vector3(-37f, 0f, -40f), "");
        var far = Spawn<HumanCharacter>(rig.Host, HumanTemplate, new Vector3(40f, 0f, -40f), "");
        var counters = new Dictionary<(Runtime, CharacterSystem), CharacterNetworkTests.TransformCounter>();
        foreach (var rt in new[] { rig.A, rig.B })
            foreach (var c in new CharacterSystem[] { near, far })
            {
                var copy = CopyOn(rig, rt, c);
                counters[(rt, c)] = In(rt, () => copy.gameObject.AddComponent(new CharacterNetworkTests.TransformCounter()));
            }

        const int frames = 100; // 50 network ticks
        foreach (var c in counters.Values) c.Arrived = 0;
        rig.Run(frames, () => In(rig.Host, () => { near.MoveTo(Vec.Forward); far.MoveTo(Vec.Forward); }));

        // A's own character is the host's focus for A; B has none here, so it gets both at the tick
        Assert.InRange(counters[(rig.A, near)].Arrived, 40, 70);
        Assert.InRange(counters[(rig.A, far)].Arrived, 4, 12);
        Assert.InRange(counters[(rig.B, near)].Arrived, 40, 70);
        Assert.InRange(counters[(rig.B, far)].Arrived, 40, 70);
        Assert.Equal(0, onHost.Refusals + own.Refusals);
    }

    [Fact]
    public void The_AIs_goal_goes_when_it_has_moved_on_a_step_not_at_every_tick()
    {
        using var rig = Rig(clients: 1);
        var ai = Spawn<HumanCharacter>(rig.Host, HumanTemplate, new Vector3(10f, 0f, -20f), "");
        var copy = CopyOn(rig, rig.A, ai);
        var counter = In(rig.A, () => copy.gameObject.AddComponent(new GoalCounter()));
        var start = new Vector3(10f, 0f, 0f);
        Vector3 Goal(int i) => start + new Vector3(0f, 0f, i * 0.1f);

        // the goal creeps a tenth a frame: 12 m in 120 frames, 60 ticks
        for (int i = 0; i < 120; i++)
        {
            var g = Goal(i);
            In(rig.Host, () => ai.SendGoal(g));
            rig.Frame();
        }
        // the last goal sent is the one a step past the one before (frame 110)
        rig.Pump(() => counter.Goals.Count > 0 && Vector3.Distance(counter.Goals[^1], Goal(110)) < 1e-2f);
        Assert.InRange(counter.Goals.Count, 10, 12);
        for (int i = 1; i < counter.Goals.Count; i++)
            Assert.True(Vector3.Distance(counter.Goals[i], counter.Goals[i - 1]) > CharacterSystem.GoalStep - 1e-2f, $"goal {i} came only {Vector3.Distance(counter.Goals[i], counter.Goals[i - 1])} after the one before");
    }
}
