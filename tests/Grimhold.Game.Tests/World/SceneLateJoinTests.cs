using Grimhold.Engine;
using Grimhold.Game.World;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>A player joining a game in progress finds the scenery as it is on the host.</summary>
public class SceneLateJoinTests
{
    static TreesManager Trees(Runtime rt) => In(rt, () => SceneObject.FindFirst<TreesManager>()!);
    static DayNightCycle Day(Runtime rt) => In(rt, () => SceneObject.FindFirst<DayNightCycle>()!);

    [Fact]
    public void A_late_joiner_sees_the_felled_trees_and_the_time_of_day_of_the_host()
    {
        using var rig = Net.GameRig.Hosting("zombieland");
        In(rig.Host, () =>
        {
            // 10, then 15: by index into the full list, whatever fell before
            Trees(rig.Host).SendARemovedTree(10);
            Trees(rig.Host).SendARemovedTree(15);
            Day(rig.Host).SetTime(0.7f);
        });
        var late = rig.Join("Lia");
        rig.Pump(() => rig.Joined(late) && In(late, () => SceneObject.FindFirst<TreesManager>()?.RemovedIndexList.Count == 2));
        // the time is state: the refresh brings it within a second of the level being there
        rig.Run(80);
        Assert.Equal(new[] { 10, 15 }, In(late, () => Trees(late).RemovedIndexList.ToArray()));
        In(late, () =>
        {
            var ground = SceneObject.FindFirst<Engine.Rendering.Terrain>()!;
            var trunks = ground.GetComponent<TerrainCollider>()!;
            for (int i = 8; i < 18; i++)
            {
                bool felled = i is 10 or 15;
                Assert.Equal(!felled, ground.IsTreeShown(i));
                Assert.Equal(!felled, trunks.GetTreeCollision(i));
            }
        });
        float host = In(rig.Host, () => Day(rig.Host).Timer);
        Assert.InRange(In(late, () => Day(late).Timer), host - 0.01f, host + 0.01f);
        // and follows what falls next
        In(rig.Host, () => Trees(rig.Host).SendARemovedTree(3));
        rig.Pump(() => In(late, () => Trees(late).RemovedIndexList.Count) == 3);
    }
}
