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

    /// <summary>Posts one line to every peer's log.</summary>
    public virtual void AddLog(string text) => SendChatMessage(text);

    /// <summary>Appends one line.</summary>
    public void SendChatMessage(string text) => Log += "\n" + text;

    public void Clear() => Log = "";
}
