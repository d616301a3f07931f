using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The chat and event log. Only the log text, posting a line and clearing are here so far; the
/// input line and its drawing come with the chat screen.
/// </summary>
public class ChatLog : Behaviour
{
    /// <summary>The whole log: each line preceded by one newline.</summary>
    public string Log = "";
    public Color TextColor = Color.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5f;

    NetworkView? networkViewer;

    public override void OnStart() => networkViewer = GetComponent<NetworkView>();

    /// <summary>Posts one line to every peer's log (this one included).</summary>
    public void AddLog(string text)
    {
        if (Network.PeerType != NetworkPeerType.Disconnected && networkViewer != null)
            networkViewer.RPC(nameof(SendChatMessage), RPCMode.All, text ?? "");
        else
            SendChatMessage(text ?? "");
    }

    /// <summary>Appends one line.</summary>
    [RemoteCall(From.Anyone)]
    public void SendChatMessage(string text) => Log += "\n" + text;

    public void Clear() => Log = "";
}
