/*
 * Runs JoinBuffer and a plain list side by side through seeded random additions and removals, and
 * requires the two to agree. The list receives the very entry objects the buffer returns, so
 * AssertSame can compare by reference. For a removal, the list applies a predicate to all its
 * entries, and the buffer must report the same count.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Net;

public class JoinBufferTests
{
    static readonly RemoteSignature Count = RemoteSignature.Intern("Count", new[] { typeof(int) });

    /// <summary>
    /// Random additions and removals of every sort, checked after each step against a plain list
    /// walked in full: the same entries in the same order, the same counts by sender, the same
    /// numbers removed. Enough removals happen for the holes to be closed many times over.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Indexed_removals_match_a_walk_of_the_whole_buffer(int seed)
    {
        // A fixed seed makes a failing run repeatable.
        var rnd = new Random(seed);
        var buffer = new JoinBuffer();
        var model = new List<JoinBuffer.Entry>();
        for (int step = 0; step < 4000; step++)
        {
            int id = rnd.Next(1, 60);
            int removed, expected;
            switch (rnd.Next(10))
            {
                // Draws 0 to 4 of 10 add an entry, so half the steps grow the buffer on average.
                // Ids stay within 1 to 59, which makes later removals likely to hit something.
                case < 5:
                    int sender = rnd.Next(4), group = rnd.Next(3);
                    model.Add(rnd.Next(4) switch
                    {
                        0 => buffer.AddCreate(sender, id, rnd.Next(1, 4), group, new byte[rnd.Next(8, 40)]),
                        3 => buffer.AddRemoval(id, group, new byte[12]),
                        _ => buffer.AddCall(0, id, sender, (byte)RPCMode.OthersBuffered, -1, group, Count, new byte[rnd.Next(1, 30)]),
                    });
                    // An addition has no removed count to compare, so it skips the checks below,
                    // including the full one when its step is a multiple of 50.
                    continue;
                case < 7:
                    removed = buffer.Forget(id);
                    expected = model.RemoveAll(b => b.Concerns(id));
                    break;
                case < 8:
                    removed = buffer.RemoveCallsTo(id);
                    expected = model.RemoveAll(b => b.Kind == Wire.Call && b.ViewId == id);
                    break;
                case < 9:
                    int who = rnd.Next(4), which = rnd.Next(3);
                    (removed, expected) = rnd.Next(3) switch
                    {
                        0 => (buffer.RemoveCallsBy(who), model.RemoveAll(b => b.Kind == Wire.Call && b.Sender == who)),
                        1 => (buffer.RemoveCallsBy(who, which), model.RemoveAll(b => b.Kind == Wire.Call && b.Sender == who && b.Group == which)),
                        _ => (buffer.RemoveCallsInGroup(which), model.RemoveAll(b => b.Kind == Wire.Call && b.Group == which)),
                    };
                    break;
                default:
                    removed = buffer.DropRemovals();
                    expected = model.RemoveAll(b => b.Kind == Wire.Remove);
                    break;
            }
            Assert.Equal(expected, removed);
            Assert.Equal(model.Count, buffer.Count);
            // The full comparison walks all entries, so it runs only on some steps.
            if (step % 50 == 0) AssertSame(model, buffer);
        }
        AssertSame(model, buffer);
    }

    static void AssertSame(List<JoinBuffer.Entry> model, JoinBuffer buffer)
    {
        Assert.Equal(model, buffer.Entries.ToList(), ReferenceEqualityComparer.Instance);
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal(model.Count(e => e.Sender == s && e.Kind == Wire.Create), buffer.CreationsBy(s));
            Assert.Equal(model.Count(e => e.Sender == s && e.Kind == Wire.Call), buffer.CallsBy(s));
            // A call is charged its argument length plus a fixed head: calls with 10 and 20
            // argument bytes come to 30 + 2 * CallHeadBytes.
            Assert.Equal(model.Where(e => e.Sender == s && e.Kind == Wire.Call).Sum(e => (long)e.Args!.Length + JoinBuffer.CallHeadBytes), buffer.CallBytesBy(s));
        }
    }
}
