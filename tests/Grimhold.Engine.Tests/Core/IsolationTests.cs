/*
 * Runs two runtimes side by side in one process and checks that time, scene objects, stored values
 * and random numbers do not leak between them. Static entry points such as Store, Rand and
 * RuntimeLocal act on whichever runtime is currently entered, so access to them is wrapped in
 * Enter.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public class IsolationTests
{
    static readonly RuntimeLocal<string> Registry = new("none");

    public sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Plain fields, so the test can read what the static Clock showed during a step without
        /// entering the runtime.
        /// </summary>
        public int Frames;
        public float Seen;
        public override void OnFrame() { Frames++; Seen = Clock.Time; }
    }

    [Fact]
    public void Two_runtimes_in_one_process_stay_apart()
    {
        using var host = new Runtime(new RuntimeOptions { Seed = 1 });
        using var client = new Runtime(new RuntimeOptions { Seed = 1 });
        var h = new Ticker();
        var c = new Ticker();
        host.Spawn("host-thing", h);
        client.Spawn("client-thing", c);
        using (host.Enter()) { Registry.Value = "host"; Store.SetString("who", "host"); }
        using (client.Enter()) Registry.Value = "client";

        // The steps alternate, so a clock shared by both would mix the two step lengths. Apart,
        // they reach 10 × 0.1 = 1.0 and 10 × 0.05 = 0.5.
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.1f);
            client.Step(0.05f);
        }

        Assert.Equal(1.0f, h.Seen, 3);
        Assert.Equal(0.5f, c.Seen, 3);
        Assert.Null(host.Scene.FindByName("client-thing"));
        Assert.Null(client.Scene.FindByName("host-thing"));
        using (host.Enter())
        {
            Assert.Equal("host", Registry.Value);
            Assert.Single(SceneObject.FindAll<Ticker>());
        }
        using (client.Enter())
        {
            Assert.Equal("client", Registry.Value);
            Assert.False(Store.HasKey("who"));
        }
        Assert.Equal("none", Registry.Value); // no runtime entered
        // The host draws first, then RandOf enters the client inside the host's scope. These are
        // the first draws from either one; a shared generator would already have moved on to its
        // second number.
        using (host.Enter()) Assert.Equal(Rand.Range(0, 1_000_000), RandOf(client));
    }

    static int RandOf(Runtime rt)
    {
        using var _ = rt.Enter();
        return Rand.Range(0, 1_000_000); // same seed, same sequence, separate generators
    }
}
