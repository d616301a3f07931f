using Grimhold.Engine.UI;

namespace Grimhold.Engine.Gui;

/// <summary>
/// Whether typing goes to a text field, in either GUI system, for game code that must then leave
/// keys and the look axes alone. Reading it opens no GUI pass and creates no GUI state.
/// </summary>
public static class GuiFocus
{
    /// <summary>An immediate-mode text field or a canvas input field of the current runtime has the keyboard.</summary>
    public static bool TextFieldFocused
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return false;
            return rt.FindModule<GuiSystem>() is { KeyboardFocused: true } || rt.FindModule<CanvasSystem>()?.FocusedField != null;
        }
    }
}
