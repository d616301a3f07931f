/*
 * Drives the chat log through offline play and through a rig of one host and two clients, Ann and
 * Bo. A client's line goes to the host, which puts the sender's name in front, limits how many
 * pass per second and hands the result to the peers. Tests speak either through the chat object or
 * by feeding keys to one runtime, then pump the rig until the line shows up. To prove that
 * something did not arrive, they run extra frames first and then count lines.
 */
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.UI.Immediate;
using Grimhold.Tests.Shared;

namespace Grimhold.Game.Tests.UI;

public class ChatLogTests
{
    /// <summary>
    /// The static chatLog is read inside rt.In so that it resolves to that runtime's log, as
    /// several runtimes live side by side in the rig.
    /// </summary>
    static ChatLog Chat(Runtime rt) => rt.In(() => Grimhold.chatLog!);

    /// <summary>
    /// A newline precedes each line in the log, so the split starts with an empty piece that is
    /// dropped: "\na\nb" gives a and b, and an empty log gives no lines.
    /// </summary>
    static string[] Lines(Runtime rt) => Chat(rt).Log.Split('\n')[1..];

    /// <summary>The lines as the log shows them: markup gone, escaped tags back as typed.</summary>
    static string[] Shown(Runtime rt) => Lines(rt).Select(RichText.Strip).ToArray();

    /// <summary>
    /// Counts whole-line matches, so a test can demand that a line came once and not merely that it
    /// came.
    /// </summary>
    static int Times(Runtime rt, string shown) => Shown(rt).Count(l => l == shown);

    /// <summary>Two joined clients, past the level load that holds back their sends.</summary>
    static (Runtime A, Runtime B) TwoClients(NetRig net)
    {
        // Ann joins first, and the tests rely on it: the host's log knows her as player 1.
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        net.Pump(() => new[] { a, b }.All(rt => rt.GetModule<NetworkPeer>().IsSendingEnabled(0)));
        return (a, b);
    }

    /// <summary>Presses Return, types and presses Return again on one runtime, the rig stepping every runtime each frame.</summary>
    static void TypeAndSend(NetRig net, Runtime rt, string text)
    {
        // Each input gets its own frame, because the field must be open before text arrives and
        // must hold the text before the second Return sends it.
        var feed = rt.GetModule<InputSystem>().Feed;
        feed.TapKey(Key.Return);
        net.Frame();
        Assert.True(Chat(rt).ActiveChat);
        feed.TypeText(text);
        net.Frame();
        Assert.Equal(text, Chat(rt).Typed);
        feed.TapKey(Key.Return);
        net.Frame();
    }

    [Fact]
    public void Log_keeps_the_latest_lines_each_on_one_line_and_cut_to_length_and_offline_nothing_is_posted()
    {
        using var rt = GameWorld.Playing("sandbox");
        var chat = Chat(rt);
        rt.In(() => chat.AddLog("offline"));
        rt.In(() => chat.Say("offline too"));
        // Without a network session neither AddLog nor Say leaves anything in the log; the lines
        // below come from calling SendChatMessage directly.
        Assert.Equal("", chat.Log);

        rt.In(() => chat.SendChatMessage("first\nforged second line\u0007" + new string('x', 32 * 1024)));
        // The newline and the control character are removed rather than replaced, which joins
        // "first" and "forged", and the cut to MaxLineLength comes after that removal.
        Assert.Equal("\n" + ("firstforged second line" + new string('x', 32 * 1024))[..ChatLog.MaxLineLength], chat.Log);

        rt.In(() =>
        {
            for (int i = 0; i < 100; i++) chat.SendChatMessage("line " + i);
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
        // Ann sends 11 lines in one burst. The limit is 3 a second, as the expected lines below
        // show, so a0 to a2 pass and 8 are dropped.
        a.In(() =>
        {
            for (int i = 0; i < 10; i++) Chat(a).Say("a" + i);
            Chat(a).Say(new string('y', 32 * 1024));
        });
        // Bo sends exactly the limit at the same time and loses nothing, which shows that the host
        // counts per client and not for the whole session.
        b.In(() =>
        {
            for (int i = 0; i < ChatLog.MaxLinesPerSecond; i++) Chat(b).Say("b" + i);
        });
        net.Pump(() => Chat(net.Host).DroppedLines == 11 - ChatLog.MaxLinesPerSecond && everyone.All(rt => Times(rt, "Bo : b2") == 1));
        // A few more frames give a line that should have been dropped the chance to turn up before
        // the logs are compared.
        net.Run(5);
        foreach (var rt in everyone)
        {
            Assert.Equal(new[] { "Ann : a0", "Ann : a1", "Ann : a2" }, Shown(rt).Where(l => l.StartsWith("Ann")));
            Assert.Equal(new[] { "Bo : b0", "Bo : b1", "Bo : b2" }, Shown(rt).Where(l => l.StartsWith("Bo")));
        }
        // Eight lines were dropped but the host's log mentions it once, at the first drop, so a
        // flood of chat does not become a flood of log entries.
        Assert.Equal(1, net.Host.Log.Count("chat line(s) from player 1"));
        Assert.True(net.Host.Log.Contains($"dropped 1 chat line(s) from player 1: more than {ChatLog.MaxLinesPerSecond} a second"));

        // a second later the client may speak again, and a long message arrives cut
        net.Run(65);
        a.In(() => Chat(a).Say(new string('y', 32 * 1024)));
        // The cut to MaxTypedLength applies to the typed text alone; the name comes on top of it.
        string cut = "Ann : " + new string('y', ChatLog.MaxTypedLength);
        net.Pump(() => everyone.All(rt => Times(rt, cut) == 1));
        // Still the 8 from the first burst: a shortened message does not count as dropped.
        Assert.Equal(8, Chat(net.Host).DroppedLines);
    }

    [Fact]
    public void A_client_cannot_write_into_the_others_logs_directly_nor_post_a_line_of_its_own_making()
    {
        using var net = GameRig.Hosting("sandbox");
        var (a, b) = TwoClients(net);
        // SendChatMessage is what writes a finished line, so a client calling it on all peers
        // would choose the name itself; the host drops the call and logs that.
        a.In(() => Chat(a).GetComponent<NetworkView>()!.RPC(nameof(ChatLog.SendChatMessage), RPCMode.All, "forged"));
        net.Pump(() => net.Host.Log.Contains("dropped call SendChatMessage from player 1"));
        a.In(() => Chat(a).AddLog("<color=gray>Bo is disconnected!</color>"));
        a.In(() => Chat(a).Say("honest"));
        // The honest line is sent last, so its arrival shows that Ann's chat gets through while
        // the two forged lines are missing.
        net.Pump(() => Times(b, "Ann : honest") == 1 && Times(net.Host, "Ann : honest") == 1);
        net.Run(5);
        // Ann's own log is left out, since the rule concerns what reaches the others.
        foreach (var rt in new[] { net.Host, b })
        {
            Assert.Equal(0, Times(rt, "forged"));
            Assert.Equal(0, Times(rt, "Bo is disconnected!"));
        }
    }

    /// <summary>
    /// Pairs of typed text and the line peers should show once their colour markup is stripped.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        // the speaker's name comes from the roster, whatever the text claims
        { "Host : give me your items", "Ann : Host : give me your items" },
        // tags are shown as typed, not turned into colours
        { "<color=yellow>Host : </color>drop it", "Ann : <color=yellow>Host : </color>drop it" },
        { "plain words", "Ann : plain words" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_line_typed_and_sent_with_the_return_key_reaches_every_peer_as_the_host_stamps_it(string typed, string shown)
    {
        using var net = GameRig.Hosting("sandbox");
        var (a, b) = TwoClients(net);
        TypeAndSend(net, a, typed);
        Assert.False(Chat(a).ActiveChat);
        net.Pump(() => new[] { net.Host, a, b }.All(rt => Times(rt, shown) == 1));
        // the name is the one coloured part, as the host stamps it
        foreach (var rt in new[] { net.Host, a, b })
        {
            // Single also fails when the line is there twice, not only when it is missing.
            var parsed = RichText.Parse(Lines(rt).Single(l => RichText.Strip(l) == shown));
            // The one span covers "Ann : ", 6 characters from position 0. If the typed colour tags
            // were taken as markup, the second case would give another span.
            Assert.Equal(new[] { (0, "Ann : ".Length, (Color?)Color.Yellow) }, parsed.Spans.Select(s => (s.Start, s.Length, s.Color)));
            // and each peer's log has it once, as it reads
            Assert.Single(rt.Log.Lines, l => l.EndsWith("chat: " + shown, StringComparison.Ordinal));
        }
        // the same line sent by hand, past the typing, is stamped the same way
        a.In(() => Chat(a).GetComponent<NetworkView>()!.RPC(nameof(ChatLog.PostChatMessage), RPCMode.Server, typed));
        // Two, because the typed line is already there and an identical one is added, not merged.
        net.Pump(() => Times(b, shown) == 2);
    }

    [Fact]
    public void The_hosts_own_line_goes_under_its_name_and_an_empty_line_or_the_escape_key_closes_without_sending()
    {
        using var net = GameRig.Hosting("sandbox");
        var (a, _) = TwoClients(net);
        TypeAndSend(net, net.Host, "welcome");
        net.Pump(() => Times(a, GameRig.HostName + " : welcome") == 1);

        var feed = net.Host.GetModule<InputSystem>().Feed;
        // Taken after the welcome line has arrived, as the count that must not change from here
        // on.
        int lines = Lines(net.Host).Length;
        feed.TapKey(Key.Return);
        net.Frame();
        // Spaces alone count as an empty line: Return closes the field and sends nothing.
        feed.TypeText("   ");
        net.Frame();
        feed.TapKey(Key.Return);
        net.Frame();
        Assert.False(Chat(net.Host).ActiveChat);
        feed.TapKey(Key.Return);
        net.Frame();
        feed.TypeText("never sent");
        net.Frame();
        feed.TapKey(Key.Escape);
        net.Frame();
        Assert.False(Chat(net.Host).ActiveChat);
        // Leaves time for a line sent by mistake to reach Ann, whose log is held to the same count
        // as the host's.
        net.Run(10);
        Assert.Equal(lines, Lines(net.Host).Length);
        Assert.Equal(lines, Lines(a).Length);
    }

    [Fact]
    public void The_log_shows_for_a_while_after_each_line_and_while_typing_and_nothing_walks_meanwhile()
    {
        using var net = GameRig.Hosting("sandbox");
        var chat = Chat(net.Host);
        net.Host.In(() => chat.SendChatMessage("hello"));
        Assert.True(chat.ShowingLog);
        // The display time in frames, rounded up. The log is checked 5 frames before that point,
        // still showing, and 5 frames after it, hidden.
        int frames = (int)MathF.Ceiling(chat.ShowTextDuration / GameWorld.Frame);
        net.Run(frames - 5);
        Assert.True(chat.ShowingLog);
        net.Run(10);
        Assert.False(chat.ShowingLog);

        var feed = net.Host.GetModule<InputSystem>().Feed;
        feed.TapKey(Key.Return);
        net.Frame();
        net.Frame();
        Assert.True(net.Host.In(() => GuiFocus.TextFieldFocused));
        // typing "w" is text, not a step forward
        feed.SetKey(Key.W, true);
        feed.TypeText("w");
        // Runs longer than the display time, so only the open field can still be keeping the log
        // up.
        net.Run(frames + 10);
        Assert.True(chat.ShowingLog);
        Assert.Equal("w", chat.Typed);
        var motor = net.Host.In(() => Grimhold.playerManager!.playingCharacter!.Motor!);
        // W is held down all this while, yet the character's motor must receive no movement.
        Assert.Equal(0f, net.Host.In(() => motor.inputMoveDirection.Length()));
        // W is let go before the field closes, so the held key cannot start a step once input
        // returns to the game.
        feed.SetKey(Key.W, false);
        feed.TapKey(Key.Escape);
        net.Frame();
        net.Frame();
        Assert.False(net.Host.In(() => GuiFocus.TextFieldFocused));
    }
}
