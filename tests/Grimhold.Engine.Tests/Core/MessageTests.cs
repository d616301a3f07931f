/*
 * Checks messages sent to an object by method name. SendMessage reaches the matching methods on
 * the object's own components, while BroadcastMessage also goes down to active children. A name or
 * argument that fits nothing is ignored, and an exception in a receiver is logged instead of
 * reaching the sender.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public class MessageTests
{
    public sealed class Receiver : Behaviour
    {
        public List<string> Got = new();
        /// <summary>
        /// The name and parameter types are the contract here: senders pass "OnHit" as a string, so
        /// renaming this private method breaks them without a compile error.
        /// </summary>
        void OnHit(int damage) => Got.Add("hit " + damage);
        void OnThisThingDead() => Got.Add("dead");
        /// <summary>
        /// Two methods share this name; whether an argument is sent decides which one runs.
        /// </summary>
        void GetInfo(string who) => Got.Add("info " + who);
        void GetInfo() => Got.Add("info");
        public void Explode() => throw new InvalidOperationException("bad receiver");
    }

    public sealed class Other : Behaviour
    {
        public int Dead;
        void OnThisThingDead() => Dead++;
    }

    [Fact]
    public void Message_reaches_every_component_with_that_method_and_needs_no_receiver()
    {
        using var rt = TestRuntime.New();
        var r = new Receiver();
        var o = new Other();
        var go = rt.Spawn("target", r, o);
        using var _ = rt.Enter();
        go.SendMessage("OnHit", 12);
        go.SendMessage("OnThisThingDead");
        go.SendMessage("GetInfo", "player");
        go.SendMessage("GetInfo");
        go.SendMessage("NobodyListens", 3);
        go.SendMessage("OnHit", "wrong type"); // nothing takes a string: ignored
        Assert.Equal(new[] { "hit 12", "dead", "info player", "info" }, r.Got);
        Assert.Equal(1, o.Dead);
    }

    [Fact]
    public void Broadcast_reaches_active_children_and_a_throwing_receiver_is_logged()
    {
        using var rt = TestRuntime.New();
        GameObject root;
        Other a = new(), b = new(), hidden = new();
        using (rt.Enter())
        {
            root = new GameObject("root");
            root.AddComponent(a);
            root.AddChild("child").AddComponent(b);
            var off = root.AddChild("off");
            off.AddComponent(hidden);
            // Switched off before the broadcast, so hidden must stay at 0 although it is attached
            // under root.
            off.SetActive(false);
            root.AddComponent(new Receiver());
            rt.Scene.Add(root);
            root.BroadcastMessage("OnThisThingDead");
            root.SendMessage("Explode");
        }
        // The broadcast counts on root itself as well as on the active child.
        Assert.Equal((1, 1, 0), (a.Dead, b.Dead, hidden.Dead));
        Assert.True(rt.Log.Contains("message Explode to Receiver on root failed: bad receiver"));
    }
}
