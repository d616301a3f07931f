using Grimhold.Engine;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

public class ChatLogTests
{
    static ChatLog Chat(Runtime rt) => rt.In(() => Grimhold.chatLog!);

    static string[] Lines(Runtime rt) => Chat(rt).Log.Split('\n')[1..];

    static int Times(Runtime rt, string line) => Lines(rt).Count(l => l == line);

    /// <summary>Two joined clients, past the level load that holds back their sends.</summary>
    static (Runtime A, Runtime B) TwoClients(NetRig net)
    {
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        net.Pump(() => new[] { a, b }.All(rt => rt.GetModule<NetworkPeer>().IsSendingEnabled(0)));
        return (a, b);
    }

    [Fact]
    public void Log_keeps_the_latest_lines_each_on_one_line_and_cut_to_length()
    {
        using var rt = GameWorld.Playing("sandbox");
        var chat = Chat(rt);
        rt.In(() => chat.AddLog("first\nforged second line\u0007" + new string('x', 32 * 1024)));
        Assert.Equal("\n" + ("firstforged second line" + new string('x', 32 * 1024))[..ChatLog.MaxLineLength], chat.Log);

        rt.In(() =>
        {
            for (int i = 0; i < 100; i++) chat.AddLog("line " + i);
        });
        Assert.StartsWith("\n", chat.Log);
        Assert.Equal(Enumerable.Range(100 - ChatLog.MaxLines, ChatLog.MaxLines).Select(i => "line " + i), Lines(rt));

        rt.In(chat.Clear);
        Assert.Equal("", chat.Log);
    }

    [Fact]
    public void Host_passes_a_few_lines_a_second_per_client_and_drops_the_rest_without_a_log_line_each()
    {
        using var net = GameRig.Hosting("sandbox");
        var (a, b) = TwoClients(net);
        var everyone = new[] { net.Host, a, b };
        a.In(() =>
        {
            for (int i = 0; i < 10; i++) Chat(a).AddLog("a" + i);
            Chat(a).AddLog(new string('y', 32 * 1024));
        });
        b.In(() =>
        {
            for (int i = 0; i < ChatLog.MaxLinesPerSecond; i++) Chat(b).AddLog("b" + i);
        });
        net.Pump(() => Chat(net.Host).DroppedLines == 11 - ChatLog.MaxLinesPerSecond && everyone.All(rt => Times(rt, "b2") == 1));
        net.Run(5);
        foreach (var rt in everyone)
        {
            Assert.Equal(new[] { "a0", "a1", "a2" }, Lines(rt).Where(l => l.StartsWith('a')));
            Assert.Equal(new[] { "b0", "b1", "b2" }, Lines(rt).Where(l => l.StartsWith('b')));
            Assert.DoesNotContain(Lines(rt), l => l.StartsWith('y'));
        }
        Assert.Equal(1, net.Host.Log.Count("chat line(s) from player 1"));
        Assert.True(net.Host.Log.Contains($"dropped 1 chat line(s) from player 1: more than {ChatLog.MaxLinesPerSecond} a second"));

        // a second later the client may speak again, and a long line arrives cut
        net.Run(65);
        a.In(() => Chat(a).AddLog(new string('y', 32 * 1024)));
        string cut = new('y', ChatLog.MaxLineLength);
        net.Pump(() => everyone.All(rt => Times(rt, cut) == 1));
        Assert.Equal(8, Chat(net.Host).DroppedLines);
    }

    [Fact]
    public void A_client_cannot_write_into_the_others_logs_directly()
    {
        using var net = GameRig.Hosting("sandbox");
        var (a, b) = TwoClients(net);
        a.In(() => Chat(a).GetComponent<NetworkView>()!.RPC(nameof(ChatLog.SendChatMessage), RPCMode.All, "forged"));
        net.Pump(() => net.Host.Log.Contains("dropped call SendChatMessage from player 1"));
        a.In(() => Chat(a).AddLog("honest"));
        net.Pump(() => Times(b, "honest") == 1 && Times(net.Host, "honest") == 1);
        Assert.Equal(0, Times(b, "forged"));
        Assert.Equal(0, Times(net.Host, "forged"));
    }
}
