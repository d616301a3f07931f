using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Game.Persistence;

/// <summary>
/// Tells the player when progress stops reaching the disk: the message box once each time saving
/// stops, and a line at the top of the screen for as long as it lasts.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    public const string ScreenLine = "Progress is not being saved";

    // kept per runtime, not per level: a level change must not show the same stop again
    static readonly RuntimeLocal<int> stopsShown = new();

    public override void OnFrame()
    {
        int stops = Store.FaultCount;
        if (stops == stopsShown.Value) return;
        stopsShown.Value = stops;
        if (Store.IsSaving) return; // it stopped and came back between two frames: the log has both
        string text = MessageFor(Store.Fault, Store.SavedDataUnread);
        if (Grimhold.popup is { } popup) popup.ShowPopup(text);
        else Log.Warn(text);
    }

    public override void OnGui()
    {
        if (Store.IsSaving) return;
        var style = GUI.skin.Label.Clone();
        style.FontSize = 18;
        style.Alignment = TextAnchor.UpperCenter;
        style.Normal.TextColor = new Color(0.95f, 0.35f, 0.25f);
        GUI.Label(new Rect(0, 6, Screen.Width, 26), ScreenLine, style);
    }

    /// <summary>What the player is told when saving stops.</summary>
    public static string MessageFor(StoreFault fault, bool savedDataUnread)
    {
        string why = fault switch
        {
            StoreFault.DiskFull => "The disk is full",
            StoreFault.ReadOnly => "The save file cannot be written",
            StoreFault.CannotOpen => "The save file cannot be opened",
            StoreFault.Damaged => "The save file is damaged",
            _ => "The disk reports an error",
        };
        return savedDataUnread
            ? why + ": your saves cannot be read and this game will not be saved."
            : why + ": your progress is not being saved.";
    }
}
