using System.Text;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using EngineLog = Grimhold.Engine.Log;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The chat and event log. Every line goes through the host, which bounds its length and each
/// client's lines per second before sending it to everyone; every peer keeps only the latest
/// lines. Only the log text, posting a line and clearing are here so far; the input line and its
/// drawing come with the chat screen.
/// </summary>
public class ChatLog : Behaviour
{
    /// <summary>Longest line kept or sent on, in characters (markup included).</summary>
    public const int MaxLineLength = 300;
    /// <summary>Lines kept; an older line goes when a new one comes.</summary>
    public const int MaxLines = 40;
    /// <summary>Lines a client may post per second; the host drops the rest.</summary>
    public const int MaxLinesPerSecond = 3;
    /// <summary>Seconds between two log lines about one client's dropped lines.</summary>
    public const float DropReportInterval = 10f;

    public Color TextColor = Color.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;

    NetworkView? networkViewer;
    readonly Queue<string> lines = new();
    string? log = "";
    // seconds of play, not scaled: a paused game still lets its rate windows pass
    float now;
    readonly Dictionary<int, SenderRate> rates = new();
    int droppedLines;

    sealed class SenderRate
    {
        public float WindowStart;
        public int InWindow;
        public int Unreported;
        public float LastReport = float.NegativeInfinity;
    }

    /// <summary>The whole log: each kept line preceded by one newline.</summary>
    public string Log => log ??= Joined();

    /// <summary>Lines this host dropped because their sender posted too many.</summary>
    public int DroppedLines => droppedLines;

    /// <summary>The line of a player speaking: the name shown as typed, in yellow, before the message.</summary>
    public static string SpeakerLine(string? name, string? message) =>
        "<color=yellow>" + RichText.Escape(TextBounds.Name(name)) + " : </color>" + (message ?? "");

    public override void OnStart() => networkViewer = GetComponent<NetworkView>();

    public override void OnFrame() => now += Clock.UnscaledDeltaTime;

    /// <summary>Posts one line to every peer's log (this one included); a client's line goes by way of the host.</summary>
    public void AddLog(string text)
    {
        text = TextBounds.Clean(text, MaxLineLength);
        if (text.Length == 0) return;
        if (PeerRole.IsOffline || networkViewer == null) Append(text);
        else if (PeerRole.IsHost) networkViewer.RPC(nameof(SendChatMessage), RPCMode.All, text);
        else networkViewer.RPC(nameof(PostChatMessage), RPCMode.Server, text);
    }

    /// <summary>A client's line, on the host: sent on to everyone when the client is within its rate.</summary>
    [RemoteCall(From.Clients)]
    public void PostChatMessage(string text, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || networkViewer == null || !WithinRate(info.Sender)) return;
        text = TextBounds.Clean(text, MaxLineLength);
        if (text.Length == 0) return;
        networkViewer.RPC(nameof(SendChatMessage), RPCMode.All, text);
    }

    /// <summary>Appends one line, from the host.</summary>
    [RemoteCall(From.Host)]
    public void SendChatMessage(string text)
    {
        text = TextBounds.Clean(text, MaxLineLength);
        if (text.Length > 0) Append(text);
    }

    public void Clear()
    {
        lines.Clear();
        log = "";
        rates.Clear();
    }

    public override void OnPlayerDisconnected(NetworkPlayer player) => rates.Remove(player.Number);

    void Append(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > MaxLines) lines.Dequeue();
        log = null;
    }

    string Joined()
    {
        int length = 0;
        foreach (var l in lines) length += l.Length + 1;
        var sb = new StringBuilder(length);
        foreach (var l in lines) sb.Append('\n').Append(l);
        return sb.ToString();
    }

    /// <summary>Counts the sender's line in its current one-second window; over the rate it is dropped and, now and then, logged.</summary>
    bool WithinRate(NetworkPlayer sender)
    {
        if (!rates.TryGetValue(sender.Number, out var rate)) rates[sender.Number] = rate = new SenderRate { WindowStart = now };
        if (now - rate.WindowStart >= 1f)
        {
            rate.WindowStart = now;
            rate.InWindow = 0;
        }
        if (rate.InWindow < MaxLinesPerSecond)
        {
            rate.InWindow++;
            return true;
        }
        droppedLines++;
        rate.Unreported++;
        if (now - rate.LastReport >= DropReportInterval)
        {
            EngineLog.Warn($"dropped {rate.Unreported} chat line(s) from player {sender}: more than {MaxLinesPerSecond} a second ({droppedLines} dropped in all)");
            rate.LastReport = now;
            rate.Unreported = 0;
        }
        return false;
    }
}
