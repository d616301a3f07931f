using System.Numerics;

namespace Grimhold.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A pile of boxes dropped onto a floor and a character walking into it; the end poses as one list.</summary>
    static List<Vector3> Run(int threads)
    {
        using var s = new PhysicsScene();
        s.World.ThreadCount = threads;
        s.Floor();
        var boxes = new List<GameObject>();
        for (int k = 0; k < 12; k++)
            boxes.Add(s.DynamicBox("b" + k, new Vector3((k % 3) * 0.7f, 1 + k * 0.9f, (k / 3 % 2) * 0.6f), new Vector3(0.5f, 0.5f, 0.5f)));
        var cc = s.Character("p", new Vector3(-4, 0, 0.3f));
        var poses = new List<Vector3>();
        for (int f = 0; f < 120; f++)
        {
            s.In(() => cc.Move(new Vector3(0.05f, -0.3f, 0)));
            s.Rt.Step(0.02f);
        }
        foreach (var b in boxes) { poses.Add(b.Transform.Position); poses.Add(b.Transform.EulerAngles); }
        poses.Add(cc.transform.Position);
        return poses;
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_on_one_thread_or_several()
    {
        var once = Run(1);
        Assert.Equal(once, Run(1));
        Assert.Equal(once, Run(4));
    }
}
