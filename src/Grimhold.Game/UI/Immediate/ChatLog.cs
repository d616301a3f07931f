using System.Text;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using EngineLog = Grimhold.Engine.Log;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The chat and event log at the top left, shown for a few seconds after each new line. Return
/// opens the chat line, Return again sends what was typed (or closes an empty line), Escape closes
/// it. Every line goes through the host: a client sends only its message, and the host puts its
/// sender's roster name before it, bounds its length and each client's lines per second, and sends
/// the line to everyone. Tags in a typed message are shown as typed. Lines that are not a player's
/// (joins, leaves) come from the host alone. Every peer keeps only the latest lines.
/// </summary>
public class ChatLog : Behaviour
{
    /// <summary>Longest line kept or sent on, in characters (markup included).</summary>
    public const int MaxLineLength = 300;
    /// <summary>Longest message a player may type, in characters.</summary>
    public const int MaxTypedLength = 120;
    /// <summary>Lines kept; an older line goes when a new one comes.</summary>
    public const int MaxLines = 40;
    /// <summary>Lines a client may post per second; the host drops the rest.</summary>
    public const int MaxLinesPerSecond = 3;
    /// <summary>Seconds between two log lines about one client's dropped lines.</summary>
    public const float DropReportInterval = 10f;
    /// <summary>Name of the chat line's text field.</summary>
    public const string FieldName = "Chattext";

    GameManager? gameManage;
    public Color TextColor = Color.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;
    float timeTemp;
    bool showLog;
    string chattext = "";

    NetworkView? networkViewer;
    readonly Queue<string> lines = new();
    string? log = "";
    string? shadow = "";
    // seconds of play, not scaled: a paused game still lets its rate windows pass
    float now;
    readonly Dictionary<int, SenderRate> rates = new();
    int droppedLines;
    int refusedPosts;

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

    /// <summary>The log is on the screen.</summary>
    public bool ShowingLog => showLog;

    /// <summary>What is typed into the open chat line.</summary>
    public string Typed => chattext;

    /// <summary>The line of a player speaking: the name shown as typed, in yellow, before the message.</summary>
    public static string SpeakerLine(string? name, string? message) =>
        "<color=yellow>" + RichText.Escape(TextBounds.Name(name)) + " : </color>" + (message ?? "");

    /// <summary>A typed message as a line: the speaker's name, then the message with any tags in it shown as typed.</summary>
    public static string TypedLine(string? name, string? message) =>
        SpeakerLine(name, RichText.Escape(TextBounds.Clean(message, MaxTypedLength)));

    public override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
        gameManage = FindFirst<GameManager>();
    }

    public override void OnFrame()
    {
        now += Clock.UnscaledDeltaTime;
        if (gameManage == null) return;
        if (showLog && now >= timeTemp + ShowTextDuration) showLog = false;
    }

    public override void OnGui()
    {
        if (gameManage == null || !gameManage.IsPlaying) return;
        var label = GUI.skin.Label;
        label.FontSize = 17;
        label.Normal.TextColor = TextColor;
        label.Alignment = TextAnchor.LowerLeft;
        // nobody reads the overlay of a game that draws nothing; the lines are kept all the same
        if (showLog && Effects.Shown)
        {
            // a dark copy a pixel down and right keeps grey and white lines readable on a grey sky
            var colour = label.Normal.TextColor;
            label.Normal.TextColor = new Color(0f, 0f, 0f, 0.75f);
            GUI.Label(new Rect(11, 11, Screen.Width, 200), shadow ??= RichText.Escape(RichText.Strip(Log)));
            label.Normal.TextColor = colour;
            GUI.Label(new Rect(10, 10, Screen.Width, 200), Log);
        }

        // Return is read here alone: the field has just taken this frame's typing, so what is sent is all of it
        var ev = GuiEvent.Current;
        bool enter = ev.IsKeyDown(Key.Return);
        if (!ActiveChat)
        {
            // another screen's text field keeps its Return
            if (!enter || GUI.KeyboardFocused) return;
            Open();
            // the field is drawn at once, so it has the focus for the next frame's typing
            enter = false;
        }
        Shown();
        GUI.SetNextControlName(FieldName);
        chattext = GUI.TextField(new Rect(10, 210, 200, 20), chattext, MaxTypedLength);
        if (enter)
        {
            if (chattext.Trim().Length > 0) Say(chattext);
            Close();
        }
        else if (ev.IsKeyDown(Key.Escape)) Close();
        else GUI.FocusControl(FieldName);
    }

    void Open()
    {
        ActiveChat = true;
        chattext = "";
        Shown();
        GUI.FocusControl(FieldName);
    }

    void Close()
    {
        ActiveChat = false;
        chattext = "";
        GUI.FocusControl(null);
    }

    void Shown()
    {
        timeTemp = now;
        showLog = true;
    }

    /// <summary>
    /// Sends a line as it is to every peer's log (this one included); only the host does: offline,
    /// or from a client, nothing is posted. A player's own words go by <see cref="Say"/>.
    /// </summary>
    public void AddLog(string text)
    {
        text = TextBounds.Clean(text, MaxLineLength);
        if (text.Length == 0 || networkViewer == null || PeerRole.IsOffline) return;
        if (PeerRole.IsHost) networkViewer.RPC(nameof(SendChatMessage), RPCMode.All, text);
        else if (refusedPosts++ == 0) EngineLog.Warn("a client posts no chat line of its own making; only what its player types is sent");
    }

    /// <summary>What the local player typed, to everyone under the player's name: the host names it, a client's goes by way of the host.</summary>
    public void Say(string message)
    {
        message = TextBounds.Clean(message, MaxTypedLength);
        if (message.Trim().Length == 0 || networkViewer == null || PeerRole.IsOffline) return;
        if (PeerRole.IsHost) AddLog(TypedLine(SpeakerName(0), message));
        else networkViewer.RPC(nameof(PostChatMessage), RPCMode.Server, message);
    }

    /// <summary>A client's message, on the host: stamped with the sender's roster name and sent on to everyone when the client is within its rate.</summary>
    [RemoteCall(From.Clients)]
    public void PostChatMessage(string message, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || networkViewer == null || !WithinRate(info.Sender)) return;
        message = TextBounds.Clean(message, MaxTypedLength);
        if (message.Trim().Length == 0) return;
        networkViewer.RPC(nameof(SendChatMessage), RPCMode.All, TypedLine(SpeakerName(info.Sender.Number), message));
    }

    /// <summary>The name the roster gives the player; the stored user name for the host itself before its row is there.</summary>
    static string SpeakerName(int player)
    {
        string id = player.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Grimhold.playersManager?.Find(id) is { } row && row.Name.Length > 0) return row.Name;
        if (player == 0 && Grimhold.gameManager is { } gm && gm.UserName.Length > 0) return gm.UserName;
        return "player " + id;
    }

    /// <summary>Appends one line, from the host.</summary>
    [RemoteCall(From.Host)]
    public void SendChatMessage(string text)
    {
        text = TextBounds.Clean(text, MaxLineLength);
        if (text.Length == 0) return;
        Append(text);
        Shown();
        // an operator's and a player's log keeps what was said, as it read, one line each
        EngineLog.Info("chat: " + RichText.Strip(text));
    }

    public void Clear()
    {
        lines.Clear();
        log = shadow = "";
        rates.Clear();
    }

    public override void OnPlayerDisconnected(NetworkPlayer player) => rates.Remove(player.Number);

    void Append(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > MaxLines) lines.Dequeue();
        log = shadow = null;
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
