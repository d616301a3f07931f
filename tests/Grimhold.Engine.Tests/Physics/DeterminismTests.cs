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

    // Bots step their runtimes on several threads at once, and a test may step a pooled world
    // beside them: a pooled step beside another world's step once hung the process.
    [Fact]
    public void Worlds_stepped_on_several_threads_at_once_give_the_same_results_and_never_wait_for_each_other_for_ever()
    {
        var once = Run(1);
        int[] threads = { 1, 1, 1, 4, 1, 2 };
        var runs = new Thread[threads.Length];
        var results = new List<Vector3>?[threads.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            int k = i;
            runs[k] = new Thread(() => results[k] = Run(threads[k])) { IsBackground = true };
        }
        foreach (var t in runs) t.Start();
        // a bound, not a speed: a hang fails here instead of stopping the suite
        foreach (var t in runs) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a world's step did not return");
        Assert.All(results, r => Assert.Equal(once, r));
    }
}
